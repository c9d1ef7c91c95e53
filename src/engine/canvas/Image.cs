using SkiaSharp;

namespace Kesp.Engine;

/// <summary>A sprite stretched over the rectangle and tinted by the colour; without a sprite, a plain fill.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set => SetShape(ref field, value); }

    /// <summary>Whether the sprite's borders keep their size.</summary>
    public bool IsSliced { get; set => SetShape(ref field, value); }

    internal override Texture? StretchedTexture => Sprite?.Texture;

    internal override void Draw(SKCanvas canvas, SKRect rect, SKPaint paint)
    {
        if (Sprite is null)
        {
            canvas.DrawRect(rect, paint);
        }
        else if (!IsSliced || Sprite.Borders == default)
        {
            canvas.DrawImage(Sprite.Texture.Image, rect, Sprite.Texture.Sampling(), paint);
        }
        else
        {
            DrawSliced(canvas, rect, paint, Sprite.Texture, Sprite.Borders);
        }
    }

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
