using Kesp.Utils;

namespace Kesp.Halvo;

// Events on their way to the console. The queue's lock also guards the next id, the elements and every send.
public sealed partial class PacketEventXferProtocol
{
    /// <summary>How many events may be on the wire, from the oldest unacknowledged one: ids tell new from old only so far.</summary>
    public const int FirehoseWindow = 49;

    private const int NotSent = -1;

    private readonly ByteBufferQueueId256<ElementData> bufferQueueOut = new(QueueRingBits, QueueStartingCapacity);
    private readonly byte[] bufferDequeuedOut;
    private byte eventIdNext;

    /// <summary>Raised on the receive thread for every acknowledgement.</summary>
    public event NetworkEventAckHandler? OnNetworkEventAck;

    /// <summary>Events that the console has yet to acknowledge, and the acknowledged ones behind them.</summary>
    public int NumEventsWaiting => bufferQueueOut.count;

    private int NumEventsInWindow => isDetached ? 0 : Math.Min(bufferQueueOut.count, isFirehoseCapable ? FirehoseWindow : 1);

    public int EnqueueEvent(byte[] data, int lenData)
    {
        if (isDetached)
        {
            return -1;
        }

        if (lenData <= indexEventKindByte || lenData > bufferDequeuedOut.Length - ReliComm.NumReliComHeaderBytes)
        {
            clogOutbound.LogError("An event of {0} bytes does not fit a packet and was not sent.", lenData);
            return -1;
        }

        lock (bufferQueueOut.mutualLock)
        {
            byte id = NextIdAfterTakenOnes();
            if (bufferQueueOut.FindById256(id) is not null)
            {
                clogOutbound.LogError(
                    "Event {0} was not sent: 256 events wait for the console.", (RemoteEvent.Code)data[indexEventKindByte]);
                return -1;
            }

            data[indexEventXidByte] = id;
            if (CondLog.IsOn(clogVerbose))
            {
                ServerboundLogEventDetails(
                    clogVerbose, $"EnqueEvent(item number {bufferQueueOut.count + 1}): ", data.AsSpan(0, lenData));
            }

            if (bufferQueueOut.EnqueueWithId(id, data, lenData) is not { } element)
            {
                return -1;
            }

            (eventIdNext, numIdsGiven) = ((byte)(eventIdNext + 1), numIdsGiven + 1);
            element.relicomId = NotSent;
            AdvanceWindow();
            return id;
        }
    }

    private void ResetOutgoing()
    {
        lock (bufferQueueOut.mutualLock)
        {
            eventIdNext = 0;
            bufferQueueOut.Clear();
            ResetTakenByServer();
        }
    }

    private bool ReceivedAckHandler(ReadOnlySpan<byte> packet)
    {
        ProcessAck(packet);
        return true;
    }

    private void ProcessAck(ReadOnlySpan<byte> packet)
    {
        byte eventXid = packet[ReliComm.indexAckEventXidByte];
        var kind = PlayerCommsShared.EventKindOf(packet);
        if (!CondLog.isHideAcks && CondLog.IsOn(clogVerbose))
        {
            clogVerbose.Log("ACK received for {0}.", kind?.ToString() ?? "<Unspecified>");
        }

        lock (bufferQueueOut.mutualLock)
        {
            OnNetworkEventAck?.Invoke(packet[ReliComm.indexRelicommXidByte], eventXid, (int?)kind ?? -1);
            NoteTakenByServer(packet);
            NoteAckedByOwnServer(packet);

            // An event that was never sent cannot be meant: this is a late copy of the answer to the last one with its id. Nor
            // can one whose packet went before the event was first sent: a copy of a server's, perhaps one left behind, that
            // answered an earlier event with this id.
            if (bufferQueueOut.FindById256(eventXid) is { relicomId: not NotSent } element
                && reliCommSend.HasSentSince(element.firstRelicomId, packet[ReliComm.indexRelicommXidByte]))
            {
                element.isAcked = true;
                AdvanceWindow();
            }
        }
    }

    /// <summary>Releases acknowledged events from the head, and sends those that now have their turn.</summary>
    private void AdvanceWindow()
    {
        bufferQueueOut.DequeueWhile(static element => element.isAcked);
        for (int i = 0, count = NumEventsInWindow; i < count; i++)
        {
            if (bufferQueueOut.GetElement(i) is { relicomId: NotSent } element)
            {
                SendEvent(element);
            }
        }
    }

    private void CheckResendFromQueue()
    {
        lock (bufferQueueOut.mutualLock)
        {
            if (numIdsGiven < 256 && takenByServer[eventIdNext] is not null)
            {
                EnqueueTakenOnesDue();
                AdvanceWindow();
            }

            bool didResend = false;
            for (int i = 0, count = NumEventsInWindow; i < count; i++)
            {
                if (bufferQueueOut.GetElement(i) is { isAcked: false } element && reliCommSend.IsTimeToResend(element.relicomId))
                {
                    SendEvent(element);
                    didResend = true;
                }
            }

            reliCommSend.UpdateExponentialBackoff(didResend);
        }
    }

    private void SendEvent(ElementData element)
    {
        bufferQueueOut.CopyElementBytes(bufferDequeuedOut, element);
        ServerboundLogEventDetails(clogOutbound, ">>> Sending", bufferDequeuedOut.AsSpan(0, element.Length));
        bool isFirstSend = element.relicomId == NotSent;
        element.relicomId = reliCommSend.Send(bufferDequeuedOut, element.Length);
        NoteSent((byte)element.relicomId, bufferDequeuedOut.AsSpan(0, element.Length));
        if (isFirstSend)
        {
            element.firstRelicomId = (byte)element.relicomId;
        }

        // A link that loses nothing acknowledges nothing.
        element.isAcked = isDeliveryGuaranteed;
    }
}
