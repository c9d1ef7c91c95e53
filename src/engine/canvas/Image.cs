using SkiaSharp;

namespace Kesp.Engine;

/// <summary>A sprite stretched over the rectangle and tinted by the colour; without a sprite, a plain fill.</summary>
public sealed class Image : Graphic
{
    private int shownVersion;

    public Sprite? Sprite { get; set => SetShape(ref field, value); }

    /// <summary>Shown instead of a sprite whose pixels are not in; without one, nothing is.</summary>
    public Sprite? Placeholder { get; set => SetShape(ref field, value); }

    /// <summary>Whether the sprite's borders keep their size.</summary>
    public bool IsSliced { get; set => SetShape(ref field, value); }

    internal override Texture? StretchedTexture => Shown?.Texture;

    /// <summary>A plain fill; a picture is told by the painter's copy of it.</summary>
    internal override bool FillsExtent => Shown is null;

    private Sprite? Shown => Sprite is { Texture.HasPixels: false } && Placeholder is not null ? Placeholder : Sprite;

    /// <summary>A sliced picture keeps its borders' pixels, which need the whole picture.</summary>
    internal override void NoteDrawn(long pass, int width, int height)
    {
        bool isWhole = IsSliced && Sprite is { Borders: var borders } && borders != default;
        Sprite?.Texture.NoteDrawn(pass, isWhole ? int.MaxValue : width, isWhole ? int.MaxValue : height);
    }

    internal override void Draw(SKCanvas canvas, SKRect rect, SKPaint paint)
    {
        var shown = Shown;
        if (shown is null)
        {
            canvas.DrawRect(rect, paint);
        }
        else if (!shown.Texture.HasPixels)
        {
            return;
        }
        else if (!IsSliced || shown.Borders == default)
        {
            canvas.DrawImage(shown.Texture.Image, rect, shown.Texture.Sampling(), paint);
        }
        else
        {
            DrawSliced(canvas, rect, paint, shown.Texture, shown.Borders);
        }
    }

    /// <summary>Shows the pixels of a picture that comes and goes once they are in.</summary>
    protected override void LateUpdate() => SetShape(ref shownVersion, Sprite?.Texture.Version ?? 0);

    private static void DrawSliced(SKCanvas canvas, SKRect rect, SKPaint paint, Texture texture, Borders borders)
    {
        // A picture that comes and goes may hold fewer pixels than it has.
        float density = texture.Density / (float)texture.Reduction;
        var (width, height) = (texture.Image.Width, texture.Image.Height);
        int left = Math.Clamp((int)(borders.Left * density), 0, width - 1);
        int top = Math.Clamp((int)(borders.Top * density), 0, height - 1);
        int right = Math.Clamp(width - (int)(borders.Right * density), left + 1, width);
        int bottom = Math.Clamp(height - (int)(borders.Bottom * density), top + 1, height);
        canvas.Scale(1f / density);
        var target = SKMatrix.CreateScale(density, density).MapRect(rect);
        canvas.DrawImageNinePatch(texture.Image, new SKRectI(left, top, right, bottom), target, texture.FilterMode(), paint);
    }
}
