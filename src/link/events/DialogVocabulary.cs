namespace Kesp.Halvo;

/// <summary>The icon that a dialog asks for.</summary>
public enum DialogIconType
{
    none = 0,
    warning = 1,
    confirm = 2,
    query = 3,
    info = 4,
    error = 5,
    success = 6,
    blocked = 7,
    edit = 8,
}

/// <summary>The button that leaves a dialog without a choice.</summary>
public enum DialogDismissType
{
    none = 0,
    back = 1,
    close = 2,
    home = 3,
}

/// <summary>The classes of characters that a keyboard query accepts.</summary>
[Flags]
public enum KeyboardFilter
{
    letter = 1,
    uppercase = 2,
    lowercase = 4,
    digit = 8,
    whitespace = 16,
    punctuation = 32,
    symbol = 64,
}

/// <summary>Why the keyboard reports its text.</summary>
public enum KeyboardResultStatus
{
    update = 0,
    final = 1,
    cancel = 2,
}
