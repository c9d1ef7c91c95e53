/*
 * Decides which keys respond during a query, and on which page and in which case it opens.
 * SetFilter must run first: it turns the limits given to QueryUserForString into two sets of
 * classes. FilterKeySetup then chooses page and case from them and disables the keys that do not
 * fit. Later, Relabel asks IsKeyAllowed again whenever a label changes.
 */
using static Kesp.Halvo.KeyboardFilter;

namespace Kesp.Halvo;

// Which keys a query allows.
public sealed partial class TSKeyboard
{
    private const KeyboardFilter BothCases = uppercase | lowercase, NumberPageClasses = digit | punctuation | symbol;

    private string onlyAllowTheseChars = "", alsoAllowTheseChars = "";

    /// <summary>The classes to which a character key must belong.</summary>
    public KeyboardFilter keyboardFilter { get; private set; }

    /// <summary>The classes that the query can accept at all; they decide which page and shift keys work.</summary>
    public KeyboardFilter keyboardCategories { get; private set; }

    public bool categorizedForUppercase => categorizedFor(uppercase);

    public bool categorizedForLowercase => categorizedFor(lowercase);

    public bool filteredForWhitespace => filteredFor(whitespace);

    /// <summary>
    /// True for uppercase with digits, say; false when lowercase is there too, or when neither case
    /// is.
    /// </summary>
    private bool IsUppercaseOnly => (keyboardCategories & BothCases) == uppercase;

    public bool filteredFor(KeyboardFilter filter) => (keyboardFilter & filter) != 0;

    public bool categorizedFor(KeyboardFilter filter) => (keyboardCategories & filter) != 0;

    /// <summary>
    /// With no filter and no exclusive list, every key works. Otherwise page and shift keys go by
    /// the wider categories, so that a page can be reached for a single extra character, while a
    /// character key must itself pass IsCharAllowed.
    /// </summary>
    public bool IsKeyAllowed(TSKeyButton key) =>
        (keyboardFilter == 0 && onlyAllowTheseChars.Length == 0) || key.label switch
        {
            _Numbers => categorizedFor(NumberPageClasses),
            _Misc => categorizedFor(punctuation | symbol),
            _Letters or _International1 or _International2 or _International3 => categorizedFor(letter | BothCases),
            _Shift => categorizedFor(letter | uppercase),
            _ShiftRelease or _ShiftLockRelease => categorizedFor(letter | lowercase),
            _Backspace or _Delete or _Return or _Cancel => true,
            _Space => IsCharAllowed(' '),
            [var character] => IsCharAllowed(character),
            var other => other.Length > 1,
        };

    /// <summary>
    /// A non-empty exclusive list overrules the rest: with "AB", C is refused even if the filter
    /// includes uppercase.
    /// </summary>
    private bool IsCharAllowed(char character) =>
        onlyAllowTheseChars.Length > 0
            ? onlyAllowTheseChars.Contains(character)
            : alsoAllowTheseChars.Contains(character)
                || filteredFor(RemoteEvent.GetKeyboardFiltersForChars(character.ToString()))
                || (filteredForWhitespace && char.IsWhiteSpace(character));

    private void SetFilter(KeyboardFilter keyFilter, string onlyTheseChars, string alsoTheseChars)
    {
        (onlyAllowTheseChars, alsoAllowTheseChars) = (onlyTheseChars, alsoTheseChars);
        keyboardFilter = keyFilter | RemoteEvent.GetKeyboardFiltersForChars(onlyTheseChars);
        // Extra characters widen the categories alone; in keyboardFilter they would admit their
        // whole class.
        keyboardCategories = keyboardFilter | RemoteEvent.GetKeyboardFiltersForChars(alsoTheseChars);
    }

    /// <summary>Opens on the page and in the case that suit the query.</summary>
    private void FilterKeySetup()
    {
        // A query can come before Start has built the keys; Start calls this again once they
        // exist.
        if (keys.Count == 0)
        {
            return;
        }

        if (keyboardFilter != 0)
        {
            isAutoCapsOn &= !filteredFor(BothCases);
            if (IsUppercaseOnly)
            {
                ChangeCaseToUpper();
            }
            else if (categorizedForLowercase)
            {
                ChangeCaseToLower();
            }
            else if (!filteredFor(letter) && filteredFor(NumberPageClasses))
            {
                ShowPage(KeyMode.numeric);
            }
        }

        // Labels may be unchanged since the last query while the filter is new, so every key is
        // checked again.
        keys.ForEach(key => key.isDisabled = !IsKeyAllowed(key));

        // On the number page the shift key's place leads to the symbols.
        if (isAutoCapsOn && keyMode == KeyMode.alpha)
        {
            AutoShift();
        }
    }
}
