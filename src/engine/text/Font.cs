using System.Collections.Concurrent;
using System.Text;
using SkiaSharp;

namespace Kesp.Engine;

/// <summary>
/// A packaged typeface, with a second one behind it for the characters that it lacks. Advances are unhinted and there is no
/// kerning, so a text is exactly as wide as the sum of its characters, at every size of window.
/// </summary>
public sealed class Font
{
    /// <summary>Above the baseline, below it, and from one line to the next, as fractions of the font size.</summary>
    public const float Ascent = 0.965f, Descent = 0.235f, LineHeight = Ascent + Descent;

    private const string FallbackPath = "fonts/DejaVuSans.ttf";
    private const float MeasuringSize = 128;

    private static readonly ConcurrentDictionary<string, Font> Loaded = new();

    private readonly SKTypeface typeface;
    private readonly Func<Font>? fallback;
    private readonly ConcurrentDictionary<Rune, Glyph> glyphs = new();

    private Font(string file, Func<Font>? fallback)
    {
        typeface = SKTypeface.FromFile(file) ?? throw new InvalidDataException($"The font '{file}' is missing or damaged.");
        this.fallback = fallback;
    }

    public static Font Regular(PackagedFiles files) => Load(files, "fonts/Inter-Medium.otf");

    public static Font Bold(PackagedFiles files) => Load(files, "fonts/Inter-Bold.otf");

    public float Advance(char character, float size) =>
        GetGlyph(Rune.TryCreate(character, out var rune) ? rune : Rune.ReplacementChar).Advance * size;

    /// <summary>The width of one line of plain text.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float width = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            width += GetGlyph(rune).Advance;
        }

        return width * size;
    }

    public bool HasGlyph(Rune character) => Rune.IsControl(character) || GetGlyph(character).Id != 0;

    internal static SKFont AtSize(SKTypeface typeface, float size) =>
        new(typeface, size) { Hinting = SKFontHinting.None, LinearMetrics = true, Subpixel = true, Edging = SKFontEdging.Antialias };

    internal Glyph GetGlyph(Rune character) => glyphs.GetOrAdd(character, static (rune, font) => font.LookUp(rune), this);

    private static Font Load(PackagedFiles files, string path) =>
        Loaded.GetOrAdd(files.FullPath(path), file => new Font(file, path == FallbackPath ? null : () => Load(files, FallbackPath)));

    private Glyph LookUp(Rune character)
    {
        if (Rune.IsControl(character))
        {
            return GetGlyph(new Rune(' ')) with { Advance = character.Value == '\t' ? 1 : 0 };
        }

        using var font = AtSize(typeface, MeasuringSize);
        ushort id = font.GetGlyph(character.Value);
        return id == 0 && fallback is not null
            ? fallback().GetGlyph(character)
            : new Glyph(typeface, id, font.MeasureText([id]) / MeasuringSize);
    }

    /// <summary>The advance is a fraction of the font size.</summary>
    internal readonly record struct Glyph(SKTypeface Typeface, ushort Id, float Advance);
}
