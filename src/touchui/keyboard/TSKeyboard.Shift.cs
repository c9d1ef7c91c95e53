namespace Kesp.Halvo;

// Shift is off, on for one character, or locked: by a double tap, or by a query for capitals only.
public sealed partial class TSKeyboard
{
    private const float DoubleTapSeconds = 0.25f;

    private float timeShiftPressed = float.NegativeInfinity;

    /// <summary>The player chose capitals, and gets them again on coming to another page of letters.</summary>
    private bool keepUppercase;

    public bool isShiftOn { get; private set; }

    public bool isShiftLocked { get; private set; }

    public bool isAutoCapsOn { get; private set; } = true;

    private void PressShift(string glyph)
    {
        float now = Scene.Time.Now;
        isShiftLocked = glyph != _ShiftLockRelease && now - timeShiftPressed < DoubleTapSeconds;
        timeShiftPressed = isShiftLocked ? float.NegativeInfinity : now;
        keepUppercase = isShiftLocked || glyph == _Shift;
        if (keepUppercase)
        {
            ChangeCaseToUpper();
        }
        else
        {
            ChangeCaseToLower();
        }
    }

    /// <summary>Ends a shift for one character, and starts one at the start of a word.</summary>
    private void StepCase()
    {
        if (keyMode != KeyMode.alpha)
        {
            return;
        }

        if (isShiftOn && !isShiftLocked && !categorizedForUppercase)
        {
            ChangeCaseToLower();
        }

        if (isAutoCapsOn && text is "" or [.., ' '])
        {
            AutoShift();
        }
    }

    private void AutoShift()
    {
        isShiftLocked = false;
        ChangeCaseToUpper();
    }

    private void ChangeCaseToUpper()
    {
        isShiftOn = true;
        isShiftLocked |= IsUppercaseOnly;
        ChangeCase(char.ToUpperInvariant, isShiftLocked ? _ShiftLockRelease : _ShiftRelease);
    }

    private void ChangeCaseToLower()
    {
        isShiftOn = isShiftLocked = false;
        ChangeCase(char.ToLowerInvariant, _Shift);
    }

    private void ChangeCase(Func<char, char> change, string shiftGlyph)
    {
        foreach (var key in keys)
        {
            if (key == tskeyShift)
            {
                Relabel(key, shiftGlyph);
            }
            else if (key.label is [var character] && (char.IsAsciiLetter(character) || character is >= '\u00C0' and <= '\u02AF'))
            {
                Relabel(key, change(character).ToString());
            }
        }
    }
}
