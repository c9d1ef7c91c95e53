/*
 * Inserts a Density text chunk straight after a PNG's header chunk and leaves the other bytes as
 * they were.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kesp.Art;

/// <summary>The text chunk by which a PNG says how many pixels it holds for each canvas unit.</summary>
internal static class PngDensity
{
    // The signature and the header chunk.
    private const int HeaderLength = 8 + 25;

    public static byte[] Declare(byte[] png, int density)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(density, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(density, 8);
        // No chunk means one pixel to the unit, so the same array is returned.
        if (density == 1)
        {
            return png;
        }

        byte[] chunk = Encoding.ASCII.GetBytes($"tEXtDensity\0{density}");
        // The length leaves out the four letters of the type, but the checksum covers them: for
        // density 4 the chunk has 13 bytes and declares 9.
        return [.. png[..HeaderLength], .. BigEndian((uint)chunk.Length - 4), .. chunk, .. BigEndian(Crc(chunk)), .. png[HeaderLength..]];
    }

    private static byte[] BigEndian(uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
        return bytes;
    }

    private static uint Crc(byte[] bytes)
    {
        uint crc = uint.MaxValue;
        foreach (byte next in bytes)
        {
            crc ^= next;
            for (int bit = 0; bit < 8; bit++)
            {
                // The multiplication applies the polynomial only when the bit shifted out is 1.
                crc = (crc >> 1) ^ ((crc & 1) * 0xEDB88320);
            }
        }

        return ~crc;
    }
}
