using System.Collections;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

/// <summary>Whose names a requested blob is looked up among.</summary>
public enum BlobNameSpace
{
    firmware = 0,
    game = 1,
}

// The control events of a blob transfer.
public partial class NetworkEventXferShared
{
    public int Send_BlobPush(string? url) => SendText(Code.BlobPush, writer => writer.WriteString(url));

    public int Send_BlobRequest(byte xferId, uint hashOfAssetName, BlobNameSpace blobNameSpace) =>
        EnqueueEvent(GetEventWriter(Code.BlobRequest).WriteByte(xferId).WriteUint32(hashOfAssetName).WriteByte((int)blobNameSpace));

    public int Send_BlobInfo(byte xferId, int len, int bytesPerPacket, uint hashOfData) => EnqueueEvent(
        GetEventWriter(Code.BlobInfo).WriteByte(xferId).WriteInt32(len).WriteInt16(bytesPerPacket).WriteUint32(hashOfData));

    public int Send_BlobBegin(byte xferId) => Send(Code.BlobBegin, xferId);

    public int Send_BlobData(ReadOnlySpan<byte> data) => EnqueueEndingWith(GetEventWriter(Code.BlobData), data);

    public int Send_BlobEnd(byte xferId, int len) => EnqueueEvent(GetEventWriter(Code.BlobEnd).WriteByte(xferId).WriteInt32(len));

    /// <summary>Asks for the first missing packets again, at most 255 of them.</summary>
    public int Send_BlobResend(byte xferId, int numMissing, int indexFirstMissing, BitArray packetsReceived)
    {
        int count = Math.Min(numMissing, byte.MaxValue);
        var writer = GetEventWriter(Code.BlobResend).WriteByte(xferId).WriteByte(count);
        for (int index = indexFirstMissing; count > 0 && index < packetsReceived.Length; index++)
        {
            if (!packetsReceived[index])
            {
                writer.WriteInt16(index);
                count--;
            }
        }

        return EnqueueEvent(writer);
    }

    public int Send_BlobDone(byte xferId) => Send(Code.BlobDone, xferId);

    public int Send_BlobNotFound(byte xferId) => Send(Code.BlobNotFound, xferId);

    public int Send_BlobResize(byte xferId, int len) =>
        EnqueueEvent(GetEventWriter(Code.BlobResize).WriteByte(xferId).WriteInt32(len));

    public int Send_BlobAbort(byte xferId) => Send(Code.BlobAbort, xferId);
}
