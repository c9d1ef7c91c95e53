namespace Kesp.Halvo;

// What the keys do. A character goes in when the finger comes to its key, and out again if the finger slides away.
public sealed partial class TSKeyboard
{
    /// <summary>What the present touch has inserted and may still take back.</summary>
    private string chTestInsert = "";

    /// <summary>The delete key that is held.</summary>
    private string repeatKey = "";
    private float timeNextRepeat;

    public float secKeyRepeatDelay { get; init; } = 0.5f;

    public float secKeyRepeatPeriod { get; init; } = 0.2f;

    private static bool IsPageOrShiftKey(string label) =>
        label is _Shift or _ShiftRelease or _ShiftLockRelease or _Numbers or _Misc or _Letters
            or _International1 or _International2 or _International3;

    /// <summary>What a key types; nothing for a control key.</summary>
    private static string TextOf(TSKeyButton key) => key.label switch
    {
        _Space => " ",
        _Backspace or _Delete or _Return or _Cancel => "",
        var label => IsPageOrShiftKey(label) ? "" : label,
    };

    private void OnKeyPress(TSKeyButton key)
    {
        afxStroke?.Play();
        switch (key.label)
        {
            case _Shift or _ShiftRelease or _ShiftLockRelease:
                PressShift(key.label);
                break;
            case _Numbers or _Misc:
                keepUppercase = false;
                ShowPage(key.label == _Numbers ? KeyMode.numeric : KeyMode.extra);
                break;
            case _Letters:
                ShowLetters(KeyMode.alpha);
                break;
            case _International1:
                ShowLetters(KeyMode.intl1);
                break;
            case _International2:
                ShowLetters(KeyMode.intl2);
                break;
            case _International3:
                ShowLetters(KeyMode.intl3);
                break;
            case _Backspace or _Delete:
                (repeatKey, timeBlinkStart, timeNextRepeat) = (key.label, Scene.Time.Now, Scene.Time.Now + secKeyRepeatDelay);
                DeleteByRepeatKey();
                break;
            default:
                TryKey(key);
                break;
        }
    }

    private void OnKeyRelease(TSKeyButton key)
    {
        // The keyboard was hidden under the finger.
        if (!IsRunning)
        {
            return;
        }

        string label = key.label;
        afxRelease?.Play();
        ForgetHeldKey();
        if (IsPageOrShiftKey(label))
        {
            return;
        }

        // The case is settled first, since the callback may start the next query.
        if (label != _Delete)
        {
            StepCase();
        }

        if (label == _Return)
        {
            OnReturnPressed();
        }
        else if (label == _Cancel)
        {
            OnCancelPressed();
        }
        else
        {
            ReportEdit();
        }
    }

    private void OnKeyGainTouch(TSKeyButton key)
    {
        afxStroke?.Play();
        TryKey(key);
    }

    private void OnKeyLoseTouch(TSKeyButton key)
    {
        if (!IsRunning)
        {
            return;
        }

        afxRelease?.Play();
        if (chTestInsert.Length > 0)
        {
            RemoveCharToCursorLeft();
        }

        // A delete key that the finger leaves stops repeating; what it deleted is reported with the next edit.
        ForgetHeldKey();
    }

    private void ShowLetters(KeyMode page)
    {
        ShowPage(page);
        if (categorizedForUppercase || keepUppercase)
        {
            ChangeCaseToUpper();
        }
    }

    private void TryKey(TSKeyButton key)
    {
        if (TextOf(key) is { Length: > 0 } typed && InsertTextAtCursor(typed))
        {
            chTestInsert = typed;
        }
    }

    private void ReportEdit()
    {
        if (reportEveryEdit)
        {
            SendIntermediateResults();
        }
    }

    private void ForgetHeldKey() => chTestInsert = repeatKey = "";

    private void RepeatKey()
    {
        if (repeatKey.Length > 0 && Scene.Time.Now >= timeNextRepeat)
        {
            timeNextRepeat += secKeyRepeatPeriod;
            DeleteByRepeatKey();
        }
    }

    private void DeleteByRepeatKey()
    {
        if (repeatKey == _Backspace)
        {
            RemoveCharToCursorLeft();
        }
        else
        {
            RemoveCharToCursorRight();
        }
    }
}
