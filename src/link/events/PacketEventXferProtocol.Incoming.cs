using Kesp.Engine;
using Kesp.Utils;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Halvo;

// Events from the console. The queue's lock also guards the last id delivered; subscribers run without it.
public sealed partial class PacketEventXferProtocol
{
    /// <summary>An id further ahead of the last one delivered could as well lie behind it.</summary>
    private const int FarthestAhead = 127;

    private readonly ByteBufferQueueId256<ElementData> bufferQueueIn = new(QueueRingBits, QueueStartingCapacity);
    private readonly byte[] bufferDequeuedIn;
    private readonly XferCodec.Reader xcReader;
    private int lenDequeuedIn;

    /// <summary>-1 before the first event.</summary>
    private int eventXidReceived = -1;

    /// <summary>The next event, when it found the ring full of its successors: they cannot leave before it.</summary>
    private byte[]? overflowPacket;

    /// <summary>Raised in the frame tick, in the order of the event ids.</summary>
    public event NetworkEventHandler? OnNetworkEvent;

    private byte NextEventXid => (byte)(eventXidReceived + 1);

    private void ResetIncoming()
    {
        lock (bufferQueueIn.mutualLock)
        {
            eventXidReceived = -1;
            overflowPacket = null;
            bufferQueueIn.Clear();
        }
    }

    /// <summary>True has the packet acknowledged, for good: an event that may be new is either queued or refused.</summary>
    private bool ReceivedEventHandler(ReadOnlySpan<byte> packet)
    {
        byte id = packet[PlayerCommsShared.indexEventXidByte];
        lock (bufferQueueIn.mutualLock)
        {
            if (bufferQueueIn.FindById256(id) is not null || (id == NextEventXid && overflowPacket is not null))
            {
                return true;
            }

            if (eventXidReceived >= 0 && !reliCommReceive.isCommConnectionReliable)
            {
                bool isFresh = ReliComm.IsFreshId(id, eventXidReceived);
                bool isAhead = (byte)(id - eventXidReceived) is >= 1 and <= FarthestAhead;
                if (!isFresh || !isAhead)
                {
                    // Old by both measures: a duplicate. Where they disagree, a new event will come again when its turn is nearer.
                    return isFresh == isAhead;
                }
            }

            if (bufferQueueIn.EnqueueWithId(id, packet, packet.Length) is null)
            {
                if (id != NextEventXid)
                {
                    return false;
                }

                overflowPacket = packet.ToArray();
            }
        }

        ClientboundLogEventDetails(clogVerbose, ": Enqueued received packet", packet);
        return true;
    }

    /// <summary>Moves the next event into the delivery buffer, passing over any that are too long for it.</summary>
    private bool TakeNextEvent()
    {
        lock (bufferQueueIn.mutualLock)
        {
            while (!isDetached && ConsumeNext() is bool didFit)
            {
                eventXidReceived = NextEventXid;
                if (didFit)
                {
                    LogDelivery();
                    return true;
                }
            }

            bufferQueueIn.DequeueWhile(static element => element.isConsumed);
            return false;
        }
    }

    /// <summary>Whether the next event fitted the delivery buffer; null when it has not arrived.</summary>
    private bool? ConsumeNext()
    {
        if (overflowPacket is { } packet)
        {
            overflowPacket = null;
            lenDequeuedIn = packet.Length;
            return packet.AsSpan().TryCopyTo(bufferDequeuedIn);
        }

        if (bufferQueueIn.FindById256(NextEventXid) is { } element)
        {
            lenDequeuedIn = element.Length;
            return bufferQueueIn.ConsumeElementBytes(bufferDequeuedIn, element);
        }

        return null;
    }

    private void LogDelivery()
    {
        var code = MessageCodeOfHeaderByte(bufferDequeuedIn[indexMessageCodeByte]);
        if (code != MESSAGE_CODE.Event)
        {
            CondLog.Assert.AssertFailed(
                "Received non-Event packet in ProcessEventsReceived(). MessageCode={0:X} eventXid={1}", (int)code, eventXidReceived);
        }

        ClientboundLogEventDetails(
            clogInbound, " <<< Processing received packet from queue", bufferDequeuedIn.AsSpan(0, lenDequeuedIn));
    }

    private void DeliverToSubscribers()
    {
        foreach (var subscriber in Delegate.EnumerateInvocationList(OnNetworkEvent))
        {
            try
            {
                subscriber(ReaderAtCode());
            }
            catch (TruncatedMessageException)
            {
                clogInbound.LogWarning(
                    "Event {0} ends before its payload does.", EventKindOf(bufferDequeuedIn.AsSpan(0, lenDequeuedIn)));
            }
            catch (Exception exception)
            {
                PlatformLog.Exception(exception, $"a subscriber of event {EventKindOf(bufferDequeuedIn.AsSpan(0, lenDequeuedIn))}");
            }
        }
    }

    private XferCodec.Reader ReaderAtCode()
    {
        xcReader.SetValidByteLen(lenDequeuedIn);
        xcReader.SeekByteOffset(PlayerCommsShared.indexEventKindByte);
        return xcReader;
    }
}
