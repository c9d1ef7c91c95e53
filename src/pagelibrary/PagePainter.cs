using Kesp.Engine;
using SkiaSharp;
using static Kesp.Halvo.FlareOrbProp;

namespace Kesp.Halvo;

/// <summary>Draws laid-out boxes into a texture.</summary>
internal static class PagePainter
{
    private static readonly Color Paper = Color.FromRgb(0xF6F1E7);

    /// <summary>Without a page the texture is left transparent.</summary>
    public static void Paint(Box? root, Texture texture)
    {
        using (var canvas = texture.CreateCanvas())
        {
            canvas.Clear((root is null ? Color.Clear : Paper).ToSkia());
            canvas.Scale(texture.Density);
            if (root is not null)
            {
                Paint(canvas, root);
            }
        }

        texture.Apply();
    }

    private static void Paint(SKCanvas canvas, Box box)
    {
        float alpha = box.Style.Fraction(opacity, 1);
        if (alpha <= 0)
        {
            return;
        }

        int savedState = canvas.Save();
        canvas.Concat(box.ToParent.ToSkia());
        using var paint = new SKPaint { IsAntialias = true };
        float radius = Math.Max(box.Style.Length(border_radius, Math.Min(box.Size.X, box.Size.Y)) ?? 0, 0);
        using var outline = new SKRoundRect(SKRect.Create(box.Size.X, box.Size.Y), radius);
        if (box.Clips)
        {
            canvas.ClipRoundRect(outline, antialias: true);
        }

        if (alpha < 1)
        {
            paint.Color = Color.White.WithAlpha(alpha).ToSkia();
            canvas.SaveLayer(Extent(box), paint);
        }

        PaintSurface(canvas, box, outline, paint);
        box.Text?.Draw(canvas, paint, TextArea(box), box.Lettering.Size, box.Lettering.Column, box.Lettering.Color);
        foreach (var child in box.Children)
        {
            Paint(canvas, child);
        }

        canvas.RestoreToCount(savedState);
    }

    private static SKRect TextArea(Box box) =>
        SKRect.Create(box.Content.X, box.TextTop, box.Content.Width, box.Text?.Height * box.Lettering.Size ?? 0);

    /// <summary>What a box and its children may draw on. A layer costs by its area, so it is made no larger.</summary>
    private static SKRect Extent(Box box)
    {
        // Accents and overhangs reach beyond the lines.
        var text = SKRect.Inflate(TextArea(box), box.Lettering.Size, box.Lettering.Size);
        var extent = SKRect.Union(SKRect.Create(box.Size.X, box.Size.Y), text);
        return box.Children.Aggregate(extent, (all, child) => SKRect.Union(all, child.ToParent.ToSkia().MapRect(Extent(child))));
    }

    private static void PaintSurface(SKCanvas canvas, Box box, SKRoundRect outline, SKPaint paint)
    {
        if (box.Style.Color(background_color) is { } fill)
        {
            paint.Color = fill.ToSkia();
            canvas.DrawRoundRect(outline, paint);
        }

        PaintPicture(canvas, box.Background, outline.Rect, outline);
        PaintPicture(canvas, box.Picture, box.Content.ToSkia(), outline);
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
