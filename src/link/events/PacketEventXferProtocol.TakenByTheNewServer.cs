using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Halvo;

// What a server that starts its channel afresh took from the channel before it. During a travel the old channel goes on
// sending, so that the old server hears its answers; once the console has switched, it hands those datagrams to the new
// server, which may take one for an event of its own fresh channel. Its acknowledgement says so: it names a packet id that
// only the old channel sent, with that event's id and code. The new channel then sends a copy of that very event under its
// id, which the server drops as the duplicate it is, so that the controller's own event of that id is not lost in its place.
public sealed partial class PacketEventXferProtocol
{
    /// <summary>What went under each packet id: the event's id, its code, which channel sent it, and its bytes.</summary>
    private readonly (byte EventId, byte Code, int Channel, int Length)[] sentUnder = new (byte, byte, int, int)[256];

    private readonly byte[]?[] sentBytesUnder = new byte[]?[256];

    /// <summary>Counts the channel's resets: which channel a send belongs to.</summary>
    private int outgoingChannel = 1;

    /// <summary>Events of the channel before this one that its server holds, by id; their bytes, or null.</summary>
    private readonly byte[]?[] takenByServer = new byte[]?[256];

    /// <summary>The same, learnt before the channel's reset, for the channel that follows it.</summary>
    private readonly byte[]?[] takenByNextServer = new byte[]?[256];

    /// <summary>For each of those, on which announced travel it was learnt: one that the console took back took nothing.</summary>
    private readonly int[] takenOnTravel = new int[256];

    /// <summary>
    /// For each of those, when it was learnt. The console may switch before the travel's announcement is heard, which its server
    /// sends again within seconds; what was learnt long before the reset is of some other switch.
    /// </summary>
    private readonly long[] takenLearntTicks = new long[256];

    /// <summary>
    /// For each of those, whether it was learnt with no travel begun, and so holds only while the channel's own server has not
    /// taken that event itself: a server left behind that still hears what the channel sends may acknowledge it too.
    /// </summary>
    private readonly bool[] isTakenWithoutTravel = new bool[256];

    /// <summary>The ids of the channel's own events that its own server has acknowledged since the channel's reset.</summary>
    private readonly bool[] isAckedByOwnServer = new bool[256];

    /// <summary>How far ahead of its first id a fresh channel keeps what comes: what lies beyond, it drops.</summary>
    private const int FreshChannelReach = 128;

    /// <summary>How long after the reset an acknowledgement of the channel before's packet still shows what the server took.</summary>
    private static readonly long LateAckTicks = TimeSpan.FromSeconds(10).Ticks;

    private long channelResetTicks;

    /// <summary>The channel was reset for the new server of a travel, not for a new connection.</summary>
    private bool isResetForTravel;

    /// <summary>The ids of the channel's own events that the server took the channel before's in place of.</summary>
    private readonly bool[] isTakenAfterOwn = new bool[256];

    /// <summary>How many ids the channel has given out since its reset.</summary>
    private int numIdsGiven;

    /// <summary>Keeps what a send carried, by its packet id. The caller holds the outgoing queue's lock.</summary>
    private void NoteSent(byte packetId, ReadOnlySpan<byte> data)
    {
        var bytes = sentBytesUnder[packetId];
        if (bytes is null || bytes.Length < data.Length)
        {
            sentBytesUnder[packetId] = bytes = new byte[Math.Max(data.Length, 64)];
        }

        data.CopyTo(bytes);
        sentUnder[packetId] = (data[indexEventXidByte], data[indexEventKindByte], outgoingChannel, data.Length);
    }

    /// <summary>
    /// An acknowledgement from a server that is not the channel's: the new one's, before the channel has been reset for it,
    /// even before its travel's announcement is heard, or just after the reset, before the link has taken it on. Receive
    /// thread.
    /// </summary>
    private void AnotherServersAckHandler(ReadOnlySpan<byte> packet, bool isAwaitedServers, bool isOnATravel)
    {
        lock (bufferQueueOut.mutualLock)
        {
            if (isDetached)
            {
                return;
            }

            // Once reset for the awaited server, the channel sends nothing until the link has taken that server on.
            if (TakenEventOf(packet, outgoingChannel) is { } taken)
            {
                if (!isOnATravel && isAckedByOwnServer[taken.EventId])
                {
                    return;
                }

                takenByNextServer[taken.EventId] = taken.Bytes;
                takenOnTravel[taken.EventId] = client?.travelsTakenBack ?? 0;
                takenLearntTicks[taken.EventId] = NowTicks;
                isTakenWithoutTravel[taken.EventId] = !isOnATravel;
            }
            else if (isAwaitedServers)
            {
                NoteTakenByServer(packet);
            }
        }
    }

    /// <summary>
    /// Where the channel's server acknowledges, soon after the reset for a travel, a packet that only the channel before it sent, it took
    /// that event as one of its own: the copy goes under its id, unless the channel has given that id out already. Then the
    /// channel's own event of that id, while still unacknowledged, is a duplicate there, and goes again under the next id;
    /// one acknowledged already came first and was taken, or is lost. The caller holds the outgoing queue's lock.
    /// </summary>
    private void NoteTakenByServer(ReadOnlySpan<byte> packet)
    {
        if (!isResetForTravel || NowTicks - channelResetTicks >= LateAckTicks
            || TakenEventOf(packet, outgoingChannel - 1) is not { } taken)
        {
            return;
        }

        byte id = taken.EventId;
        if (id >= numIdsGiven)
        {
            takenByServer[id] = taken.Bytes;
            return;
        }

        if (isTakenAfterOwn[id])
        {
            return;
        }

        isTakenAfterOwn[id] = true;
        if (bufferQueueOut.FindById256(id) is { isAcked: false } own)
        {
            byte[] bytes = new byte[own.Length];
            bufferQueueOut.CopyElementBytes(bytes, own);
            int resent = EnqueueEvent(bytes, bytes.Length);
            clogOutbound.LogWarning(
                "Event {0} goes again as {1}: the server took the channel before's event {0} in its place.", id, resent);
        }
        else
        {
            clogOutbound.LogWarning("The server took event {0} of the channel before for its own, after this channel's own.", id);
        }
    }

    /// <summary>
    /// The channel's own server acknowledges one of the channel's sends: what another server acknowledged of that event with no
    /// travel begun was a server left behind's doing, and nothing that the next server took. The caller holds the outgoing
    /// queue's lock.
    /// </summary>
    private void NoteAckedByOwnServer(ReadOnlySpan<byte> packet)
    {
        if (TakenEventOf(packet, outgoingChannel) is { } own)
        {
            isAckedByOwnServer[own.EventId] = true;
            if (isTakenWithoutTravel[own.EventId])
            {
                (takenByNextServer[own.EventId], isTakenWithoutTravel[own.EventId]) = (null, false);
            }
        }
    }

    /// <summary>The event of the given channel that an acknowledgement names by its packet id, id and code; null for none.</summary>
    private (byte EventId, byte[] Bytes)? TakenEventOf(ReadOnlySpan<byte> packet, int channel)
    {
        if (packet.Length <= PlayerCommsShared.indexEventKindByte)
        {
            return null;
        }

        byte packetId = packet[ReliComm.indexRelicommXidByte];
        var sent = sentUnder[packetId];
        if (sent.Channel != channel || sent.Length == 0 || sent.EventId >= FreshChannelReach
            || sent.EventId != packet[ReliComm.indexAckEventXidByte]
            || sent.Code != packet[PlayerCommsShared.indexEventKindByte] || sentBytesUnder[packetId] is not { } bytes)
        {
            return null;
        }

        return (sent.EventId, bytes.AsSpan(0, sent.Length).ToArray());
    }

    /// <summary>
    /// Gives the next event id out, first sending under their ids the copies of what the server took from the channel before.
    /// The caller holds the outgoing queue's lock.
    /// </summary>
    private byte NextIdAfterTakenOnes()
    {
        EnqueueTakenOnesDue();
        return eventIdNext;
    }

    /// <summary>
    /// Queues the copies whose ids come next. Each frame tick does too, and sends them in their turn: at once, so that they
    /// reach the server that took them rather than the next one, should a travel begin before the channel's own events reach
    /// their ids. The caller holds the outgoing queue's lock.
    /// </summary>
    private void EnqueueTakenOnesDue()
    {
        while (numIdsGiven < 256 && takenByServer[eventIdNext] is { } copy)
        {
            takenByServer[eventIdNext] = null;
            copy[indexEventXidByte] = eventIdNext;
            if (bufferQueueOut.FindById256(eventIdNext) is not null
                || bufferQueueOut.EnqueueWithId(eventIdNext, copy, copy.Length) is not { } element)
            {
                break;
            }

            clogOutbound.LogWarning(
                "Event {0} goes again as the server took it from the channel before: {1}.",
                eventIdNext, (RemoteEvent.Code)copy[indexEventKindByte]);
            (element.relicomId, isTakenAfterOwn[eventIdNext]) = (NotSent, true);
            (eventIdNext, numIdsGiven) = ((byte)(eventIdNext + 1), numIdsGiven + 1);
        }
    }

    /// <summary>
    /// The channel starts afresh: for the server that a travel awaits, what it took before the reset holds for it; a new
    /// connection starts with nothing taken. The caller holds the lock.
    /// </summary>
    private void ResetTakenByServer()
    {
        outgoingChannel++;
        (numIdsGiven, channelResetTicks) = (0, NowTicks);
        Array.Clear(isTakenAfterOwn);
        isResetForTravel = client?.isServerKindChangePending == true;
        if (isResetForTravel)
        {
            int travel = client?.travelsTakenBack ?? 0;
            for (int id = 0; id < takenByServer.Length; id++)
            {
                bool isOfThisTravel = takenOnTravel[id] == travel && NowTicks - takenLearntTicks[id] < LateAckTicks;
                takenByServer[id] = isOfThisTravel ? takenByNextServer[id] : null;
            }
        }
        else
        {
            Array.Clear(takenByServer);
        }

        Array.Clear(takenByNextServer);
        Array.Clear(isTakenWithoutTravel);
        Array.Clear(isAckedByOwnServer);
    }
}
