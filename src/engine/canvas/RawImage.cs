using SkiaSharp;

namespace Kesp.Engine;

/// <summary>Shows a texture that is redrawn while the application runs.</summary>
public sealed class RawImage : Graphic
{
    private int shownVersion;

    public Texture? Texture { get; set => SetShape(ref field, value); }

    internal override bool IsBlank => base.IsBlank || Texture is null;

    internal override Texture? StretchedTexture => Texture;

    protected override void LateUpdate() => SetShape(ref shownVersion, Texture?.Version ?? 0);

    internal override void Draw(SKCanvas canvas, SKRect rect, SKPaint paint) =>
        canvas.DrawImage(Texture!.Image, rect, new SKSamplingOptions(SKFilterMode.Linear), paint);
}
