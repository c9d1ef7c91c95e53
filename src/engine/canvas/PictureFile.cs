using SkiaSharp;

namespace Kesp.Engine;

/// <summary>Reads PNG and JPEG files. Any other file, and a picture of an unreasonable size, gives null.</summary>
internal static class PictureFile
{
    private const int MaxPixels = 4096 * 4096;

    private static ReadOnlySpan<byte> PngEnd => [(byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];

    private static ReadOnlySpan<byte> JpegEnd => [0xFF, 0xD9];

    public static bool EndsProperly(ReadOnlySpan<byte> file) => file.EndsWith(PngEnd) || file.EndsWith(JpegEnd);

    /// <summary>The size and the kind of pixels that <see cref="Decode"/> would give.</summary>
    public static SKImageInfo? ReadHead(ReadOnlySpan<byte> file)
    {
        using var codec = Open(file);
        return Describe(codec);
    }

    /// <summary>Null for a damaged file as well.</summary>
    public static SKBitmap? Decode(ReadOnlySpan<byte> file)
    {
        using var codec = Open(file);
        if (Describe(codec) is not { } info)
        {
            return null;
        }

        var bitmap = new SKBitmap(info);
        if (codec!.GetPixels(info, bitmap.GetPixels()) != SKCodecResult.Success)
        {
            bitmap.Dispose();
            return null;
        }

        bitmap.SetImmutable();
        return bitmap;
    }

    private static SKCodec? Open(ReadOnlySpan<byte> file)
    {
        using var data = file.IsEmpty ? null : SKData.CreateCopy(file);
        return data is null ? null : SKCodec.Create(data);
    }

    private static SKImageInfo? Describe(SKCodec? codec) =>
        codec is { EncodedFormat: SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg, Info: var info }
        && (long)info.Width * info.Height <= MaxPixels
            ? new SKImageInfo(info.Width, info.Height, SKImageInfo.PlatformColorType,
                info.IsOpaque ? SKAlphaType.Opaque : SKAlphaType.Premul)
            : null;
}
