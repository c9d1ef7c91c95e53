using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>The ways in which screens and menus put their texts together.</summary>
public static class ListTexts
{
    /// <summary>The entry of a list that is in use carries a star.</summary>
    public static string Marked(string text, bool isInUse) => isInUse ? "* " + text : text;

    /// <summary>"Label: value", the label given by its key.</summary>
    public static string Labelled(string labelKey, string value) => $"{Localized.Get(labelKey)}{Localized.COLON} {value}";

    /// <summary>A name as a list's title, where a leading '@' would stand for a picture.</summary>
    public static string Title(string name) => name.StartsWith('@') ? $" {name} " : name;

    /// <summary>A star for each character typed, however many units of text it takes.</summary>
    public static string Masked(string password)
    {
        int count = 0;
        foreach (var _ in password.EnumerateRunes())
        {
            count++;
        }

        return new('*', count);
    }
}
