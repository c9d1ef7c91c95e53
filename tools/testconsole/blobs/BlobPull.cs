using System.Runtime.InteropServices;
using Kesp.Extensions;
using Kesp.Halvo;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.TestConsole;

/// <summary>One blob on its way from one controller.</summary>
public sealed class BlobPull
{
    private readonly ControllerSession controller;
    private readonly byte id;
    private readonly Dictionary<int, byte[]> packets = [];
    private int bytesPerPacket;
    private uint hash;

    internal BlobPull(ControllerSession controller, byte id, uint hashOfName)
    {
        (this.controller, this.id) = (controller, id);
        controller.Send(Code.BlobRequest, writer =>
            writer.WriteByte(id).WriteUint32(hashOfName).WriteByte((int)BlobNameSpace.game));
    }

    /// <summary>It has ended, well or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The blob, once it has arrived whole and with the announced hash.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>A recording's samples; none until it has arrived.</summary>
    public ReadOnlySpan<float> Samples => MemoryMarshal.Cast<byte, float>(Bytes);

    /// <summary>The length that the controller named last: in BlobInfo, or in BlobResize when a stream ended short.</summary>
    public int AnnouncedLength { get; private set; }

    /// <summary>Grows while a stream is still being recorded.</summary>
    public int NumBytesReceived { get; private set; }

    /// <summary>Set before the controller answers, to keep its data waiting for <see cref="Begin"/>.</summary>
    public bool IsHeldBack { get; set; }

    /// <summary>Tells the controller to send.</summary>
    public void Begin() => controller.Send(Code.BlobBegin, id);

    /// <summary>Lets time pass until it has ended, and gives <see cref="Bytes"/>.</summary>
    public byte[]? Wait(double seconds = 60)
    {
        controller.Console.WaitUntil(() => IsDone, seconds, "a blob");
        return Bytes;
    }

    public void Abort()
    {
        if (!IsDone)
        {
            controller.Send(Code.BlobAbort, id);
            Fail();
        }
    }

    internal void Fail() => IsDone = true;

    internal void OnEvent(Code code, byte xferId, XferCodec.Reader reader)
    {
        switch (code)
        {
            case var _ when IsDone || xferId != id:
                break;
            case Code.BlobInfo:
                (AnnouncedLength, bytesPerPacket, hash) = (reader.ReadInt32(), reader.ReadInt16(), reader.ReadUint32());
                if (!IsHeldBack)
                {
                    Begin();
                }

                break;
            case Code.BlobResize:
                AnnouncedLength = reader.ReadInt32();
                break;
            case Code.BlobEnd when bytesPerPacket > 0:
                EndRound(reader.ReadInt32());
                break;
            case Code.BlobNotFound:
                Fail();
                break;
        }
    }

    internal void OnDatagram(ReadOnlySpan<byte> datagram)
    {
        if (datagram is [(byte)PlayerCommsShared.MESSAGE_CODE.BlobPacket, var xferId, var low, var high, .. var data, var checksum]
            && !IsDone && xferId == id && checksum == BlobPacket.Checksum(low | high << 8, data)
            && packets.TryAdd((low | high << 8) & ~BlobPacket.ResizedFlag, data.ToArray()))
        {
            NumBytesReceived += data.Length;
        }
    }

    private void EndRound(int length)
    {
        var indexes = Enumerable.Range(0, BlobPacket.CountFor(length, bytesPerPacket));
        int[] missing = [.. indexes.Where(index => !packets.ContainsKey(index)).Take(byte.MaxValue)];
        if (missing.Length > 0)
        {
            controller.Send(Code.BlobResend, writer =>
            {
                writer.WriteByte(id).WriteByte(missing.Length);
                Array.ForEach(missing, index => writer.WriteInt16(index));
            });
            return;
        }

        controller.Send(Code.BlobDone, id);
        byte[] whole = [.. indexes.SelectMany(index => packets[index])];
        Bytes = whole.Length == length && (hash == 0 || whole.Hash() == hash) ? whole : null;
        IsDone = true;
    }
}
