using Kesp.Engine;
using SkiaSharp;
using static Kesp.Halvo.FlareOrbProp;

namespace Kesp.Halvo;

/// <summary>Draws laid-out boxes into a texture.</summary>
internal static class PagePainter
{
    private static readonly Color Paper = Color.FromRgb(0xF6F1E7);

    /// <param name="root">Without a page the texture is left transparent.</param>
    /// <param name="shown">What the texture shows now, if that is known. Only the differences are then drawn.</param>
    /// <param name="texture">Of the page's size.</param>
    public static void Paint(Box? root, Box? shown, Texture texture) =>
        Paint(root, root is null || shown is null ? SKRect.Create(texture.Width, texture.Height) : PageChanges.Between(shown, root), texture);

    /// <summary>Draws a part of the page, in points, again.</summary>
    /// <param name="withPictures">Without, the pictures are left out: of a page drawn away from the frame, whose pictures are
    /// the frame's to change.</param>
    public static void Paint(Box? root, SKRect area, Texture texture, bool withPictures = true)
    {
        if (area.IsEmpty)
        {
            return;
        }

        // The smoothing of an edge reaches into the next pixel.
        area = SKRect.Inflate(SKMatrix.CreateScale(texture.Density, texture.Density).MapRect(area), 1, 1);
        var pixels = SKRectI.Ceiling(SKRect.Intersect(area, SKRect.Create(texture.PixelWidth, texture.PixelHeight)), outwards: true);
        using (var canvas = texture.CreateCanvas())
        {
            canvas.ClipRect(pixels);
            canvas.Clear((root is null ? Color.Clear : Paper).ToSkia());
            canvas.Scale(texture.Density);
            if (root is not null)
            {
                Paint(canvas, root, withPictures);
            }
        }

        texture.Apply(pixels);
    }

    private static void Paint(SKCanvas canvas, Box box, bool withPictures)
    {
        float alpha = box.Style.Fraction(opacity, 1);
        if (alpha <= 0)
        {
            return;
        }

        int savedState = canvas.Save();
        canvas.Concat(box.ToParent.ToSkia());
        var extent = box.Extent;
        if (canvas.QuickReject(extent))
        {
            // Nothing of it falls within what is drawn now.
            canvas.RestoreToCount(savedState);
            return;
        }

        using var paint = new SKPaint { IsAntialias = true };
        float radius = Math.Max(box.Style.Length(border_radius, Math.Min(box.Size.X, box.Size.Y)) ?? 0, 0);
        using var outline = new SKRoundRect(SKRect.Create(box.Size.X, box.Size.Y), radius);
        if (box.Clips)
        {
            canvas.ClipRoundRect(outline, antialias: true);
        }

        if (alpha < 1)
        {
            // A layer costs by its area, so it is made no larger than what is drawn on it.
            paint.Color = Color.White.WithAlpha(alpha).ToSkia();
            canvas.SaveLayer(extent, paint);
        }

        PaintSurface(canvas, box, outline, paint, withPictures);
        box.Text?.Draw(canvas, paint, box.TextArea, box.Lettering.Size, box.Lettering.Column, box.Lettering.Color);
        foreach (var child in box.Children)
        {
            Paint(canvas, child, withPictures);
        }

        canvas.RestoreToCount(savedState);
    }

    private static void PaintSurface(SKCanvas canvas, Box box, SKRoundRect outline, SKPaint paint, bool withPictures)
    {
        if (box.Style.Color(background_color) is { } fill)
        {
            paint.Color = fill.ToSkia();
            canvas.DrawRoundRect(outline, paint);
        }

        if (withPictures)
        {
            PaintPicture(canvas, box.Background, outline.Rect, outline);
            PaintPicture(canvas, box.Picture, box.Content.ToSkia(), outline);
        }
        if (box.BorderWidth > 0)
        {
            using var hole = new SKRoundRect(outline);
            hole.Deflate(box.BorderWidth, box.BorderWidth);
            paint.Color = (box.Style.Color(border_color) ?? box.Lettering.Color).ToSkia();
            canvas.DrawRoundRectDifference(outline, hole, paint);
        }
    }

    private static void PaintPicture(SKCanvas canvas, Texture? picture, SKRect area, SKRoundRect outline)
    {
        if (picture is not null)
        {
            canvas.Save();
            canvas.ClipRoundRect(outline, antialias: true);
            canvas.DrawImage(picture.Image, area, SkiaConversions.Smooth);
            canvas.Restore();
        }
    }
}
