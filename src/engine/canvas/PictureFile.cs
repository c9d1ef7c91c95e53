using SkiaSharp;

namespace Kesp.Engine;

/// <summary>
/// Reads PNG and JPEG files. Any other file, and a picture of an unreasonable size, gives null: one decoded whole may have up to
/// <see cref="WholeMaxPixels"/>; one decoded reduced, which never holds more than a band of its rows, up to
/// <see cref="ReducedMaxPixels"/> and <see cref="MaxSide"/> on a side, which bounds the time its decode takes.
/// </summary>
internal static class PictureFile
{
    public const long WholeMaxPixels = 4096 * 4096;

    public const long ReducedMaxPixels = 8192 * 8192;

    public const int MaxSide = 16384;

    /// <summary>The rows read at a time while a picture is reduced.</summary>
    private const int BandRows = 16;

    /// <summary>What a decoder holds for itself, beside its rows.</summary>
    private const long DecoderBytes = 1024 * 1024;

    private static ReadOnlySpan<byte> PngEnd => [(byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];

    private static ReadOnlySpan<byte> JpegEnd => [0xFF, 0xD9];

    /// <summary>What a decode of the file needs to know to tell what memory it takes.</summary>
    public readonly record struct Shape(int Width, int Height, int FileBytes, bool IsPng, bool IsInterlaced);

    /// <summary>Null for a file that is no picture.</summary>
    public static Shape? ShapeOf(ReadOnlySpan<byte> file)
    {
        if (PngReader.IsPng(file))
        {
            return PngReader.ReadHead(file) is { } head && IsReasonable(head.Width, head.Height, ReducedMaxPixels)
                ? new Shape(head.Width, head.Height, file.Length, true, head.IsInterlaced)
                : null;
        }

        return ReadHead(file, ReducedMaxPixels) is { } info
            ? new Shape(info.Width, info.Height, file.Length, false, IsProgressive(file))
            : null;
    }

    /// <summary>
    /// What decoding a picture takes in memory while it runs: the result, and all that the decoder needs beside it. A PNG reduced
    /// is read a row at a time; a JPEG is copied for its codec, which reads a band of rows at a time, or keeps the whole picture's
    /// coefficients when it is progressive; a picture decoded whole is copied for its codec too.
    /// </summary>
    public static long WorkingBytes(Shape shape, int reduction)
    {
        long result = 4L * Reduced(shape.Width, reduction) * Reduced(shape.Height, reduction);
        if (reduction <= 1)
        {
            return result + shape.FileBytes + DecoderBytes;
        }

        if (shape.IsPng)
        {
            return result + PngReader.WorkingBytes(shape.Width, shape.Height, reduction, shape.IsInterlaced) + DecoderBytes;
        }

        long band = 4L * BandRows * shape.Width + 8L * 4 * Reduced(shape.Width, reduction);
        long coefficients = shape.IsInterlaced ? 6L * shape.Width * shape.Height : 0;
        return result + band + shape.FileBytes + coefficients + DecoderBytes;
    }

    public static bool EndsProperly(ReadOnlySpan<byte> file) => file.EndsWith(PngEnd) || file.EndsWith(JpegEnd);

    /// <summary>
    /// The size and the kind of pixels that <see cref="Decode"/> would give; with <see cref="ReducedMaxPixels"/>, of a picture
    /// that is only decoded reduced.
    /// </summary>
    public static SKImageInfo? ReadHead(ReadOnlySpan<byte> file, long maxPixels = WholeMaxPixels)
    {
        if (PngReader.IsPng(file))
        {
            return PngReader.ReadHead(file) is { } head && IsReasonable(head.Width, head.Height, maxPixels)
                ? new SKImageInfo(head.Width, head.Height, SKImageInfo.PlatformColorType,
                    head.IsOpaque ? SKAlphaType.Opaque : SKAlphaType.Premul)
                : null;
        }

        using var codec = Open(file);
        return Describe(codec, maxPixels);
    }

    [ThreadStatic]
    private static long pixelsDecodedOnThisThread;

    public static long PixelsDecodedOnThisThread => pixelsDecodedOnThisThread;

    /// <summary>Null for a damaged file as well.</summary>
    public static SKBitmap? Decode(ReadOnlySpan<byte> file)
    {
        using var codec = Open(file);
        return Describe(codec) is { } info ? Decode(codec!, info) : null;
    }

    /// <summary>
    /// As <see cref="Decode"/>, with each square of <paramref name="reduction"/> pixels on a side averaged into one. The file is
    /// read a band of rows at a time, so that only the band and the result are in memory.
    /// </summary>
    public static SKBitmap? DecodeReduced(ReadOnlySpan<byte> file, int reduction)
    {
        if (reduction > 1 && PngReader.IsPng(file))
        {
            if (ReadHead(file, ReducedMaxPixels) is not { } head)
            {
                return null;
            }

            pixelsDecodedOnThisThread += (long)head.Width * head.Height;
            return PngReader.Decode(file, reduction, head, ReducedMaxPixels);
        }

        using var codec = Open(file);
        if (Describe(codec, reduction > 1 ? ReducedMaxPixels : WholeMaxPixels) is not { } info)
        {
            return null;
        }

        if (reduction <= 1)
        {
            return Decode(codec!, info);
        }

        var reduced = new SKBitmap(info.WithSize((info.Width + reduction - 1) / reduction, (info.Height + reduction - 1) / reduction));
        bool isRead = codec!.StartScanlineDecode(info) == SKCodecResult.Success && codec.ScanlineOrder == SKCodecScanlineOrder.TopDown
            ? ReduceScanlines(codec, info, reduced, reduction)
            : ReduceWhole(codec, info, reduced, reduction);
        if (!isRead)
        {
            reduced.Dispose();
            return null;
        }

        reduced.SetImmutable();
        return reduced;
    }

    private static SKBitmap? Decode(SKCodec codec, SKImageInfo info)
    {
        if (!IsReasonable(info.Width, info.Height, WholeMaxPixels))
        {
            return null;
        }

        var bitmap = new SKBitmap(info);
        pixelsDecodedOnThisThread += (long)info.Width * info.Height;
        if (codec.GetPixels(info, bitmap.GetPixels()) != SKCodecResult.Success)
        {
            bitmap.Dispose();
            return null;
        }

        bitmap.SetImmutable();
        return bitmap;
    }

    private static bool ReduceScanlines(SKCodec codec, SKImageInfo info, SKBitmap reduced, int reduction)
    {
        using var band = new SKBitmap(info.WithSize(info.Width, Math.Min(BandRows, info.Height)));
        var sums = new long[4 * reduced.Width];
        for (int row = 0; row < reduced.Height; row++)
        {
            int rows = Math.Min(reduction, info.Height - row * reduction);
            for (int done = 0; done < rows; done += band.Height)
            {
                int count = Math.Min(band.Height, rows - done);
                pixelsDecodedOnThisThread += (long)info.Width * count;
                if (codec.GetScanlines(band.GetPixels(), count, band.RowBytes) != count)
                {
                    return false;
                }

                Add(band.GetPixelSpan(), band.RowBytes, info.Width, count, sums, reduction);
            }

            Write(sums, rows, reduced, row, reduction, info.Width);
        }

        return true;
    }

    // For a file that cannot be read a band at a time.
    /// <summary>As <see cref="DecodeReduced"/>, with the whole picture decoded first, whatever the kind of file.</summary>
    public static SKBitmap? DecodeWholeThenReduce(ReadOnlySpan<byte> file, int reduction)
    {
        using var codec = Open(file);
        if (Describe(codec) is not { } info)
        {
            return null;
        }

        if (reduction <= 1)
        {
            return Decode(codec!, info);
        }

        var reduced = new SKBitmap(info.WithSize((info.Width + reduction - 1) / reduction, (info.Height + reduction - 1) / reduction));
        if (!ReduceWhole(codec!, info, reduced, reduction))
        {
            reduced.Dispose();
            return null;
        }

        reduced.SetImmutable();
        return reduced;
    }

    private static bool ReduceWhole(SKCodec codec, SKImageInfo info, SKBitmap reduced, int reduction)
    {
        using var whole = Decode(codec, info);
        if (whole is null)
        {
            return false;
        }

        var sums = new long[4 * reduced.Width];
        for (int row = 0; row < reduced.Height; row++)
        {
            int rows = Math.Min(reduction, info.Height - row * reduction);
            Add(whole.GetPixelSpan()[(row * reduction * whole.RowBytes)..], whole.RowBytes, info.Width, rows, sums, reduction);
            Write(sums, rows, reduced, row, reduction, info.Width);
        }

        return true;
    }

    /// <summary>Adds rows of four bytes a pixel to the sums of their squares' channels.</summary>
    private static void Add(ReadOnlySpan<byte> pixels, int rowBytes, int width, int rows, Span<long> sums, int reduction)
    {
        for (int y = 0; y < rows; y++)
        {
            var line = pixels.Slice(y * rowBytes, 4 * width);
            for (int x = 0; x < width; x++)
            {
                int at = x / reduction * 4;
                sums[at] += line[4 * x];
                sums[at + 1] += line[4 * x + 1];
                sums[at + 2] += line[4 * x + 2];
                sums[at + 3] += line[4 * x + 3];
            }
        }
    }

    /// <summary>Writes the averages of one row of squares, and clears the sums.</summary>
    private static void Write(Span<long> sums, int rows, SKBitmap reduced, int row, int reduction, int sourceWidth)
    {
        var target = reduced.GetPixelSpan().Slice(row * reduced.RowBytes, 4 * reduced.Width);
        for (int x = 0; x < reduced.Width; x++)
        {
            long count = (long)rows * (Math.Min(sourceWidth, (x + 1) * reduction) - x * reduction);
            for (int channel = 0; channel < 4; channel++)
            {
                target[4 * x + channel] = (byte)((sums[4 * x + channel] + count / 2) / count);
            }
        }

        sums.Clear();
    }

    private static int Reduced(int side, int reduction) => (side + reduction - 1) / reduction;

    /// <summary>Whether a JPEG's frame is progressive, which its codec cannot read a band at a time.</summary>
    private static bool IsProgressive(ReadOnlySpan<byte> file)
    {
        for (int at = 2; at + 4 <= file.Length && file[at] == 0xFF;)
        {
            byte marker = file[at + 1];
            if (marker is 0xC2 or 0xC6 or 0xCA or 0xCE)
            {
                return true;
            }

            if (marker is 0xDA or 0xD9)
            {
                return false;
            }

            at += 2 + ((file[at + 2] << 8) | file[at + 3]);
        }

        return false;
    }

    private static SKCodec? Open(ReadOnlySpan<byte> file)
    {
        using var data = file.IsEmpty ? null : SKData.CreateCopy(file);
        return data is null ? null : SKCodec.Create(data);
    }

    private static bool IsReasonable(int width, int height, long maxPixels) =>
        width is > 0 and <= MaxSide && height is > 0 and <= MaxSide && (long)width * height <= maxPixels;

    private static SKImageInfo? Describe(SKCodec? codec, long maxPixels = WholeMaxPixels) =>
        codec is { EncodedFormat: SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg, Info: var info }
        && IsReasonable(info.Width, info.Height, maxPixels)
            ? new SKImageInfo(info.Width, info.Height, SKImageInfo.PlatformColorType,
                info.IsOpaque ? SKAlphaType.Opaque : SKAlphaType.Premul)
            : null;
}
