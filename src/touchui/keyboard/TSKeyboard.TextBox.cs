using System.Text;
using Kesp.Engine;
using Kesp.Extensions;
using Kesp.Utils;

namespace Kesp.Halvo;

// The text and its cursor. The label hangs on the box's left edge and slides so that the cursor stays in view.
public sealed partial class TSKeyboard
{
    private static readonly Color CursorColor = new(0.5f, 0.5f, 1);

    private int maxChars, maxBytes;
    private float timeBlinkStart;

    /// <summary>The text box.</summary>
    public required UiRect canvasTextPanel { get; init; }

    public required TSCursorField cursorField { get; init; }

    public required Label uiText { get; init; }

    /// <summary>The prompt.</summary>
    public required Label textInstruct { get; init; }

    /// <summary>A child of the text's object.</summary>
    public required Image imageCursor { get; init; }

    /// <summary>The pace of the blinking, in radians a second.</summary>
    public float secsCursorBlink { get; init; } = 0.75f;

    public float textMarginLeft { get; init; } = 4;

    /// <summary>Points a second.</summary>
    public float textScrollSpeed { get; init; } = 100;

    /// <summary>The fractions of the box's width between which the cursor is kept.</summary>
    public float textScrollThresholdLeft { get; init; } = 0.2f;

    public float textScrollThresholdRight { get; init; } = 0.8f;

    /// <summary>What has been typed, masked or not.</summary>
    public string text { get; private set; } = "";

    /// <summary>The number of 16-bit units before the cursor.</summary>
    public int icharCursor { get; private set; }

    private float TextLeft
    {
        get => uiText.UiRect.AnchoredPosition.X;
        set => uiText.UiRect.AnchoredPosition = uiText.UiRect.AnchoredPosition with { X = value };
    }

    // A prefilled text may hold characters of two units, which are stepped over and deleted whole.
    private int UnitsLeftOfCursor => icharCursor >= 2 && char.IsSurrogatePair(text, icharCursor - 2) ? 2 : Math.Min(icharCursor, 1);

    private int UnitsRightOfCursor => UnitsAt(icharCursor);

    /// <summary>False when the text is full already, or would take too many bytes with it.</summary>
    public bool InsertTextAtCursor(string inserted)
    {
        if (maxChars > 0 && text.Length >= maxChars
            || maxBytes > 0 && Encoding.UTF8.GetByteCount(text) + Encoding.UTF8.GetByteCount(inserted) > maxBytes)
        {
            afxError?.Play();
            return false;
        }

        SetText(text.Insert(icharCursor, inserted), icharCursor + inserted.Length);
        return true;
    }

    public void RemoveCharToCursorLeft() => Edit(-UnitsLeftOfCursor, removes: true);

    public void RemoveCharToCursorRight() => Edit(UnitsRightOfCursor, removes: true);

    public void MoveCursorLeft() => Edit(-UnitsLeftOfCursor, removes: false);

    public void MoveCursorRight() => Edit(UnitsRightOfCursor, removes: false);

    /// <summary>Puts the cursor in the gap nearest to a touch.</summary>
    public void TouchMoveCursor(float x)
    {
        timeBlinkStart = Scene.Time.Now;
        float fromLeftEdge = x + canvasTextPanel.Size.X / 2 - canvasTextPanel.AnchoredPosition.X;
        float remaining = (fromLeftEdge - TextLeft) / uiText.UiRect.Scale.X;
        int index = 0;
        while (index < text.Length && ShownWidth(index, UnitsAt(index)) is var width && remaining >= width / 2)
        {
            remaining -= width;
            index += UnitsAt(index);
        }

        PlaceCursor(index);
    }

    // A prefill passes the limit of characters, but not that of bytes: what the player sees is to be what the answer holds.
    private string FitPrefill(string prefill)
    {
        string fitted = maxBytes > 0 ? prefill.CutToUtf8Bytes(maxBytes) : prefill;
        if (fitted.Length < prefill.Length)
        {
            CondLog.Debug.LogWarning("A prefilled text of {0} bytes was cut to {1}, the most that its answer can hold.",
                Encoding.UTF8.GetByteCount(prefill), Encoding.UTF8.GetByteCount(fitted));
        }

        return fitted;
    }

    private void OnTextPress(float x, float y) => TouchMoveCursor(x);

    private void OnTextDrag(float x, float y) => TouchMoveCursor(x);

    private int UnitsAt(int index) => index >= text.Length ? 0 : char.IsSurrogatePair(text, index) ? 2 : 1;

    /// <summary>The width on screen of some units of the text, masked or not.</summary>
    private float ShownWidth(int start, int length)
    {
        int shownStart = ShownIndex(start);
        return uiText.Font.Measure(uiText.Text.AsSpan(shownStart, ShownIndex(start + length) - shownStart), uiText.FontSize);
    }

    // A mask has one star for each character, and a character of two units has one star.
    private int ShownIndex(int index) => isMasked ? CountCharacters(text.AsSpan(0, index)) : index;

    private static int CountCharacters(ReadOnlySpan<char> units)
    {
        int count = units.Length;
        for (int i = 1; i < units.Length; i++)
        {
            if (char.IsSurrogatePair(units[i - 1], units[i]))
            {
                count--;
                i++;
            }
        }

        return count;
    }

    /// <summary>Removes or steps over the units next to the cursor, on its left when negative; none is an error.</summary>
    private void Edit(int units, bool removes)
    {
        (units == 0 ? afxError : afxRelease)?.Play();
        if (removes)
        {
            int start = icharCursor + Math.Min(units, 0);
            SetText(text.Remove(start, Math.Abs(units)), start);
        }
        else
        {
            PlaceCursor(icharCursor + units);
        }
    }

    private void ClearText()
    {
        SetText("", 0);
        (TextLeft, timeBlinkStart) = (textMarginLeft, Scene.Time.Now);
    }

    private void SetText(string newText, int cursor)
    {
        text = newText;
        uiText.Text = isMasked ? new string('*', CountCharacters(text)) : text;
        textInstruct.Enabled = text.Length == 0;
        PlaceCursor(cursor);
    }

    private void PlaceCursor(int index)
    {
        icharCursor = index;
        imageCursor.UiRect.LocalPosition = new Vector2(ShownWidth(0, index), 0);
    }

    private void BlinkCursor()
    {
        float phase = (Scene.Time.Now - timeBlinkStart) * secsCursorBlink;
        imageCursor.Color = CursorColor.WithAlpha(MathF.Cos(phase) > 0 ? 1 : Math.Max(0, MathF.Sin(phase)));
    }

    private void CheckTextScroll()
    {
        float cursor = TextLeft + imageCursor.UiRect.LocalPosition.X * uiText.UiRect.Scale.X;
        float width = canvasTextPanel.Size.X, step = Scene.Time.Delta * textScrollSpeed;
        if (cursor > width * textScrollThresholdRight)
        {
            TextLeft -= Math.Min(cursor - width * textScrollThresholdRight, step);
        }
        else if (cursor < width * textScrollThresholdLeft && TextLeft < textMarginLeft)
        {
            TextLeft += Math.Min(textMarginLeft - TextLeft, step);
        }
    }
}
