using System.Globalization;

namespace Kesp.Extensions;

/// <summary>Reading dates.</summary>
public static class DateTimeExtensions
{
    /// <summary>Null unless the text fits one of the patterns; without any, those of the current language are tried.</summary>
    public static DateTime? ToDate(this string? dateTimeStr, params string[] dateFmt)
    {
        string[] patterns = dateFmt.Length > 0 ? dateFmt : CultureInfo.CurrentCulture.DateTimeFormat.GetAllDateTimePatterns();
        bool fits = DateTime.TryParseExact(
            dateTimeStr, patterns, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var date);
        return fits ? date : null;
    }
}
