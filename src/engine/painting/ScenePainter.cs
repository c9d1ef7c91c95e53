/*
 * Keeps a window buffer in step with a scene by comparing the flattened draw list with what was
 * painted before. Paint collects the list, FindDamage turns the differences into separate
 * rectangles, and Repaint redraws the items that touch each one, back to front. These steps share
 * the painted table, which holds for each graphic the item last shown and perhaps its scaled
 * picture; FindDamage patches or drops that picture, and KeepScaled builds or replaces it. One
 * paint serves all drawing, so its colour has to be set anew before each use.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Kesp.Engine;

/// <summary>A block of window pixels, y down.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>The pixels of a window: four bytes each, in the order blue, green, red, alpha.</summary>
public readonly record struct PixelBuffer(nint Address, int RowBytes, ScreenMapping Mapping);

/// <summary>Paints a scene on the CPU into a buffer that keeps its content, redoing only the pixels that changed.</summary>
public sealed class ScenePainter(Scene scene) : IDisposable
{
    private readonly DrawList drawList = new();
    private readonly Dictionary<Graphic, Painted> painted = [];
    private readonly List<SKRectI> damage = [];
    private readonly List<PixelRect> repainted = [];
    private readonly SKPaint paint = new() { IsAntialias = true };
    private SKSurface? surface;
    private PixelBuffer buffer;
    private long paintedVersion = -1;
    private bool isAllDamaged;
    private (SKColor Tint, SKColorFilter Filter)? filter;

    private SKRectI Window => new(0, 0, buffer.Mapping.WindowWidth, buffer.Mapping.WindowHeight);

    /// <summary>For when the buffer has lost its content.</summary>
    public void Invalidate() => isAllDamaged = true;

    /// <summary>Brings the buffer up to date and tells which blocks of it were painted.</summary>
    public ReadOnlySpan<PixelRect> Paint(PixelBuffer target)
    {
        // The surface draws straight into the target's memory, which therefore has to stay valid
        // while the surface is in use. A new address, stride or mapping brings a new surface and a
        // full repaint.
        if (surface is null || target != buffer)
        {
            buffer = target;
            surface?.Dispose();
            var info = new SKImageInfo(Window.Width, Window.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
            surface = SKSurface.Create(info, target.Address, target.RowBytes);
            isAllDamaged = true;
        }

        repainted.Clear();
        if (isAllDamaged || paintedVersion != scene.PictureVersion)
        {
            paintedVersion = scene.PictureVersion;
            drawList.Collect(scene.Screen, buffer.Mapping.ScreenToWindow, Window);
            FindDamage();
            foreach (var area in damage)
            {
                Repaint(surface.Canvas, area);
                repainted.Add(new PixelRect(area.Left, area.Top, area.Width, area.Height));
            }
        }

        // A view of the reused list: the next call to Paint overwrites it. It is empty when
        // nothing had to be painted.
        return CollectionsMarshal.AsSpan(repainted);
    }

    public void Dispose()
    {
        foreach (var entry in painted.Values)
        {
            entry.Picture?.Dispose();
        }

        painted.Clear();
        surface?.Dispose();
        paint.Dispose();
        filter?.Filter.Dispose();
    }

    private void FindDamage()
    {
        damage.Clear();
        if (isAllDamaged)
        {
            damage.Add(Window);
            isAllDamaged = false;
        }

        foreach (var item in drawList.Items)
        {
            ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(painted, item.Graphic, out _);
            if (entry.Item != item)
            {
                // True when only the shape version differs. Then a patched picture limits the
                // damage to the changed part, while a move, a new colour or a new clip damages
                // both the old and the new bounds.
                bool isInPlace = entry.Item with { ShapeVersion = item.ShapeVersion } == item;
                if (isInPlace && entry.Picture?.Patch(item, paint) is { } patched)
                {
                    AddDamage(SKRectI.Intersect(patched, item.Bounds));
                }
                else
                {
                    // A graphic seen for the first time has a default entry with empty bounds,
                    // which AddDamage ignores.
                    AddDamage(entry.Item.Bounds);
                    AddDamage(item.Bounds);
                }

                entry.Item = item;
            }

            entry.Version = paintedVersion;
        }

        // Entries that the loop above did not stamp belong to graphics that no longer show.
        // Dictionary allows Remove during enumeration, but not adding.
        foreach (var (graphic, entry) in painted)
        {
            if (entry.Version != paintedVersion)
            {
                AddDamage(entry.Item.Bounds);
                entry.Picture?.Dispose();
                painted.Remove(graphic);
            }
        }
    }

    /// <summary>Keeps the damaged areas apart, so that no pixel is painted twice.</summary>
    private void AddDamage(SKRectI area)
    {
        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        for (int i = damage.Count - 1; i >= 0; i--)
        {
            if (damage[i].IntersectsWith(area))
            {
                area = SKRectI.Union(area, damage[i]);
                damage.RemoveAt(i);
                // The union can reach areas that were already passed over, so the search restarts
                // from the end. Say x 0-10, y 0-10 is held, then x 20-30, y 0-4. A new x 5-30, y
                // 5-8 misses the second and meets the first; their union, x 0-30, y 0-10, now
                // overlaps the second too.
                i = damage.Count;
            }
        }

        damage.Add(area);
    }

    private void Repaint(SKCanvas canvas, SKRectI area)
    {
        var items = CollectionsMarshal.AsSpan(drawList.Items);
        int first = LastCovering(items, area);
        int outer = canvas.Save();
        canvas.ClipRect(area);
        if (first < 0)
        {
            canvas.Clear(SKColors.Black);
        }

        for (int i = Math.Max(0, first); i < items.Length; i++)
        {
            if (items[i].Bounds.IntersectsWith(area))
            {
                // Draw changes both clip and matrix, so each item starts again from the area's
                // clip.
                int inner = canvas.Save();
                Draw(canvas, items[i]);
                canvas.RestoreToCount(inner);
            }
        }

        canvas.RestoreToCount(outer);
    }

    /// <summary>The last item that hides all that lies under it in the area; -1 for none, and the area is cleared first.</summary>
    private int LastCovering(ReadOnlySpan<DrawItem> items, SKRectI area)
    {
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var item = ref items[i];
            // One item has to cover the whole area alone; two that cover it only together do not
            // count. KeepScaled comes last because it may have to build a bitmap.
            if (item.Clip.Slanted is null && item.Color.ToSkia().Alpha == 255 && item.Bounds.Contains(area)
                && (item.Graphic.StretchedTexture is null
                    ? item.Graphic.FillsExtent && DrawList.IsUpright(item.ToWindow)
                    : KeepScaled(item)?.IsOpaque == true))
            {
                return i;
            }
        }

        return -1;
    }

    private void Draw(SKCanvas canvas, in DrawItem item)
    {
        canvas.ClipRect(item.Clip.Bounds);
        if (item.Clip.Slanted is var (rect, toWindow))
        {
            // ClipRect uses the matrix in force when it is called, and the clip stays after the
            // reset. The reset matters because a kept picture is placed in window pixels.
            canvas.SetMatrix(toWindow.ToSkia());
            canvas.ClipRect(rect.ToSkia(), antialias: true);
            canvas.ResetMatrix();
        }

        var color = item.Color.ToSkia();
        if (item.Graphic.StretchedTexture is null)
        {
            paint.Color = color;
            DrawInOwnSpace(canvas, item);
            return;
        }

        // Scaling it draws with the paint.
        var picture = KeepScaled(item);
        var tint = color.WithAlpha(255);
        paint.Color = SKColors.White.WithAlpha(color.Alpha);
        if (picture is not null)
        {
            picture.Draw(canvas, item, tint, paint);
            return;
        }

        paint.ColorFilter = tint == SKColors.White ? null : FilterOf(tint);
        DrawInOwnSpace(canvas, item);
        // The paint is shared, so a filter left on it would tint whatever is drawn next.
        paint.ColorFilter = null;
    }

    /// <summary>The colour filter of that tint; the last one is kept.</summary>
    private SKColorFilter FilterOf(SKColor tint)
    {
        if (filter is not { } kept || kept.Tint != tint)
        {
            filter?.Filter.Dispose();
            filter = (tint, SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate));
        }

        return filter.Value.Filter;
    }

    private void DrawInOwnSpace(SKCanvas canvas, in DrawItem item)
    {
        // The mirrored y axis belongs with the flipped rectangle below; ScaledPicture.Scale uses
        // the same pair, so change them together.
        canvas.SetMatrix((Matrix3x2.CreateScale(1, -1) * item.ToWindow).ToSkia());
        item.Graphic.Draw(canvas, item.Rect.ToSkiaFlipped(), paint);
    }

    /// <summary>Null for a picture much larger than the window, which a console can ask for.</summary>
    private ScaledPicture? KeepScaled(in DrawItem item)
    {
        // FindDamage has to run first: it adds an entry for each listed graphic, and without one
        // this would be a null reference.
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(painted, item.Graphic);
        if (entry.Picture?.Serves(item) != true)
        {
            entry.Picture?.Dispose();
            // For a window of 1000 by 500 the limit is 1,000,000 pixels: an extent of 1000 by 1000
            // is still kept, a larger one is drawn directly each time. The long arithmetic keeps
            // the product from overflowing.
            bool isHuge = (long)item.Extent.Width * item.Extent.Height > 2L * Window.Width * Window.Height;
            entry.Picture = isHuge ? null : new ScaledPicture(item, paint, scene.Pictures);
        }

        return entry.Picture;
    }

    /// <summary>A graphic as the buffer shows it, and the last picture version in which it showed.</summary>
    private struct Painted
    {
        public DrawItem Item;
        public long Version;
        public ScaledPicture? Picture;
    }
}
