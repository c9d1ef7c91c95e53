using Kesp.Halvo;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.TestConsole;

/// <summary>One blob on its way to one controller.</summary>
internal sealed class BlobDelivery
{
    private const int BytesPerPacket = BlobXfer.BlobBytesPerPacketWiFi;

    // After a late tick the console catches up only so far: a longer burst would overflow the controller's socket.
    private const int LongestBurstBytes = 80 * BytesPerPacket;

    private readonly XferCodec.Writer packet =
        new(new byte[BlobXfer.BlobPacketHeaderSizeWiFi + BytesPerPacket + BlobPacket.SizeChecksum]);

    private readonly ControllerSession controller;
    private readonly byte[] bytes;
    private readonly int numPackets;

    /// <summary>The packets that this round has yet to send; null between rounds.</summary>
    private Queue<int>? round;
    private double bytesAllowed;

    public BlobDelivery(ControllerSession controller, byte id, Blob blob)
    {
        (this.controller, Id, bytes) = (controller, id, blob.Bytes);
        numPackets = BlobPacket.CountFor(bytes.Length, BytesPerPacket);
        controller.Send(Code.BlobInfo, writer =>
            writer.WriteByte(id).WriteInt32(bytes.Length).WriteInt16(BytesPerPacket).WriteUint32(blob.Hash));
    }

    public byte Id { get; }

    public void Begin() => round = new(Enumerable.Range(0, numPackets));

    public void Resend(XferCodec.Reader reader) =>
        round = new(Enumerable.Range(0, reader.ReadByte()).Select(_ => (int)reader.ReadUint16()));

    /// <summary>Sends that many bytes more of the round, and BlobEnd after the last.</summary>
    public void Send(double numBytes)
    {
        if (round is null)
        {
            return;
        }

        bytesAllowed = Math.Min(bytesAllowed + numBytes, LongestBurstBytes);
        while (bytesAllowed > 0 && round.TryDequeue(out int index))
        {
            var rest = bytes.AsSpan(index * BytesPerPacket);
            var data = rest[..Math.Min(rest.Length, BytesPerPacket)];
            packet.SeekByteOffset(0);
            packet.WriteByte((int)PlayerCommsShared.MESSAGE_CODE.BlobPacket);
            controller.SendDatagram(BlobPacket.Write(packet, Id, index, data).Written);
            bytesAllowed -= data.Length;
        }

        if (round.Count == 0)
        {
            round = null;
            controller.Send(Code.BlobEnd, writer => writer.WriteByte(Id).WriteInt32(bytes.Length));
        }
    }
}
