using System.Text;
using System.Text.RegularExpressions;
using Kesp.Utils;

namespace Kesp.Extensions;

/// <summary>The name hash that the console shares, and ways to split and escape texts.</summary>
public static partial class StringExtension
{
    /// <summary>Travels on the wire: h = 31 h + each UTF-16 unit, wrapping at 32 bits, the same in every language.</summary>
    public static uint Hash(this string? str, bool useLowerCase = false)
    {
        if (string.IsNullOrEmpty(str))
        {
            CondLog.Debug.LogWarning("Hash() or HashLC() called with {0} string.", str is null ? "null" : "empty");
            return 0;
        }

        uint hash = 0;
        foreach (char unit in useLowerCase ? str.ToLowerInvariant() : str)
        {
            hash = unchecked(hash * 31 + unit);
        }

        return hash;
    }

    public static uint HashLC(this string? str) => str.Hash(true);

    public static uint OrbElementIdNum(this string? orbElementIdName) => orbElementIdName.HashLC();

    public static uint OrbJsonIdNum(this string? orbJsonIdName) => orbJsonIdName.Hash(false);

    /// <summary>The index of the last slash of either kind; -1 when there is none.</summary>
    public static int LastSlash(this string str) => str.AsSpan().LastIndexOfAny('/', '\\');

    public static string[] SplitIgnoringDelimInQuotes(this string str, char delim) =>
        str.SplitIgnoringDelimInQuotes(delim.ToString());

    /// <summary>The double quotes stay in the pieces.</summary>
    public static string[] SplitIgnoringDelimInQuotes(this string str, string delim) =>
        Regex.Split(str, Regex.Escape(delim) + "(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))");

    public static string[] SplitByNewlineIgnoringNewlineInQuotes(this string str) =>
        [.. QuotedLine().Matches(str).Select(line => line.Value)];

    /// <summary>The illegal character at index i becomes the escape and '0' + i; the escape itself is doubled.</summary>
    public static string EncodeIllegalChars(this string str, char escChar, ReadOnlySpan<char> illegalChars)
    {
        var encoded = new StringBuilder(str.Length);
        foreach (char c in str)
        {
            int index = illegalChars.IndexOf(c);
            if (index >= 0 || c == escChar)
            {
                encoded.Append(escChar);
            }

            encoded.Append(index >= 0 ? (char)('0' + index) : c);
        }

        return encoded.ToString();
    }

    /// <summary>An escape that comes last, or before a character that stands for nothing, is dropped.</summary>
    public static string DecodeIllegalChars(this string str, char escChar, ReadOnlySpan<char> illegalChars)
    {
        var decoded = new StringBuilder(str.Length);
        for (int i = 0; i < str.Length; i++)
        {
            if (str[i] != escChar)
            {
                decoded.Append(str[i]);
            }
            else if (++i < str.Length)
            {
                int index = str[i] - '0';
                decoded.Append(str[i] != escChar && index >= 0 && index < illegalChars.Length ? illegalChars[index] : str[i]);
            }
        }

        return decoded.ToString();
    }

    /// <summary>
    /// The longest start of the text that takes at most so many bytes of UTF-8. No character is split: a pair of surrogates goes
    /// whole or not at all, and a lone one counts as the three bytes of the replacement character that it is sent as.
    /// </summary>
    public static string CutToUtf8Bytes(this string str, int maxBytes)
    {
        int bytes = 0, units = 0;
        while (units < str.Length)
        {
            Rune.DecodeFromUtf16(str.AsSpan(units), out var rune, out int consumed);
            if (bytes + rune.Utf8SequenceLength > maxBytes)
            {
                return str[..units];
            }

            (bytes, units) = (bytes + rune.Utf8SequenceLength, units + consumed);
        }

        return str;
    }

    [GeneratedRegex("(?m)^[^\"\r\n]*(?:(?:\"[^\"]*\")+[^\"\r\n]*)*")]
    private static partial Regex QuotedLine();
}
