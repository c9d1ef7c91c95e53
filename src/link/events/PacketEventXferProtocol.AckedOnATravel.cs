using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Halvo;

// What the channel acknowledged of the old server's datagrams once a travel was announced. Acknowledgements carry no kind: the
// console hands each to the application that it runs, which knows it by its event id. One that reaches the new server, which
// the console may already run, names one of the new server's first events, which it then holds as acknowledged and never sends
// again.
public sealed partial class PacketEventXferProtocol
{
    /// <summary>
    /// For each event id, on which announced travel and when the channel last acknowledged a datagram of it that came after
    /// the announcement; null for none since the channel's reset.
    /// </summary>
    private readonly (int Travel, long Ticks)?[] ackedOnTravel = new (int, long)?[256];

    /// <summary>
    /// The ids that the channel acknowledged for the old server on the travel that it has been reset for: the new server may
    /// hold its own of each acknowledged. Forgotten for an id once the channel has taken it.
    /// </summary>
    private readonly bool[] isNamedByTheOldServersAck = new bool[256];

    /// <summary>The event being taken goes unacknowledged. The caller holds the incoming queue's lock.</summary>
    private bool isAckWithheld;

    /// <summary>
    /// Takes an event, and notes its id where the acknowledgement that this has sent may reach the new server of a travel:
    /// one of the old server's datagrams that came after the announcement.
    /// </summary>
    private bool ReceivedEventHandler(ReadOnlySpan<byte> packet)
    {
        bool wasOnATravel = client?.isOnATravel == true;
        bool isTaken = TakeReceivedEvent(packet);
        if (isTaken && wasOnATravel && (packet[indexMessageCodeByte] & AckRequiredMask) != 0)
        {
            lock (bufferQueueIn.mutualLock)
            {
                if (!isAckWithheld)
                {
                    ackedOnTravel[packet[PlayerCommsShared.indexEventXidByte]] = (client?.travelsTakenBack ?? 0, NowTicks);
                }
            }
        }

        return isTaken;
    }

    /// <summary>
    /// Whether an event that the new server sent before the channel was ready for it is taken as its own, whatever doubt it
    /// carries: an acknowledgement that the channel sent meanwhile for the old server named its id, and the new server, which
    /// may have taken that for its own, may never send it again. It came in the new server's run, right after its opening.
    /// The caller holds the incoming queue's lock.
    /// </summary>
    private bool IsEarlyEventNamedByTheOldServersAck(byte id)
    {
        if (client?.isTakingEarlyEvents != true || !isNamedByTheOldServersAck[id])
        {
            return false;
        }

        clogInbound.LogWarning(
            "Event {0} of the new server, sent before the channel was ready for it, is taken as its own: the old server's was"
                + " acknowledged meanwhile, and the new server may have taken that for its own.",
            id);
        return true;
    }

    /// <summary>
    /// The channel starts afresh: for the server that a travel awaits, what the channel acknowledged of the old server since the
    /// announcement, lately, may have reached it; a new connection has nothing of the kind. The caller holds the incoming
    /// queue's lock.
    /// </summary>
    private void ResetAckedOnTravel()
    {
        bool isForTravel = client?.isServerKindChangePending == true;
        int travel = client?.travelsTakenBack ?? 0;
        for (int id = 0; id < 256; id++)
        {
            isNamedByTheOldServersAck[id] = isForTravel && ackedOnTravel[id] is { } acked && acked.Travel == travel
                && NowTicks - acked.Ticks < LateAckTicks;
        }

        Array.Clear(ackedOnTravel);
    }
}
