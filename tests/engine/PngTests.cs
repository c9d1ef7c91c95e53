/*
 * Builds PNG files in memory and checks that decoding one reduced gives the same picture as
 * decoding it whole and averaging afterwards. Encode computes the samples, packs them into rows
 * and sends each row through Filter before compressing it. The first test decodes that one file
 * whole and once per reduction, and Average turns the whole picture into the expected bytes, so no
 * stored pictures are needed. The second test damages such a file in two ways and expects null.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Kesp.Engine;
using Kesp.Harness;

namespace Kesp.Tests;

/// <summary>A PNG decoded reduced shows what the whole picture shows, averaged by squares, whatever its kind of pixels.</summary>
public class PngTests
{
    /// <summary>
    /// Neither side divides by 2 or 4, so the squares at the right and bottom edges are cut: at a
    /// reduction of 4 the picture is 10 by 6, and its last column covers only x = 36.
    /// </summary>
    private const int Width = 37, Height = 23;

    /// <summary>
    /// The cases take in each pairing of color type and depth that PNG allows. Transparency is
    /// asked only of types 0, 2 and 3, because types 4 and 6 carry alpha in their samples and may
    /// have no tRNS chunk.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, false)]
    [InlineData(0, 2, true, false)]
    [InlineData(0, 4, false, true)]
    [InlineData(0, 8, true, true)]
    [InlineData(0, 16, false, true)]
    [InlineData(2, 8, false, false)]
    [InlineData(2, 8, true, true)]
    [InlineData(2, 16, true, false)]
    [InlineData(3, 1, false, false)]
    [InlineData(3, 2, true, true)]
    [InlineData(3, 4, false, true)]
    [InlineData(3, 8, true, true)]
    [InlineData(4, 8, false, false)]
    [InlineData(4, 16, true, false)]
    [InlineData(6, 8, true, false)]
    [InlineData(6, 16, false, false)]
    public void AReducedPictureIsTheAverageOfTheWholeOne(int colorType, int depth, bool isInterlaced, bool hasTransparency)
    {
        byte[] file = Encode(colorType, depth, isInterlaced, hasTransparency);
        var whole = Texture.Decode(file)!;
        foreach (int reduction in new[] { 2, 4 })
        {
            var reduced = Texture.DecodeReduced(file, reduction)!;
            Assert.Equal(((Width + reduction - 1) / reduction, (Height + reduction - 1) / reduction), (reduced.PixelWidth, reduced.PixelHeight));
            var expected = Average(whole, reduction);
            var actual = reduced.Pixels.ToArray();
            int worst = expected.Zip(actual, (a, b) => Math.Abs(a - b)).Max();
            Assert.True(worst <= 1, $"Off by {worst} at a reduction of {reduction}.");
        }
    }

    [Fact]
    public void ADamagedPictureGivesNone()
    {
        byte[] file = Encode(6, 8, false, false);
        byte[] badCrc = [.. file];
        // The signature takes 8 bytes and the IHDR chunk 25, so byte 40 is the last letter of the
        // next chunk's type, which that chunk's checksum covers along with its data.
        badCrc[40] ^= 0x55;
        // Drops the last 40 bytes and puts the 12 of the IEND chunk back: the file still ends as a
        // PNG should, but its IDAT chunk lacks 28 bytes.
        byte[] cutShort = [.. file[..(file.Length - 40)], .. file[^12..]];
        Assert.Null(Texture.DecodeReduced(badCrc, 2));
        Assert.Null(Texture.DecodeReduced(cutShort, 2));
        Assert.NotNull(Texture.DecodeReduced(file, 2));
    }

    private static byte[] Average(Texture whole, int reduction)
    {
        var pixels = whole.Pixels;
        var (width, height) = ((Width + reduction - 1) / reduction, (Height + reduction - 1) / reduction);
        var result = new byte[4 * width * height];
        for (int row = 0; row < height; row++)
        {
            for (int column = 0; column < width; column++)
            {
                for (int channel = 0; channel < 4; channel++)
                {
                    long sum = 0, count = 0;
                    for (int y = row * reduction; y < Math.Min(Height, (row + 1) * reduction); y++)
                    {
                        for (int x = column * reduction; x < Math.Min(Width, (column + 1) * reduction); x++)
                        {
                            sum += pixels[4 * (y * Width + x) + channel];
                            count++;
                        }
                    }

                    // Adding half the count rounds to the nearest: 10 and 13 give (23 + 1) / 2 =
                    // 12. The count is that of the pixels really inside the picture, 3 in the
                    // bottom right corner at a reduction of 4.
                    result[4 * (row * width + column) + channel] = (byte)((sum + count / 2) / count);
                }
            }
        }

        return result;
    }

    /// <summary>A picture of varied samples, each row with another of the five filters.</summary>
    private static byte[] Encode(int colorType, int depth, bool isInterlaced, bool hasTransparency)
    {
        int channels = colorType switch { 2 => 3, 4 => 2, 6 => 4, 3 => 1, _ => 1 };
        int most = (1 << depth) - 1, colors = Math.Min(most + 1, 20);
        // Palette indexes stay below the number of colors written to PLTE. The other sum reaches
        // about 49 million at most, so it neither overflows nor turns negative, and the remainder
        // fits the depth.
        int Sample(int x, int y, int channel) => colorType == 3
            ? (x + 3 * y) % colors
            : (x * 7919 + y * 104729 + channel * 15485863 + x * y * 31) % (most + 1);

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        (header[8], header[9], header[12]) = ((byte)depth, (byte)colorType, (byte)(isInterlaced ? 1 : 0));
        SamplePictures.Chunk(png, "IHDR", header);
        if (colorType == 3)
        {
            SamplePictures.Chunk(png, "PLTE", [.. Enumerable.Range(0, colors).SelectMany(i => new[] { (byte)(i * 12), (byte)(250 - i * 9), (byte)(i * i) })]);
        }

        if (hasTransparency)
        {
            byte[] key = colorType switch
            {
                3 => [.. Enumerable.Range(0, Math.Min(colors, 12)).Select(i => (byte)(i * 23))],
                0 => [0, 0],
                _ => [0, 0, 0, 0, 0, 0],
            };
            // The transparent color is the one at (5, 3), so at least one pixel matches it; for
            // gray at depth 4 that is 354247 % 16 = 7. A palette has alpha per entry instead, and
            // entries past the twelfth stay opaque.
            int[] samples = [.. Enumerable.Range(0, colorType == 2 ? 3 : 1).Select(channel => Sample(5, 3, channel))];
            for (int i = 0; colorType != 3 && i < samples.Length; i++)
            {
                BinaryPrimitives.WriteUInt16BigEndian(key.AsSpan(2 * i), (ushort)samples[i]);
            }

            SamplePictures.Chunk(png, "tRNS", key);
        }

        var packed = new MemoryStream();
        // Closing the stream writes out the end of the compressed data, so the block must end
        // before packed is read.
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            (int X, int Y, int Dx, int Dy)[] passes = isInterlaced
                ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
                : [(0, 0, 1, 1)];
            // Counts on across the passes: the first interlaced pass has 3 rows with filters 0 to
            // 2, so the second begins with 3.
            int filter = 0;
            foreach (var (x0, y0, dx, dy) in passes)
            {
                // Rounds up, as a started step still holds a pixel: from x = 4 in steps of 8, (37
                // - 4 + 7) / 8 = 5 columns.
                int width = (Width - x0 + dx - 1) / dx, height = (Height - y0 + dy - 1) / dy;
                if (width <= 0 || height <= 0)
                {
                    continue;
                }

                int bits = channels * depth, rowBytes = (width * bits + 7) / 8, step = Math.Max(1, bits / 8);
                // PNG takes the row above the first one of each pass as zeros, hence a new array
                // per pass.
                var above = new byte[rowBytes];
                for (int row = 0; row < height; row++)
                {
                    var raw = new byte[rowBytes];
                    for (int i = 0; i < width; i++)
                    {
                        for (int channel = 0; channel < channels; channel++)
                        {
                            int value = Sample(x0 + i * dx, y0 + row * dy, channel), at = (i * channels + channel) * depth;
                            if (depth == 16)
                            {
                                BinaryPrimitives.WriteUInt16BigEndian(raw.AsSpan(at / 8), (ushort)value);
                            }
                            else
                            {
                                // The leftmost pixel goes into the highest bits: at depth 4, pixel
                                // 0 is shifted by 4 and pixel 1 by 0.
                                raw[at / 8] |= (byte)(value << (8 - depth - at % 8));
                            }
                        }
                    }

                    zlib.WriteByte((byte)filter);
                    zlib.Write(Filter(filter, raw, above, step));
                    (above, filter) = (raw, (filter + 1) % 5);
                }
            }
        }

        SamplePictures.Chunk(png, "IDAT", packed.ToArray());
        SamplePictures.Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Stores each byte as its difference from a prediction, wrapping at 256: 3 after a predicted
    /// 10 becomes 249, and the decoder's 10 + 249 gives 3 again. Both rows must be unfiltered, and
    /// step is the distance to the same byte of the pixel before.
    /// </summary>
    private static byte[] Filter(int filter, byte[] raw, byte[] above, int step)
    {
        var result = new byte[raw.Length];
        for (int i = 0; i < raw.Length; i++)
        {
            int left = i >= step ? raw[i - step] : 0, up = above[i], upLeft = i >= step ? above[i - step] : 0;
            int p = left + up - upLeft, pa = Math.Abs(p - left), pb = Math.Abs(p - up), pc = Math.Abs(p - upLeft);
            int predicted = filter switch
            {
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                4 => pa <= pb && pa <= pc ? left : pb <= pc ? up : upLeft,
                _ => 0,
            };
            result[i] = (byte)(raw[i] - predicted);
        }

        return result;
    }
}
