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

    private Sprite? Shown => Sprite is { Texture.HasPixels: false } && Placeholder is not null ? Placeholder : Sprite;

    internal override void NoteDrawn(long pass) => Sprite?.Texture.NoteDrawn(pass);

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
        int density = texture.Density;
        int left = Math.Clamp((int)(borders.Left * density), 0, texture.PixelWidth - 1);
        int top = Math.Clamp((int)(borders.Top * density), 0, texture.PixelHeight - 1);
        int right = Math.Clamp(texture.PixelWidth - (int)(borders.Right * density), left + 1, texture.PixelWidth);
        int bottom = Math.Clamp(texture.PixelHeight - (int)(borders.Bottom * density), top + 1, texture.PixelHeight);
        canvas.Scale(1f / density);
        var target = SKMatrix.CreateScale(density, density).MapRect(rect);
        canvas.DrawImageNinePatch(texture.Image, new SKRectI(left, top, right, bottom), target, texture.FilterMode(), paint);
    }
}
