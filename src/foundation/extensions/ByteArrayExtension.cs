namespace Kesp.Extensions;

/// <summary>The content hash and the datagram checksum, both of which the console computes too.</summary>
public static class ByteArrayExtension
{
    /// <summary>h = 31 h + each byte, wrapping at 32 bits.</summary>
    public static uint Hash(this ReadOnlySpan<byte> buffer)
    {
        uint hash = 0;
        foreach (byte b in buffer)
        {
            hash = unchecked(hash * 31 + b);
        }

        return hash;
    }

    public static uint Hash(this ReadOnlySpan<byte> buffer, int startOffsetDataBytes, int numDataBytes) =>
        numDataBytes <= 0 ? 0 : buffer.Slice(startOffsetDataBytes, numDataBytes).Hash();

    /// <summary>The 16-bit checksum of RFC 1071 over the first <paramref name="length"/> bytes; 0 means all of them.</summary>
    public static uint CalculateInternetChecksum(this ReadOnlySpan<byte> data, int length = 0)
    {
        data = length == 0 ? data : data[..length];
        uint sum = 0;
        for (int i = 0; i < data.Length; i++)
        {
            sum += (uint)(i % 2 == 0 ? data[i] << 8 : data[i]);
        }

        while (sum > 0xFFFF)
        {
            sum = (sum >> 16) + (sum & 0xFFFF);
        }

        return sum ^ 0xFFFF;
    }

    /// <summary>Each byte as a blank and two lower-case hexadecimal digits.</summary>
    public static string ByteArrayToString(this byte[] ba) => string.Concat(ba.Select(b => $" {b:x2}"));
}
