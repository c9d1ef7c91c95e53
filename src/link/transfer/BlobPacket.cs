namespace Kesp.Halvo;

/// <summary>
/// One piece of a blob: [transfer id][index, 16 bits][data][checksum]. In a datagram the message code stands before it;
/// in a BlobData event a zero follows it.
/// </summary>
public static class BlobPacket
{
    /// <summary>Set in the index of the last packet of a stream that ended short.</summary>
    public const int ResizedFlag = 0x8000;

    /// <summary>The index has 15 bits.</summary>
    public const int MaxPackets = ResizedFlag;

    public const int SizeChecksum = 1;

    public static int CountFor(int length, int bytesPerPacket) => (int)(((long)length + bytesPerPacket - 1) / bytesPerPacket);

    public static XferCodec.Writer Write(XferCodec.Writer writer, byte xferId, int indexWord, ReadOnlySpan<byte> data) =>
        writer.WriteByte(xferId).WriteUint16(indexWord).WriteBytes(data).WriteByte(Checksum(indexWord, data));

    /// <summary>The sum of the two index bytes and the data.</summary>
    public static byte Checksum(int indexWord, ReadOnlySpan<byte> data)
    {
        int sum = indexWord + (indexWord >> 8);
        foreach (byte value in data)
        {
            sum += value;
        }

        return (byte)sum;
    }
}
