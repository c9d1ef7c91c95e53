/*
 * Fills its rectangle with the paint it is given, using one radius for both axes of every corner.
 */
using SkiaSharp;

namespace Kesp.Engine;

/// <summary>A plain fill with round corners.</summary>
internal sealed class RoundedFill : Graphic
{
    public float Radius { get; set => SetShape(ref field, value); }

    internal override void Draw(SKCanvas canvas, SKRect rect, SKPaint paint) => canvas.DrawRoundRect(rect, Radius, Radius, paint);
}
