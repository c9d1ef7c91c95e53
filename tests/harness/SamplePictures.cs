using System.Buffers.Binary;
using System.IO.Compression;
using Kesp.Engine;

namespace Kesp.Harness;

/// <summary>Pictures of the largest size that take little room on the wire.</summary>
public static class SamplePictures
{
    /// <summary>A PNG of one colour, some 50 KB for 4096 x 4096 pixels: each row but the first repeats the one above.</summary>
    public static byte[] SolidPng(Color color, int side = 4096) => SolidPng(color, side, side);

    /// <summary>
    /// As <see cref="SolidPng(Color, int)"/>, of any size; with <paramref name="declaredSide"/>, its head tells a square of that
    /// side though its pixels are those of the size given.
    /// </summary>
    public static byte[] SolidPng(Color color, int width, int height, int? declaredSide = null)
    {
        int side = width, rowBytes = 1 + 3 * side;
        var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[rowBytes];
            (row[0], row[1], row[2], row[3]) = (1, ToByte(color.R), ToByte(color.G), ToByte(color.B));
            zlib.Write(row);
            Array.Clear(row);
            row[0] = 2;
            for (int y = 1; y < height; y++)
            {
                zlib.Write(row);
            }
        }

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, declaredSide ?? width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), declaredSide ?? height);
        (header[8], header[9]) = (8, 2);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();

        static byte ToByte(float channel) => (byte)MathF.Round(channel * 255);
    }

    /// <summary>Writes one chunk of a PNG: its length, type, data and checksum.</summary>
    public static void Chunk(Stream png, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        png.Write(head);
        png.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head.AsSpan(4).ToArray(), .. data]));
        png.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int bit = 0; bit < 8; bit++)
            {
                crc = (crc >> 1) ^ (0xEDB88320 & (0 - (crc & 1)));
            }
        }

        return ~crc;
    }
}
