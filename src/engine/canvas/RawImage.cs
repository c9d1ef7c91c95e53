/*
 * Draws its texture over the whole rectangle and, by following the texture's Version in
 * LateUpdate, can tell through PartChangedSince which part of that rectangle the latest change
 * touched.
 */
using SkiaSharp;

namespace Kesp.Engine;

/// <summary>Shows a texture that is redrawn while the application runs.</summary>
public sealed class RawImage : Graphic
{
    private int shownVersion;
    private (int ShapeBefore, SKRectI Pixels)? lastPatch;

    public Texture? Texture { get; set => SetShape(ref field, value); }

    internal override bool IsBlank => base.IsBlank || Texture is null;

    internal override Texture? StretchedTexture => Texture;

    protected override void LateUpdate()
    {
        // LastChange covers a single step of Version, so nothing is noted when several were
        // missed. ShapeVersion is taken before SetShape runs.
        if (Texture?.Version == shownVersion + 1)
        {
            lastPatch = (ShapeVersion, Texture.LastChange);
        }

        SetShape(ref shownVersion, Texture?.Version ?? 0);
    }

    internal override Rect? PartChangedSince(int shapeVersion, Rect rect)
    {
        // Answers only when the noted patch is the one step since shapeVersion.
        if (lastPatch is not var (patchedShape, pixels) || patchedShape != shapeVersion || ShapeVersion != shapeVersion + 1)
        {
            return null;
        }

        // Filtering spreads a pixel over its neighbours.
        pixels.Inflate(1, 1);
        var pixel = rect.Size / new Vector2(Texture!.PixelWidth, Texture.PixelHeight);
        // Pixel rows count from the top, the rectangle from its bottom: of 100 rows, a Bottom of
        // 30 gives 70.
        var corner = new Vector2(pixels.Left, Texture.PixelHeight - pixels.Bottom);
        return new Rect(rect.Min + corner * pixel, new Vector2(pixels.Width, pixels.Height) * pixel);
    }

    internal override void Draw(SKCanvas canvas, SKRect rect, SKPaint paint) =>
        canvas.DrawImage(Texture!.Image, rect, new SKSamplingOptions(Texture.FilterMode()), paint);
}
