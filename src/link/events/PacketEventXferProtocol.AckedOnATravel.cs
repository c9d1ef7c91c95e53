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

    /// <summary>How many packet ids under which what the channel took for an event id was acknowledged are kept, by id.</summary>
    private const int AckedPacketIdsKept = 8;

    /// <summary>
    /// For each event id, the last packet ids under which the channel acknowledged what it took for that id, each with
    /// <see cref="numEventsJudged"/> and the time when it was. A console sends an event again under a new packet id; a datagram that comes
    /// again under the very same one is a copy that a network or a server left behind delivers, and the console, which hands an
    /// acknowledgement to the application that runs when it comes, would take one sent for it for the acknowledgement of
    /// whatever that application sent for the id. Packet ids wrap, so a console that goes on resending reaches a packet id that
    /// carried the event before: a record holds only while fewer than <see cref="CopyWindowDatagrams"/> event datagrams have
    /// come since, whatever became of them. Where the way in passes only a few of them, time bounds it: a record holds for
    /// <see cref="CopyWindowTicks"/> once the id has been acknowledged under another packet id after it, as a console's
    /// resends are, and for <see cref="LastCopyWindowTicks"/> while it is the id's latest, as a server left behind replays the
    /// last datagram that it sent for each id.
    /// </summary>
    private readonly (byte PacketId, long At, long Ticks)[] ackedUnder = new (byte, long, long)[256 * AckedPacketIdsKept];

    /// <summary>By id, how many have been written since the record began, less whole rounds of the record.</summary>
    private readonly int[] numAckedUnder = new int[256];

    /// <summary>Half the packet ids: a console's resends reach a packet id again only after it has sent all 256.</summary>
    private const int CopyWindowDatagrams = 128;

    /// <summary>A network's copy comes within moments of its original.</summary>
    private static readonly long CopyWindowTicks = TimeSpan.FromSeconds(1).Ticks;

    /// <summary>A server left behind replays what it sent seconds before, as the next one opens.</summary>
    private static readonly long LastCopyWindowTicks = TimeSpan.FromSeconds(10).Ticks;

    /// <summary>Every event datagram that the channel has judged. The caller holds the queue's lock.</summary>
    private long numEventsJudged;

    /// <summary>The caller holds the queue's lock.</summary>
    private bool IsAcknowledgedUnder(byte id, byte packetId)
    {
        long now = NowTicks;
        int written = numAckedUnder[id], kept = Math.Min(written, AckedPacketIdsKept);
        for (int back = 1; back <= kept; back++)
        {
            var (acked, at, ticks) = ackedUnder[(id * AckedPacketIdsKept) + ((written - back) % AckedPacketIdsKept)];
            if (acked == packetId)
            {
                return numEventsJudged - at < CopyWindowDatagrams
                    && now - ticks < (back == 1 ? LastCopyWindowTicks : CopyWindowTicks);
            }
        }

        return false;
    }

    /// <summary>The caller holds the queue's lock.</summary>
    private void NoteAcknowledgedUnder(byte id, byte packetId)
    {
        int written = numAckedUnder[id];
        ackedUnder[(id * AckedPacketIdsKept) + (written % AckedPacketIdsKept)] = (packetId, numEventsJudged, NowTicks);
        numAckedUnder[id] = written + 1 >= 2 * AckedPacketIdsKept ? written + 1 - AckedPacketIdsKept : written + 1;
    }

    /// <summary>What the channel takes afresh for an id starts the id's record anew. The caller holds the queue's lock.</summary>
    private void ForgetAcknowledgedUnder(byte id) => numAckedUnder[id] = 0;

    /// <summary>The caller holds the queue's lock.</summary>
    private void ForgetEveryAcknowledgedUnder() => Array.Clear(numAckedUnder);

    /// <summary>
    /// Takes an event, and notes its id where the acknowledgement that this has sent may reach the new server of a travel:
    /// one of the old server's datagrams that came after the announcement, or the announcement itself, whose acknowledgement
    /// may come late to a console that has started the next application meanwhile.
    /// </summary>
    private bool ReceivedEventHandler(ReadOnlySpan<byte> packet)
    {
        bool wasOnATravel = client?.isOnATravel == true;
        bool isTaken = TakeReceivedEvent(packet);
        if (isTaken && (packet[indexMessageCodeByte] & AckRequiredMask) != 0)
        {
            lock (bufferQueueIn.mutualLock)
            {
                if (!isAckWithheld)
                {
                    byte id = packet[PlayerCommsShared.indexEventXidByte], packetId = packet[ReliComm.indexRelicommXidByte];
                    NoteAcknowledgedUnder(id, packetId);
                    if (wasOnATravel || client?.isOnATravel == true)
                    {
                        ackedOnTravel[id] = (client?.travelsTakenBack ?? 0, NowTicks);
                    }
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
        KeepNotedEvents(isForTravel ? client?.TakeAwaitedServersNotedEvents() ?? [] : []);
    }

    /// <summary>
    /// What the new server sent before the frame read the announcement of the travel to it, for each id that an acknowledgement
    /// of the old server's named meanwhile, as its first send of it: a fresh channel's first sends go out under the packet ids
    /// that follow its opening's, one for each event id in turn. None is taken where two contents came. It is taken only
    /// where the new server leaves that id missing for long while its later events wait: it holds it acknowledged, then, and
    /// never sends it again.
    /// </summary>
    private readonly byte[]?[] notedEvents = new byte[]?[256];

    /// <summary>What came for each named id, and whether two contents came for it: then none is taken.</summary>
    private readonly int?[] notedContents = new int?[256];

    private readonly bool[] isNotedTwice = new bool[256];

    /// <summary>
    /// How long a gap at a noted id stays open before what was noted fills it: longer than a slow console takes to send a
    /// missing event again.
    /// </summary>
    private static readonly long NotedEventWaitTicks = TimeSpan.FromSeconds(3).Ticks;

    private PacketFlags notedEventsKind;

    /// <summary>What the new server sent as its first send of each id before the frame read the announcement, named or not.</summary>
    private readonly int?[] notedFirstSends = new int?[256];

    /// <summary>For each id, whether what the new server sent first for it has come again since the channel's reset.</summary>
    private readonly bool[] isNotedFirstSendHeard = new bool[256];

    /// <summary>
    /// Since when the channel has delivered all it holds with the next id missing, where that id was noted and named; 0 while
    /// it is not so. Main thread only.
    /// </summary>
    private long idleBesideNotedSinceTicks;

    private byte idleMissingXid;

    /// <summary>
    /// Whether the noted server opened otherwise than any channel took from a server left behind: no game launched again,
    /// which may well send what the game before it sent for an id.
    /// </summary>
    private bool isNotedOpeningFresh;

    /// <summary>
    /// Whether no other opening of the noted server's kind came beside the noted one, save what a left channel took: a fresh
    /// stray's may have come first.
    /// </summary>
    private bool isNotedOpeningAlone;

    /// <summary>
    /// Keeps what the noted server sent as its first send of each named id: under the packet id that follows by that id the
    /// opening's that went out last before it, for it may send its opening again before its first events, and a network may
    /// deliver them out of order. What came otherwise for the id counts only where it carries something else. The caller
    /// holds the incoming queue's lock.
    /// </summary>
    private void KeepNotedEvents(IReadOnlyList<(byte[] Packet, bool IsAheadOfOpening)> noted)
    {
        Array.Clear(notedEvents);
        Array.Clear(isNotedTwice);
        Array.Clear(isNotedFirstSendUnknown);
        (notedAround, notedAroundByPacketId) = ([], NoneByPacketId);
        Array.Clear(notedContents);
        Array.Clear(notedFirstSends);
        Array.Fill(notedFirstSendPacketIds, -1);
        Array.Clear(isNotedFirstSendInDoubt);
        Array.Clear(isNotedFirstSendHeard);
        Array.Clear(leftContentRefusedSince);
        idleBesideNotedSinceTicks = 0;
        notedEventsKind = client?.newServersOpening?.Kind ?? 0;
        leftServersResendsHeard = client?.LeftServersResendsHeard(notedEventsKind) ?? [];
        (isNotedOpeningFresh, isNotedOpeningAlone) = (false, false);
        if (noted.Count == 0 || noted[0].Packet[PlayerCommsShared.indexEventXidByte] != 0)
        {
            return;
        }

        // A first send follows the opening's that went out last before it, under another packet id: an opening under the same
        // packet id is another server's. Of the openings, those count that came before it, for one that comes later may be a
        // left server's too; for what came ahead of any opening, all of them.
        int opening = ContentOf(noted[0].Packet);
        isNotedOpeningFresh = !leftContents.WasTaken(notedEventsKind, 0, opening);
        isNotedOpeningAlone = true;
        var openingPacketIds = new HashSet<byte>();
        var allOpeningPacketIds = new HashSet<byte>();
        foreach (var (packet, _) in noted)
        {
            if (packet[PlayerCommsShared.indexEventXidByte] == 0 && ContentOf(packet) == opening)
            {
                allOpeningPacketIds.Add(packet[ReliComm.indexRelicommXidByte]);
            }
            else if (packet[PlayerCommsShared.indexEventXidByte] == 0
                && !leftContents.WasTaken(notedEventsKind, 0, ContentOf(packet)))
            {
                isNotedOpeningAlone = false;
            }
        }

        Span<bool> isFirstSend = stackalloc bool[noted.Count];
        for (int i = 0; i < noted.Count; i++)
        {
            var (packet, isAhead) = noted[i];
            byte id = packet[PlayerCommsShared.indexEventXidByte], packetId = packet[ReliComm.indexRelicommXidByte];
            if (id == 0)
            {
                isFirstSend[i] = ContentOf(packet) == opening;
                if (isFirstSend[i])
                {
                    openingPacketIds.Add(packetId);
                }
            }
            else
            {
                isFirstSend[i] = (isAhead ? allOpeningPacketIds : openingPacketIds)
                    .Min(openingPacketId => (byte)(packetId - openingPacketId - 1)) == id - 1;
            }

            if (isFirstSend[i] && !isAhead)
            {
                notedFirstSends[id] ??= ContentOf(packet);
            }
        }

        FollowFirstSendsPastALoss(noted, isFirstSend);

        // Its first sends that came after the frame read the announcement, in its run from its opening on, count as well.
        var firstSends = client?.AwaitedServersFirstSends() ?? [];
        for (int id = 1; id < firstSends.Count && firstSends[0] == opening; id++)
        {
            notedFirstSends[id] ??= firstSends[id];
        }

        if (firstSends.Count > 0 && firstSends[0] == opening)
        {
            FollowLaterFirstSendsPastALoss(noted, isFirstSend);
        }

        // Where its first sends lie, so that another datagram under one of those packet ids shows it to be in doubt.
        foreach (var (packet, isAhead) in noted)
        {
            byte id = packet[PlayerCommsShared.indexEventXidByte];
            if (!isAhead && notedFirstSendPacketIds[id] < 0 && notedFirstSends[id] == ContentOf(packet))
            {
                notedFirstSendPacketIds[id] = packet[ReliComm.indexRelicommXidByte];
            }
        }

        foreach (var (packet, _) in noted)
        {
            byte id = packet[PlayerCommsShared.indexEventXidByte];
            NoteFirstSendsPacketIdHeard(id, packet[ReliComm.indexRelicommXidByte], ContentOf(packet), isNoted: true);
        }

        // What came ahead of the opening counts only for an id of which nothing came after it: a left server's may come so too.
        Span<bool> isNotedAfterOpening = stackalloc bool[256];
        foreach (bool isAheadOfOpening in (ReadOnlySpan<bool>)[false, true])
        {
            for (int i = 0; i < noted.Count; i++)
            {
                var (packet, isAhead) = noted[i];
                byte id = packet[PlayerCommsShared.indexEventXidByte];
                if (isAhead != isAheadOfOpening || !isNamedByTheOldServersAck[id] || (isAhead && isNotedAfterOpening[id]))
                {
                    continue;
                }

                int content = ContentOf(packet);
                isNotedTwice[id] |= notedContents[id] is { } other && other != content;
                notedContents[id] = content;
                if (isFirstSend[i])
                {
                    notedEvents[id] ??= packet;
                }
            }

            for (int id = 0; id < 256; id++)
            {
                isNotedAfterOpening[id] |= notedContents[id] is not null;
            }
        }

        KeepWhereTheRunGoesOn(noted);
    }

    /// <summary>
    /// For each named id, whether what the server sent first for it is unknown, though something came for it: past a loss of
    /// datagrams that its first sends are not followed through.
    /// </summary>
    private readonly bool[] isNotedFirstSendUnknown = new bool[256];

    /// <summary>What the new server's kind sent before the reset, noted or after the frame read the announcement.</summary>
    private byte[][] notedAround = [];

    /// <summary>The same, by packet id.</summary>
    private ILookup<byte, byte[]> notedAroundByPacketId = NoneByPacketId;

    private static readonly ILookup<byte, byte[]> NoneByPacketId =
        Array.Empty<byte[]>().ToLookup(packet => packet[ReliComm.indexRelicommXidByte]);

    /// <summary>
    /// Keeps what tells, for a named id whose first send is unknown, whether the server's run goes on through what came for it.
    /// The caller holds the incoming queue's lock.
    /// </summary>
    private void KeepWhereTheRunGoesOn(IReadOnlyList<(byte[] Packet, bool IsAheadOfOpening)> noted)
    {
        for (int id = 1; id < 256; id++)
        {
            isNotedFirstSendUnknown[id] = notedContents[id] is not null && isNamedByTheOldServersAck[id] && notedEvents[id] is null;
        }

        var later = isNotedFirstSendUnknown.Contains(true) ? client?.AwaitedServersLaterEvents() ?? [] : null;
        notedAround = later is null ? [] : [.. noted.Where(entry => !entry.IsAheadOfOpening).Select(entry => entry.Packet), .. later];
        notedAroundByPacketId = notedAround.ToLookup(packet => packet[ReliComm.indexRelicommXidByte]);
    }

    /// <summary>
    /// What to fill a named id with whose first send is unknown: the one content that came for it, where the server's run
    /// goes on through it, past the loss that its first sends are not followed through: the datagrams of other ids right
    /// before it and right after it carry what the channel has taken as the server's own, and what no left channel took. A
    /// server's first sends that lie a few places late, for a datagram lost among them, lie so. Another content that came
    /// for the id, save what a left channel took, leaves it in doubt: a left server's datagram may lie right after the
    /// server's own where the one after that was lost, or lie on its own run while the server's lies past a loss, and the
    /// two forms are mirror images of each other. So may a left server's datagram that lies just where the server's own
    /// was lost, between the server's, and nothing tells: as with a first send in its place. What shares its packet id with
    /// another datagram of the kind counts not, for a server sends each under a packet id of its own, nor what a left
    /// channel took. Null where nothing tells. The caller holds the incoming queue's lock.
    /// </summary>
    private byte[]? NotedEventTheRunGoesOnFrom(byte id)
    {
        if (!isNotedFirstSendUnknown[id] || client is null || ServerKind != notedEventsKind)
        {
            return null;
        }

        byte[]? goneOnFrom = null;
        int? content = null;
        foreach (byte[] packet in notedAround)
        {
            if (packet[PlayerCommsShared.indexEventXidByte] != id
                || leftContents.WasTaken(notedEventsKind, id, ContentOf(packet)))
            {
                continue;
            }

            if ((content ??= ContentOf(packet)) != ContentOf(packet) || IsPacketIdShared(packet))
            {
                return null;
            }

            if (IsTakenRightBy(packet, after: false) && IsTakenRightBy(packet, after: true))
            {
                goneOnFrom ??= packet;
            }
        }

        return goneOnFrom;
    }

    /// <summary>Whether another datagram of the kind came under the given one's packet id.</summary>
    private bool IsPacketIdShared(byte[] packet) =>
        notedAroundByPacketId[packet[ReliComm.indexRelicommXidByte]].Any(other =>
            other[PlayerCommsShared.indexEventXidByte] != packet[PlayerCommsShared.indexEventXidByte]
            || ContentOf(other) != ContentOf(packet));

    /// <summary>
    /// Whether another id's datagram came under the packet id right after the given one's, or right before it, with what the
    /// channel has taken as the server's own for that id and no left channel took. The caller holds the incoming queue's lock.
    /// </summary>
    private bool IsTakenRightBy(byte[] packet, bool after)
    {
        byte next = (byte)(packet[ReliComm.indexRelicommXidByte] + (after ? 1 : -1));
        return notedAroundByPacketId[next].Any(other =>
            other[PlayerCommsShared.indexEventXidByte] is var otherId && otherId != 0
            && otherId != packet[PlayerCommsShared.indexEventXidByte] && isContentTaken[otherId]
            && contentTaken[otherId] == ContentOf(other) && kindTaken[otherId] == notedEventsKind
            && !leftContents.WasTaken(notedEventsKind, otherId, ContentOf(other)));
    }

    /// <summary>
    /// Where the first sends break off, as a way that loses a burst of datagrams has them do, the server's next ids come under
    /// later packet ids: of the next id, the earliest datagram right after the last first send is its first send, or one that
    /// lies past more packet ids than a left server's run beside the first sends does and within a console's window, where
    /// no later id came in its place and the next id goes on from there. The caller holds the incoming queue's lock.
    /// </summary>
    private void FollowFirstSendsPastALoss(IReadOnlyList<(byte[] Packet, bool IsAheadOfOpening)> noted, Span<bool> isFirstSend)
    {
        int head = FirstSendAt(noted, isFirstSend, 0);
        for (byte next = 1; head >= 0 && next != 0; next++)
        {
            int at = FirstSendAt(noted, isFirstSend, next);
            byte headPacketId = noted[head].Packet[ReliComm.indexRelicommXidByte];
            for (int i = 0; i < noted.Count && at < 0; i++)
            {
                var (packet, isAhead) = noted[i];
                byte packetId = packet[ReliComm.indexRelicommXidByte];
                int steps = (byte)(packetId - headPacketId);
                // Past a loss, the next id goes on the server's run from there: its later first sends are not where they
                // would lie without the loss, and the id after it goes on from it.
                if (!isAhead && packet[PlayerCommsShared.indexEventXidByte] == next
                    && (steps == 1 || (steps is > PacketsInSequence and < ConsoleWindow
                        && !IsALaterIdInPlace(noted, next, headPacketId) && IsNextIdOnFromThere(noted, next, packetId))))
                {
                    (at, isFirstSend[i]) = (i, true);
                    notedFirstSends[next] ??= ContentOf(packet);
                }
            }

            head = at;
        }
    }

    /// <summary>
    /// Past a loss, the first sends that came after the frame read the announcement, followed as those before it are, count
    /// for what the new server sent first of each id, but nothing of them fills a gap. The caller holds the incoming queue's
    /// lock.
    /// </summary>
    private void FollowLaterFirstSendsPastALoss(IReadOnlyList<(byte[] Packet, bool IsAheadOfOpening)> noted, Span<bool> isFirstSend)
    {
        var later = client?.AwaitedServersLaterEvents() ?? [];
        if (later.Count == 0)
        {
            return;
        }

        var all = new List<(byte[] Packet, bool IsAheadOfOpening)>(noted);
        all.AddRange(later.Select(packet => (packet, false)));
        Span<bool> isAnyFirstSend = stackalloc bool[all.Count];
        isFirstSend.CopyTo(isAnyFirstSend);
        Span<bool> isIdMarked = stackalloc bool[256];
        for (int i = noted.Count; i < all.Count; i++)
        {
            byte id = all[i].Packet[PlayerCommsShared.indexEventXidByte];
            if (!isIdMarked[id] && notedFirstSends[id] == ContentOf(all[i].Packet))
            {
                (isAnyFirstSend[i], isIdMarked[id]) = (true, true);
            }
        }

        FollowFirstSendsPastALoss(all, isAnyFirstSend);
    }

    /// <summary>
    /// Whether a later id than the given one came where it would lie had the given one gone out right after the first send
    /// under the given packet id, its first send lost: then the given one's lay there too.
    /// </summary>
    private static bool IsALaterIdInPlace(IReadOnlyList<(byte[] Packet, bool IsAheadOfOpening)> noted, byte id, byte headPacketId)
    {
        foreach (var (packet, isAhead) in noted)
        {
            int later = (byte)(packet[PlayerCommsShared.indexEventXidByte] - id);
            if (!isAhead && later is >= 1 and < ConsoleWindow
                && packet[ReliComm.indexRelicommXidByte] == (byte)(headPacketId + 1 + later))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether what came for the id after the given one, if anything, lies right after the given packet id or past a loss
    /// again, and not a few packet ids after it, where the server's next would lie were the given one a left server's
    /// beside the server's run.
    /// </summary>
    private static bool IsNextIdOnFromThere(IReadOnlyList<(byte[] Packet, bool IsAheadOfOpening)> noted, byte id, byte packetId)
    {
        bool isBeside = false;
        foreach (var (packet, isAhead) in noted)
        {
            if (!isAhead && packet[PlayerCommsShared.indexEventXidByte] == (byte)(id + 1))
            {
                int steps = (byte)(packet[ReliComm.indexRelicommXidByte] - packetId);
                if (steps == 1)
                {
                    return true;
                }

                isBeside |= steps is > 1 and <= PacketsInSequence;
            }
        }

        return !isBeside;
    }

    /// <summary>Where the first send of an id is among what was noted; -1 for none.</summary>
    private int FirstSendAt(IReadOnlyList<(byte[] Packet, bool IsAheadOfOpening)> noted, Span<bool> isFirstSend, byte id)
    {
        for (int i = 0; i < noted.Count; i++)
        {
            if (isFirstSend[i] && !noted[i].IsAheadOfOpening && noted[i].Packet[PlayerCommsShared.indexEventXidByte] == id
                && ContentOf(noted[i].Packet) == notedFirstSends[id])
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Fills the gap at the given id, and the ids missing right after it, with what the new server sent for them before the
    /// frame read the travel's announcement, where an acknowledgement of the old server's named those ids. The gap has been
    /// open for long, with later events of the server waiting behind it: the server holds those ids acknowledged. What fills
    /// it goes unacknowledged: the server has it so, or it is another's. The caller holds the incoming queue's lock.
    /// </summary>
    /// <returns>Whether the gap is filled.</returns>
    private bool TakeNotedEvents(byte id, bool isServerIdle = false)
    {
        bool isFilled = false;
        for (int ahead = 0; ahead < FarthestAhead && TakeNotedEvent((byte)(id + ahead), isServerIdle); ahead++)
        {
            isFilled = true;
        }

        return isFilled;
    }

    /// <summary>
    /// Notes a datagram of the new server that carries what it sent first for its id before the frame read the announcement.
    /// The caller holds the incoming queue's lock.
    /// </summary>
    private void NoteNotedFirstSendHeard(byte id, int content)
    {
        if (notedFirstSends[id] == content && ServerKind == notedEventsKind)
        {
            isNotedFirstSendHeard[id] = true;
        }
    }

    /// <summary>
    /// Fills the next id with what the new server sent for it before the frame read the announcement, where an acknowledgement
    /// of the old server's named it and the channel has delivered all that it holds, for as long as the link waits for a gap
    /// to fill: the server has sent again what it first sent for an earlier id, as it does with what it has not heard
    /// acknowledged, but nobody has sent that one again. The server holds it acknowledged, and may send nothing after it until
    /// it is answered. A left server that took the acknowledgement for its own may have sent it once, just there, and nothing
    /// tells the two apart: should the server send its own for the id later, the link connects afresh. Where another content
    /// came for the id too, nothing tells which to take, and the link is to connect afresh instead. Main thread, holding the
    /// incoming queue's lock.
    /// </summary>
    /// <returns>Whether the link is to connect afresh: what came for the id cannot be told for the server's own.</returns>
    private bool FillNotedIdLeftBehindOnceIdle(byte missing, bool isIdle, long now)
    {
        bool isIdleBesideNoted = isIdle && !IsHeld(missing) && isNamedByTheOldServersAck[missing]
            && !isNotedFirstSendHeard[missing]
            && bufferQueueIn.Find(static element => !element.isConsumed) is null && IsAnEarlierNotedFirstSendHeard(missing);
        byte[]? goneOnFrom = isIdleBesideNoted ? NotedEventTheRunGoesOnFrom(missing) : null;
        bool isLeftBehind = isIdleBesideNoted && (notedEvents[missing] is not null || goneOnFrom is not null);
        if (!isLeftBehind || idleBesideNotedSinceTicks == 0 || idleMissingXid != missing)
        {
            (idleBesideNotedSinceTicks, idleMissingXid) = (isLeftBehind ? now : 0, missing);
            return false;
        }

        if (now - idleBesideNotedSinceTicks < UnfilledGapTicks)
        {
            return false;
        }

        // Two contents came for it, the server's first send among them: nothing tells which the server holds acknowledged, and
        // it would wait for good. A new connection starts every id afresh.
        if (isNotedTwice[missing] && goneOnFrom is null)
        {
            idleBesideNotedSinceTicks = 0;
            return true;
        }

        if (TakeNotedEvents(missing, isServerIdle: true))
        {
            idleBesideNotedSinceTicks = 0;
        }

        return false;
    }

    /// <summary>
    /// Whether what comes for an id is what a left channel took for it, where the new server, whose opening came alone of its
    /// kind, sent its first send of the id with other content before the frame read the travel to it: a server sends one
    /// content for an id, so this one is the left server's, resending what it sent before. A game launched again may send what
    /// the game before it sent for an id, so beside its opening only a first send that no left channel took counts; a server
    /// that opened otherwise may well send what some other left server sent for the id. The opening counts only where first
    /// sends went on from it: one that came alone may have been a stray's. It is refused without an acknowledgement, which the
    /// new server would take for one of its own, for as long as the server takes to send its own again, and for good once
    /// the channel has taken the first send: then the server's own has come. The caller holds the incoming queue's lock.
    /// </summary>
    private bool IsLeftContentBesideAFreshFirstSend(byte id, int content, bool isFirstSendTaken) =>
        IsOtherThanAFreshFirstSend(
            id, content, client is not null && leftContents.WasTaken(ServerKind, id, content), isForGood: isFirstSendTaken);

    /// <summary>
    /// Whether the channel has taken for an id what the new server sent first for it, and no left channel took that: the
    /// server's own, surely. The caller holds the incoming queue's lock.
    /// </summary>
    private bool IsNotedFirstSendTaken(byte id) =>
        isContentTaken[id] && notedFirstSends[id] == contentTaken[id] && IsNotedFirstSendOfAFreshOpening(id, contentTaken[id]);

    /// <summary>
    /// Whether a content is what the new server, whose opening came alone of its kind, sent first for the id, and no left
    /// channel took it. The caller holds the incoming queue's lock.
    /// </summary>
    private bool IsNotedFirstSendOfAFreshOpening(byte id, int content) =>
        IsBesideANotedOpeningAlone && notedFirstSends[id] == content && !leftContents.WasTaken(ServerKind, id, content);

    /// <summary>Whether the channel's server is the noted one, whose opening came alone of its kind.</summary>
    private bool IsBesideANotedOpeningAlone => client is not null && isNotedOpeningAlone && ServerKind == notedEventsKind;

    /// <summary>The packet id of what the new server sent first for each id, where it was noted; -1 where not.</summary>
    private readonly int[] notedFirstSendPacketIds = new int[256];

    /// <summary>
    /// For each id, whether another content came under the packet id of its noted first send: a server sends every datagram
    /// under a packet id of its own, so one of the two was another sender's, and the first send may have been a stray's.
    /// </summary>
    private readonly bool[] isNotedFirstSendInDoubt = new bool[256];

    /// <summary>
    /// Notes another content under the packet id of an id's noted first send: before the frame read the travel, whatever it
    /// carries; after it, not what a left channel took, beside a fresh opening: a left server whose packet ids run on into the
    /// new one's sends that under them, and is refused. The caller holds the incoming queue's lock.
    /// </summary>
    private void NoteFirstSendsPacketIdHeard(byte id, byte packetId, int content, bool isNoted = false)
    {
        if (notedFirstSendPacketIds[id] == packetId && notedFirstSends[id] != content
            && (isNoted || !isNotedOpeningFresh || client is null || !leftContents.WasTaken(ServerKind, id, content)))
        {
            isNotedFirstSendInDoubt[id] = true;
        }
    }

    /// <summary>
    /// Whether a content for an id is other than what the new server, whose opening came alone of its kind, sent first for
    /// it, where what carries it is surely a left server's as the caller tells, and the first send counts: refused for a
    /// while from the first time, or for good. The caller holds the incoming queue's lock.
    /// </summary>
    private bool IsOtherThanAFreshFirstSend(byte id, int content, bool isSurelyLeftServers, bool isForGood)
    {
        if (!IsBesideANotedOpeningAlone || !isSurelyLeftServers
            || notedFirstSends[id] is not { } first || first == content || (id == 0 && notedFirstSends[1] is null)
            || (!isNotedOpeningFresh && leftContents.WasTaken(ServerKind, id, first)))
        {
            return false;
        }

        if (isForGood)
        {
            return true;
        }

        // What was noted may have been a stray's: the server's own, should it carry what the left one sent, gets through once
        // the server has had time to send its own of the id again, were it another, its resends lost for a while too.
        return IsRefusedForAWhile(id);
    }

    /// <summary>
    /// Whether what comes for an id is refused still, for as long as a server takes to send its own of the id again, from
    /// the first time. The caller holds the incoming queue's lock.
    /// </summary>
    private bool IsRefusedForAWhile(byte id)
    {
        long now = NowTicks;
        leftContentRefusedSince[id] = leftContentRefusedSince[id] == 0 ? now : leftContentRefusedSince[id];
        return now - leftContentRefusedSince[id] < LeftContentRefusedTicks;
    }

    /// <summary>
    /// How long what a left channel took is refused beside a fresh first send: as long as a way may lose every datagram, and
    /// short enough for the server's own, if it is that, to be taken well before a gap at its id has the link connect afresh.
    /// </summary>
    private static readonly long LeftContentRefusedTicks = TimeSpan.FromSeconds(5).Ticks;

    /// <summary>Since when what a left channel took for each id has been refused beside a fresh first send; 0 for never.</summary>
    private readonly long[] leftContentRefusedSince = new long[256];

    /// <summary>The caller holds the incoming queue's lock.</summary>
    private bool IsAnEarlierNotedFirstSendHeard(byte missing)
    {
        for (byte id = 0; id != missing; id++)
        {
            if (isNotedFirstSendHeard[id])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// What the server of the noted kind that was left last was heard resending of each id before the new server's opening
    /// came: 1 where heard, 2 where heard as the first of a round of its resends.
    /// </summary>
    private byte[] leftServersResendsHeard = [];

    /// <summary>
    /// Whether the server of the kind that was left last was heard resending, before the new server's opening came, only ids
    /// that lie after the given one, the closest of them as the first of a round of its resends: a server resends what it
    /// has not heard acknowledged, in order, the first of that every time, so it holds the given one acknowledged, and never
    /// sends it again. The caller holds the incoming queue's lock.
    /// </summary>
    private bool IsBehindWhatTheLatestLeftServerResends(byte id)
    {
        int closest = -1;
        for (int heard = 0; heard < leftServersResendsHeard.Length; heard++)
        {
            int ahead = (byte)(heard - id);
            if (leftServersResendsHeard[heard] == 0)
            {
                continue;
            }

            if (ahead is 0 or >= 128)
            {
                return false;
            }

            closest = closest < 0 || ahead < (byte)(closest - id) ? heard : closest;
        }

        return closest >= 0 && leftServersResendsHeard[closest] >= 2;
    }

    /// <summary>The caller holds the incoming queue's lock.</summary>
    private bool TakeNotedEvent(byte id, bool isServerIdle)
    {
        // What a left channel took for the id, noted beside a fresh opening, is that left server's sent in the new one's run,
        // unless that server holds the id acknowledged: the new server's own, then, that carries what the left one did.
        if (IsHeld(id) || (NotedEventTheRunGoesOnFrom(id) ?? (isNotedTwice[id] ? null : notedEvents[id])) is not { } packet
            || !isNamedByTheOldServersAck[id]
            || (isNotedOpeningFresh && leftContents.WasTaken(notedEventsKind, id, ContentOf(packet))
                && !(leftContents.WasTakenByTheLatestLeft(notedEventsKind, id, ContentOf(packet))
                    && IsBehindWhatTheLatestLeftServerResends(id)))
            || !Enqueue(id, packet, isDoubtful: false))
        {
            return false;
        }

        NoteTaken(id, ContentOf(packet));
        kindTaken[id] = notedEventsKind;
        PassHeldIds();

        clogInbound.LogWarning(
            "Event {0} of the new server has been missing for {1:F0} s while {2}, and is taken as it came before the travel was"
                + " read: an acknowledgement of the old server's named it meanwhile, and the new server may hold it acknowledged.",
            id, TimeSpan.FromTicks(isServerIdle ? UnfilledGapTicks : NotedEventWaitTicks).TotalSeconds,
            isServerIdle ? "the server has sent again what it sent before it, and nothing after it" : "later ones wait");
        return true;
    }
}
