namespace Kesp.Halvo;

/// <summary>Pages come from the network, so everything about them is bounded.</summary>
internal static class PageLimits
{
    public const int PageBytes = 256 * 1024;
    public const int Depth = 32;
    public const int Elements = 2048;

    /// <summary>Characters.</summary>
    public const int TextLength = 1024;

    /// <summary>Of one picture or sound file.</summary>
    public const int MediaBytes = 16 * 1024 * 1024;

    public const int Voices = 8;

    /// <summary>The most that a length, an angle or a percentage counts for when the page is drawn.</summary>
    public const float Magnitude = 10_000;

    public const float FontSize = 200;
}
