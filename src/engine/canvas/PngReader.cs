/*
 * Turns the bytes of a PNG into a premultiplied bitmap, whole or averaged down by squares. Parse
 * walks the chunks once and gives a Head and the places of the IDAT bodies; Decode strings those
 * bodies together in a ChunkStream, inflates them and passes the stream to ReadRows or
 * ReadInterlaced. Both draw their rows from a RowReader, whose Next must run before each
 * ToPremultiplied and in file order, since every row is unfiltered against the one before. Failure
 * travels up as null or false, and Decode then frees the unfinished bitmap.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using SkiaSharp;

namespace Kesp.Engine;

/// <summary>
/// Reads a PNG file a row at a time through zlib and reduces it as it goes, so that only the result, two rows of the file and the
/// sums of one row of squares are ever in memory (of an interlaced file, the sums of all squares). Every colour type and bit depth,
/// palettes, transparency and interlacing are read; a damaged file gives null.
/// </summary>
internal static class PngReader
{
    /// <summary>
    /// One entry for each byte value, so that Crc advances a whole byte at a time instead of a bit.
    /// </summary>
    private static readonly uint[] CrcTable = MakeCrcTable();

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The squares of Adam7: where each pass starts and how far apart its pixels lie.</summary>
    private static ReadOnlySpan<byte> PassStarts => [0, 0, 4, 0, 0, 4, 2, 0, 0, 2, 1, 0, 0, 1];

    /// <summary>
    /// Two numbers a pass, x then y, matching PassStarts: pass 1, counted from 0, starts at (4, 0)
    /// and steps by (8, 8).
    /// </summary>
    private static ReadOnlySpan<byte> PassSteps => [8, 8, 8, 8, 4, 8, 4, 4, 2, 4, 2, 2, 1, 2];

    public static bool IsPng(ReadOnlySpan<byte> file) => file.StartsWith(Signature);

    /// <summary>What the file's chunks before its pixels say; null when they are damaged or name no picture.</summary>
    /// <remarks>Damage past the chunks that it needs shows only when the file is decoded.</remarks>
    public static Head? ReadHead(ReadOnlySpan<byte> file) => Parse(file, out _, isHeadOnly: true);

    /// <summary>Each square of <paramref name="reduction"/> pixels on a side averaged into one, premultiplied; null when damaged.</summary>
    public static unsafe SKBitmap? Decode(ReadOnlySpan<byte> file, int reduction, SKImageInfo info, long maxPixels)
    {
        // The area is checked before the bitmap is made, so a short file that declares huge sides
        // takes no pixel memory. The product is a long because two int sides can overflow an int.
        if (Parse(file, out var data, isHeadOnly: false) is not { } head || (long)head.Width * head.Height > maxPixels)
        {
            return null;
        }

        var result = new SKBitmap(info.WithSize(Reduced(head.Width, reduction), Reduced(head.Height, reduction)));
        try
        {
            // ChunkStream keeps a bare pointer, as a class cannot hold a span, so the file must
            // stay pinned until both streams are disposed at the end of this block.
            fixed (byte* bytes = file)
            {
                using var packed = new ChunkStream(bytes, data);
                using var zlib = new ZLibStream(packed, CompressionMode.Decompress);
                bool isRead = head.IsInterlaced
                    ? ReadInterlaced(zlib, head, reduction, result)
                    : ReadRows(zlib, head, reduction, result);
                if (isRead)
                {
                    result.SetImmutable();
                    return result;
                }
            }
        }
        catch (InvalidDataException)
        {
            // Damaged packing.
        }

        // Reached when a row could not be read and when inflating threw; no caller gets the
        // half-filled bitmap, so it is freed here.
        result.Dispose();
        return null;
    }

    /// <summary>What a decode takes beside its result, for a picture of that width.</summary>
    public static long WorkingBytes(int width, int height, int reduction, bool isInterlaced)
    {
        // The two row buffers at their widest, four channels of 16 bits or 8 bytes a pixel, and
        // the row of 4-byte pixels: a width of 100 gives 2 * 801 + 400 = 2002.
        long rows = 2L * (width * 8 + 1) + 4L * width;
        // Interlaced sums are four uints, 16 bytes, for each pixel of the result; otherwise four
        // longs for each pixel of a single result row.
        long sums = isInterlaced
            ? (reduction > 1 ? 16L * Reduced(width, reduction) * Reduced(height, reduction) : 0)
            : 8L * 4 * Reduced(width, reduction);
        return rows + sums;
    }

    /// <summary>
    /// Rounds up, so that a square cut short at the edge still gets a pixel: 10 at a reduction of 4
    /// gives 3.
    /// </summary>
    private static int Reduced(int side, int reduction) => (side + reduction - 1) / reduction;

    private static Head? Parse(ReadOnlySpan<byte> file, out List<Range> data, bool isHeadOnly)
    {
        data = [];
        if (!IsPng(file))
        {
            return null;
        }

        Head? head = null;
        byte[]? palette = null, transparency = null;
        // A chunk is a length, a type, a body and a checksum, 12 bytes besides the body. Less than
        // that left over ends the walk as IEND does.
        for (int at = Signature.Length; at + 12 <= file.Length;)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            var type = file.Slice(at + 4, 4);
            // Stops before the length is checked, so the head can be read even when the pixel data
            // is cut off.
            if (isHeadOnly && head is not null && type.SequenceEqual("IDAT"u8))
            {
                break;
            }

            // The comparison is made in long, so a length beyond int is caught here too and the
            // casts below are exact. Reading only the head, a cut chunk after IHDR ends the walk
            // with what is known so far.
            if (length > file.Length - at - 12)
            {
                return isHeadOnly && head is not null ? head.Value with { Transparency = transparency } : null;
            }

            var body = file.Slice(at + 8, (int)length);
            // PNG marks a chunk that a reader may skip by a small first letter, which has bit 0x20
            // set: "I" is 0x49, "t" is 0x74. Only the others have their checksum compared, which
            // covers type and body but not the length.
            bool isCritical = (type[0] & 0x20) == 0;
            if (isCritical && Crc(file.Slice(at + 4, 4 + (int)length)) != BinaryPrimitives.ReadUInt32BigEndian(file[(at + 8 + (int)length)..]))
            {
                return null;
            }

            if (type.SequenceEqual("IHDR"u8))
            {
                head = ReadHeader(body);
                if (head is null)
                {
                    return null;
                }
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                transparency = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // Only the place is kept, counted from the start of the file, so the packed data
                // is not copied.
                data.Add(new Range(at + 8, at + 8 + (int)length));
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            else if (isCritical)
            {
                // An unknown chunk that is marked as needed means the picture cannot be shown
                // rightly; unknown optional ones are passed over.
                return null;
            }

            at += 12 + (int)length;
        }

        // A head read alone carries no palette, but does carry the transparency, on which IsOpaque
        // depends.
        if (isHeadOnly || head is not { } found)
        {
            return head is { } named ? named with { Transparency = transparency } : null;
        }

        // Only colour type 3 looks its pixels up in the palette, so for the others PLTE may be
        // missing or of any length.
        if (data.Count == 0 || (found.ColorType == 3 && (palette is null || palette.Length % 3 != 0)))
        {
            return null;
        }

        return found with { Palette = palette, Transparency = transparency };
    }

    private static Head? ReadHeader(ReadOnlySpan<byte> body)
    {
        if (body.Length != 13)
        {
            return null;
        }

        uint width = BinaryPrimitives.ReadUInt32BigEndian(body), height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        int depth = body[8], colorType = body[9];
        // The depths that PNG allows for each colour type; Sample and ToByte rely on no other
        // reaching them.
        bool isValid = (colorType, depth) switch
        {
            (0, 1 or 2 or 4 or 8 or 16) or (3, 1 or 2 or 4 or 8) or (2 or 4 or 6, 8 or 16) => true,
            _ => false,
        };
        // The upper bounds make the casts to int exact. Bytes 10 and 11 name the packing and
        // filter methods, of which PNG defines only 0; byte 12 is 1 for Adam7. Parse fills in the
        // two nulls.
        return isValid && width is > 0 and <= int.MaxValue && height is > 0 and <= int.MaxValue && body[10] == 0 && body[11] == 0
            && body[12] <= 1
            ? new Head((int)width, (int)height, depth, colorType, body[12] == 1, null, null)
            : null;
    }

    private static bool ReadRows(Stream zlib, Head head, int reduction, SKBitmap result)
    {
        var rows = new RowReader(head, head.Width);
        var pixels = new byte[4 * head.Width];
        // One row of squares, used again for the next; null when nothing is reduced and rows are
        // copied straight across.
        var sums = reduction > 1 ? new long[4 * result.Width] : null;
        var target = result.GetPixelSpan();
        bool isBgra = result.ColorType == SKColorType.Bgra8888;
        for (int y = 0; y < head.Height; y++)
        {
            if (!rows.Next(zlib))
            {
                return false;
            }

            rows.ToPremultiplied(pixels, isBgra);
            if (sums is null)
            {
                // Placed by RowBytes, since a bitmap row may be longer than its pixels.
                pixels.CopyTo(target.Slice(y * result.RowBytes, pixels.Length));
                continue;
            }

            for (int x = 0; x < head.Width; x++)
            {
                // At a reduction of 4, x = 5 falls in square 1, whose four channels start at 4.
                int cell = x / reduction * 4;
                sums[cell] += pixels[4 * x];
                sums[cell + 1] += pixels[4 * x + 1];
                sums[cell + 2] += pixels[4 * x + 2];
                sums[cell + 3] += pixels[4 * x + 3];
            }

            // A row of squares is finished at its last file row, or at the end of the picture,
            // where it may be cut short.
            if (y % reduction == reduction - 1 || y == head.Height - 1)
            {
                // The file rows really summed: with a height of 10 and a reduction of 4, y = 9
                // gives row 2 and tall 2.
                int row = y / reduction, tall = y - row * reduction + 1;
                var line = target.Slice(row * result.RowBytes, 4 * result.Width);
                for (int x = 0; x < result.Width; x++)
                {
                    // Only pixels that exist are counted; dividing by the full square would darken
                    // and fade the right and bottom edges.
                    long count = (long)tall * (Math.Min(head.Width, (x + 1) * reduction) - x * reduction);
                    for (int channel = 0; channel < 4; channel++)
                    {
                        // Half the count rounds to the nearest: a sum of 10 over 4 gives 3. As the
                        // colours are premultiplied, clear pixels add no colour of their own.
                        line[4 * x + channel] = (byte)((sums[4 * x + channel] + count / 2) / count);
                    }
                }

                Array.Clear(sums);
            }
        }

        return true;
    }

    private static bool ReadInterlaced(Stream zlib, Head head, int reduction, SKBitmap result)
    {
        // Each pass is spread over the whole picture, so no square is complete before the last one
        // and all sums are kept. A uint is enough for squares of up to 4096 a side: 4096 * 4096 *
        // 255 = 4,278,190,080.
        var sums = reduction > 1 ? new uint[4 * result.Width * result.Height] : null;
        var target = result.GetPixelSpan();
        bool isBgra = result.ColorType == SKColorType.Bgra8888;
        for (int pass = 0; pass < 7; pass++)
        {
            var (x0, y0, dx, dy) = (PassStarts[2 * pass], PassStarts[2 * pass + 1], PassSteps[2 * pass], PassSteps[2 * pass + 1]);
            // Rounded up: a width of 10 in pass 1 gives (10 - 4 + 7) / 8 = 1 pixel, a width of 4
            // gives none.
            int width = (head.Width - x0 + dx - 1) / dx, height = (head.Height - y0 + dy - 1) / dy;
            if (width <= 0 || height <= 0)
            {
                // An empty pass has no bytes in the file, not even filter bytes; reading a row for
                // it would eat into the next pass.
                continue;
            }

            // A new reader for each pass, as the row length differs and the first row is filtered
            // against zeros again.
            var rows = new RowReader(head, width);
            var pixels = new byte[4 * width];
            for (int row = 0; row < height; row++)
            {
                if (!rows.Next(zlib))
                {
                    return false;
                }

                rows.ToPremultiplied(pixels, isBgra);
                int y = y0 + row * dy;
                for (int i = 0; i < width; i++)
                {
                    int x = x0 + i * dx;
                    if (sums is null)
                    {
                        pixels.AsSpan(4 * i, 4).CopyTo(target.Slice(y * result.RowBytes + 4 * x, 4));
                        continue;
                    }

                    int cell = 4 * (y / reduction * result.Width + x / reduction);
                    for (int channel = 0; channel < 4; channel++)
                    {
                        sums[cell + channel] += pixels[4 * i + channel];
                    }
                }
            }
        }

        if (sums is not null)
        {
            for (int row = 0; row < result.Height; row++)
            {
                // Cut short at the bottom edge as in ReadRows, so both ways of reading divide by
                // the same counts.
                long tall = Math.Min(head.Height, (row + 1) * reduction) - row * reduction;
                var line = target.Slice(row * result.RowBytes, 4 * result.Width);
                for (int x = 0; x < result.Width; x++)
                {
                    long count = tall * (Math.Min(head.Width, (x + 1) * reduction) - x * reduction);
                    int cell = 4 * (row * result.Width + x);
                    for (int channel = 0; channel < 4; channel++)
                    {
                        line[4 * x + channel] = (byte)((sums[cell + channel] + count / 2) / count);
                    }
                }
            }
        }

        return true;
    }

    /// <summary>
    /// The CRC-32 of PNG: it starts with all bits set, and the result is inverted.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    /// <summary>
    /// Each entry is its index sent through eight single-bit steps; the polynomial is bit-reversed,
    /// hence the shifts to the right.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    /// <param name="ColorType">0 grey, 2 colour, 3 palette, 4 grey and alpha, 6 colour and alpha.</param>
    internal readonly record struct Head(
        int Width, int Height, int Depth, int ColorType, bool IsInterlaced, byte[]? Palette, byte[]? Transparency)
    {
        /// <summary>
        /// Goes by the presence of tRNS alone: a palette whose listed alphas are all 255 still
        /// counts as not opaque.
        /// </summary>
        public bool IsOpaque => ColorType is 0 or 2 or 3 && Transparency is null;
    }

    /// <summary>The rows of one picture or pass: each unfiltered against the one above.</summary>
    private sealed class RowReader
    {
        private readonly Head head;
        private readonly int width, channels, bytesPerPixel;
        /// <summary>
        /// The two buffers trade places at each row; above stays all zero for the first one, as the
        /// filters expect.
        /// </summary>
        private byte[] row, above;

        public RowReader(Head head, int width)
        {
            (this.head, this.width) = (head, width);
            channels = head.ColorType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
            int bits = channels * head.Depth;
            // The distance to the left neighbour in filtering. Filters work on whole bytes, so
            // small samples give 1, while four channels of 16 bits give 8.
            bytesPerPixel = Math.Max(1, bits / 8);
            // Rows fill whole bytes: 10 pixels of 1 bit take 2. The product is a long so that it
            // cannot overflow before the division.
            int length = (int)(((long)width * bits + 7) / 8);
            (row, above) = (new byte[length], new byte[length]);
        }

        /// <summary>Reads and unfilters the next row; false at the end of the data or for an unknown filter.</summary>
        public bool Next(Stream zlib)
        {
            (row, above) = (above, row);
            // Each row is led by a byte naming its filter; -1 means the data has ended.
            int filter = zlib.ReadByte();
            // An inflating stream may give fewer bytes than asked, so it is read until the row is
            // full.
            if (filter < 0 || zlib.ReadAtLeast(row, row.Length, throwOnEndOfStream: false) != row.Length)
            {
                return false;
            }

            // The filters run in place from left to right, since row[i - n] must already be
            // restored. Sums wrap at 256, as PNG means them to: 250 + 10 gives 4.
            int n = bytesPerPixel;
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    // The first pixel has no left neighbour, which counts as zero, so its bytes
                    // stay as they are.
                    for (int i = n; i < row.Length; i++)
                    {
                        row[i] += row[i - n];
                    }

                    break;
                case 2:
                    for (int i = 0; i < row.Length; i++)
                    {
                        row[i] += above[i];
                    }

                    break;
                case 3:
                    for (int i = 0; i < row.Length; i++)
                    {
                        // The sum is an int and keeps its ninth bit until it is halved: (200 +
                        // 100) >> 1 = 150.
                        row[i] += (byte)(((i >= n ? row[i - n] : 0) + above[i]) >> 1);
                    }

                    break;
                case 4:
                    for (int i = 0; i < row.Length; i++)
                    {
                        row[i] += Paeth(i >= n ? row[i - n] : (byte)0, above[i], i >= n ? above[i - n] : (byte)0);
                    }

                    break;
                default:
                    return false;
            }

            return true;
        }

        /// <summary>Four premultiplied bytes a pixel, in the order of the result.</summary>
        public void ToPremultiplied(Span<byte> pixels, bool isBgra)
        {
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = Pixel(x);
                if (a < 255)
                {
                    (r, g, b) = (Premultiply(r, a), Premultiply(g, a), Premultiply(b, a));
                }

                (pixels[4 * x], pixels[4 * x + 1], pixels[4 * x + 2], pixels[4 * x + 3]) = isBgra ? (b, g, r, a) : (r, g, b, a);
            }
        }

        private static byte Paeth(byte left, byte up, byte upLeft)
        {
            // Picks the neighbour nearest to left + up - upLeft, and on a tie left before up
            // before upLeft; another order would not undo what the encoder did. Left 10, up 20 and
            // upLeft 15 give p = 15, so upLeft.
            int p = left + up - upLeft, pa = Math.Abs(p - left), pb = Math.Abs(p - up), pc = Math.Abs(p - upLeft);
            return pa <= pb && pa <= pc ? left : pb <= pc ? up : upLeft;
        }

        private static byte Premultiply(byte channel, byte alpha)
        {
            // Divides by 255 to the nearest without a division: 200 at alpha 128 gives 25728, then
            // (25728 + 100) >> 8 = 100.
            int product = channel * alpha + 128;
            return (byte)((product + (product >> 8)) >> 8);
        }

        /// <summary>
        /// Gives 8-bit channels not yet multiplied by alpha, which comes from tRNS for types 0, 2
        /// and 3 and from the row itself for 4 and 6.
        /// </summary>
        private (byte R, byte G, byte B, byte A) Pixel(int x)
        {
            switch (head.ColorType)
            {
                case 3:
                    {
                        // The index is used unscaled. Small samples are packed from the highest
                        // bits down: at depth 2, sample 5 lies in byte 1, shifted right by 4.
                        int index = Sample(x);
                        var palette = head.Palette!;
                        if (3 * index + 2 >= palette.Length)
                        {
                            // An index past the palette gives opaque black instead of an
                            // exception.
                            return (0, 0, 0, 255);
                        }

                        // tRNS may list fewer alphas than there are colours; the rest are opaque.
                        byte alpha = head.Transparency is { } alphas && index < alphas.Length ? alphas[index] : (byte)255;
                        return (palette[3 * index], palette[3 * index + 1], palette[3 * index + 2], alpha);
                    }

                case 0:
                    {
                        int raw = Sample(x);
                        byte grey = ToByte(raw);
                        // Compared before the sample is cut to 8 bits: 0x1234 and 0x1235 both
                        // become 0x12, but only one is the clear grey. A tRNS too short for a key
                        // is ignored.
                        bool isClear = head.Transparency is { Length: >= 2 } key && BinaryPrimitives.ReadUInt16BigEndian(key) == raw;
                        return (grey, grey, grey, isClear ? (byte)0 : (byte)255);
                    }

                case 2:
                    {
                        int r = Sample(3 * x), g = Sample(3 * x + 1), b = Sample(3 * x + 2);
                        // The key is three 16-bit numbers, and a pixel is clear only when all
                        // three match.
                        bool isClear = head.Transparency is { Length: >= 6 } key && BinaryPrimitives.ReadUInt16BigEndian(key) == r
                            && BinaryPrimitives.ReadUInt16BigEndian(key[2..]) == g && BinaryPrimitives.ReadUInt16BigEndian(key[4..]) == b;
                        return (ToByte(r), ToByte(g), ToByte(b), isClear ? (byte)0 : (byte)255);
                    }

                case 4:
                    {
                        byte grey = ToByte(Sample(2 * x));
                        return (grey, grey, grey, ToByte(Sample(2 * x + 1)));
                    }

                default:
                    return (ToByte(Sample(4 * x)), ToByte(Sample(4 * x + 1)), ToByte(Sample(4 * x + 2)), ToByte(Sample(4 * x + 3)));
            }
        }

        /// <summary>The sample of that number in the row, as it is stored.</summary>
        private int Sample(int index) => head.Depth switch
        {
            8 => row[index],
            16 => (row[2 * index] << 8) | row[2 * index + 1],
            _ => (row[index * head.Depth / 8] >> (8 - head.Depth - index * head.Depth % 8)) & ((1 << head.Depth) - 1),
        };

        /// <summary>
        /// Small samples are stretched so that the largest becomes 255: at depth 2, 2 gives 2 * 255
        /// / 3 = 170. 16-bit samples keep their high byte.
        /// </summary>
        private byte ToByte(int sample) => head.Depth switch
        {
            8 => (byte)sample,
            16 => (byte)(sample >> 8),
            _ => (byte)(sample * 255 / ((1 << head.Depth) - 1)),
        };
    }

    /// <summary>The data of the picture's chunks, one after another.</summary>
    /// <param name="file">Fixed while the stream is read.</param>
    private sealed unsafe class ChunkStream(byte* file, List<Range> chunks) : Stream
    {
        /// <summary>
        /// The chunk being read and how many of its bytes have been handed out.
        /// </summary>
        private int chunk, offset;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int start, int count) => Read(buffer.AsSpan(start, count));

        public override int Read(Span<byte> buffer)
        {
            // Each call gives bytes of one chunk at most and steps over empty or used-up ones, so
            // a short count does not mean the end; for a buffer with room, 0 does.
            while (chunk < chunks.Count)
            {
                // The ranges count from the start, so the total length given here only has to be
                // no smaller than their ends.
                var (from, length) = chunks[chunk].GetOffsetAndLength(int.MaxValue);
                int left = length - offset;
                if (left > 0)
                {
                    int count = Math.Min(left, buffer.Length);
                    new ReadOnlySpan<byte>(file + from + offset, count).CopyTo(buffer);
                    offset += count;
                    return count;
                }

                (chunk, offset) = (chunk + 1, 0);
            }

            return 0;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
