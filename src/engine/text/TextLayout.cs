using System.Text;
using SkiaSharp;

namespace Kesp.Engine;

/// <summary>A text broken into lines. Lengths are in multiples of the font size.</summary>
internal sealed class TextLayout : IDisposable
{
    private const string OpeningTag = "<color=", ClosingTag = "</color>";

    private static readonly Rune Ellipsis = new('…');

    private static readonly Dictionary<string, Color> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black,
        ["white"] = Color.White,
        ["grey"] = Color.Grey,
        ["red"] = new(1, 0, 0),
        ["green"] = new(0, 0.5f, 0),
        ["blue"] = new(0, 0, 1),
        ["yellow"] = new(1, 1, 0),
        ["orange"] = new(1, 0.65f, 0),
        ["cyan"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
    };

    private readonly List<Letter> letters = [];
    private readonly List<Line> lines = [];
    private (float Size, float Width, int Column, List<(SKTextBlob Blob, Color? Tag)> Runs)? kept;

    public TextLayout(string text, Font font, bool isRichText, float maxWidth)
    {
        Read(text, font, isRichText);
        BreakLines(maxWidth);
    }

    /// <summary>The first letters of another layout and an ellipsis in the colour of the last of them.</summary>
    private TextLayout(TextLayout whole, int count, Font font, float maxWidth)
    {
        letters.AddRange(whole.letters.Take(count));
        letters.Add(new Letter(Ellipsis.Value, font.GetGlyph(Ellipsis), count > 0 ? whole.letters[count - 1].Color : null));
        BreakLines(maxWidth);
    }

    public float Width { get; private set; }

    public float Height => lines.Count * Font.LineHeight;

    /// <summary>Whether a word had to be split because it was wider than a line.</summary>
    public bool SplitsWord { get; private set; }

    /// <summary>
    /// The longest beginning of the text that, with an ellipsis after it, meets the test when broken into lines of that width.
    /// A letter is not parted from the marks and joiners that belong to it.
    /// </summary>
    public TextLayout CutToFit(Font font, float maxWidth, Func<TextLayout, bool> fits)
    {
        var best = new TextLayout(this, 0, font, maxWidth);
        int low = 1, high = letters.Count - 1;
        while (low <= high)
        {
            int count = (low + high) / 2;
            while (count > low && !IsCutPoint(count))
            {
                count--;
            }

            var cut = IsCutPoint(count) ? new TextLayout(this, count, font, maxWidth) : null;
            if (cut is not null && fits(cut))
            {
                (best, low) = (cut, count + 1);
            }
            else
            {
                high = count - 1;
            }
        }

        return best;
    }

    private bool IsCutPoint(int count)
    {
        static bool Joins(int character) =>
            character is 0x200D or (>= 0xFE00 and <= 0xFE0F) or (>= 0x1F3FB and <= 0x1F3FF)
            || Rune.GetUnicodeCategory(new Rune(character)) is System.Globalization.UnicodeCategory.NonSpacingMark
                or System.Globalization.UnicodeCategory.SpacingCombiningMark
                or System.Globalization.UnicodeCategory.EnclosingMark;

        return count > 0 && count < letters.Count && !Joins(letters[count].Character) && letters[count - 1].Character != 0x200D;
    }

    /// <summary>Draws the lines from the top of <paramref name="box"/>, each aligned in its width by the anchor's column.</summary>
    public void Draw(SKCanvas canvas, SKPaint paint, SKRect box, float size, int column, Color color)
    {
        var runs = MakeRuns(size, box.Width, column);
        DrawRuns(canvas, paint, runs, box.Location, color);
        foreach (var (blob, _) in runs)
        {
            blob.Dispose();
        }
    }

    /// <summary>As <see cref="Draw"/>, keeping the glyphs, placed, for as long as the size, the box's width and the column stay.</summary>
    public void DrawKept(SKCanvas canvas, SKPaint paint, SKRect box, float size, int column, Color color)
    {
        if (kept is not { } runs || runs.Size != size || runs.Width != box.Width || runs.Column != column)
        {
            Dispose();
            kept = runs = (size, box.Width, column, MakeRuns(size, box.Width, column));
        }

        DrawRuns(canvas, paint, runs.Runs, box.Location, color);
    }

    /// <summary>Frees what <see cref="DrawKept"/> keeps.</summary>
    public void Dispose()
    {
        foreach (var (blob, _) in kept?.Runs ?? [])
        {
            blob.Dispose();
        }

        kept = null;
    }

    private static void DrawRuns(SKCanvas canvas, SKPaint paint, List<(SKTextBlob Blob, Color? Tag)> runs, SKPoint at, Color color)
    {
        foreach (var (blob, tag) in runs)
        {
            paint.Color = (tag is { } tagged ? tagged.WithAlpha(tagged.A * color.A) : color).ToSkia();
            canvas.DrawText(blob, at.X, at.Y, paint);
        }
    }

    /// <summary>Runs of glyphs in one typeface and colour, placed from the top left corner of a box of that width.</summary>
    private List<(SKTextBlob Blob, Color? Tag)> MakeRuns(float size, float width, int column)
    {
        List<(SKTextBlob, Color?)> runs = [];
        using var builder = new SKTextBlobBuilder();
        float y = Font.Ascent * size;
        foreach (var line in lines)
        {
            float x = (width - line.Width * size) * column / 2;
            for (int start = line.Start, end; start < line.End; start = end)
            {
                var first = letters[start];
                end = start + 1;
                while (end < line.End && letters[end].Glyph.Typeface == first.Glyph.Typeface && letters[end].Color == first.Color)
                {
                    end++;
                }

                using var font = Font.AtSize(first.Glyph.Typeface, size);
                var run = builder.AllocateHorizontalRun(font, end - start, y);
                for (int i = start; i < end; i++)
                {
                    run.Glyphs[i - start] = letters[i].Glyph.Id;
                    run.Positions[i - start] = x;
                    x += letters[i].Glyph.Advance * size;
                }

                runs.Add((builder.Build()!, first.Color));
            }

            y += Font.LineHeight * size;
        }

        return runs;
    }

    private void Read(ReadOnlySpan<char> text, Font font, bool isRichText)
    {
        var colors = new Stack<Color>();
        while (!text.IsEmpty)
        {
            int length = isRichText && text[0] == '<' ? ReadTag(text, colors) : 0;
            if (length == 0)
            {
                Rune.DecodeFromUtf16(text, out var rune, out length);
                letters.Add(new Letter(rune.Value, font.GetGlyph(rune), colors.Count > 0 ? colors.Peek() : null));
            }

            text = text[length..];
        }
    }

    /// <summary>The length of the colour tag that the text starts with; 0 when it starts with none.</summary>
    private static int ReadTag(ReadOnlySpan<char> text, Stack<Color> colors)
    {
        if (text.StartsWith(ClosingTag) && colors.TryPop(out _))
        {
            return ClosingTag.Length;
        }

        int end = text.IndexOf('>');
        if (end < 0 || !text.StartsWith(OpeningTag))
        {
            return 0;
        }

        var name = text[OpeningTag.Length..end].Trim('"');
        if (!Color.TryParseHtml(name, out var color) && !NamedColors.TryGetValue(name.ToString(), out color))
        {
            return 0;
        }

        colors.Push(color);
        return end + 1;
    }

    private void BreakLines(float maxWidth)
    {
        int start = 0, lastBreak = 0;
        float width = 0;
        for (int i = 0; i < letters.Count; i++)
        {
            int character = letters[i].Character;
            width += letters[i].Glyph.Advance;
            if (character == '\n')
            {
                AddLine(start, i);
                (start, width) = (i + 1, 0);
            }
            else if (width > maxWidth + 1e-3f && character != ' ' && i > start)
            {
                SplitsWord |= lastBreak <= start;
                int next = lastBreak > start ? lastBreak : i;
                int end = next;
                while (end > start && letters[end - 1].Character == ' ')
                {
                    end--;
                }

                AddLine(start, end);
                (start, width, i) = (next, 0, next - 1);
            }
            else if (character is ' ' or '-')
            {
                lastBreak = i + 1;
            }
        }

        AddLine(start, letters.Count);
    }

    private void AddLine(int start, int end)
    {
        float width = 0;
        for (int i = start; i < end; i++)
        {
            width += letters[i].Glyph.Advance;
        }

        lines.Add(new Line(start, end, width));
        Width = Math.Max(Width, width);
    }

    private readonly record struct Letter(int Character, Font.Glyph Glyph, Color? Color);

    private readonly record struct Line(int Start, int End, float Width);
}
