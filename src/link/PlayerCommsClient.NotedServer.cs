namespace Kesp.Halvo;

// What a server of the other kind sent after a travel's announcement arrived and before the frame read it. The console may start
// the next application within a frame of hearing the announcement acknowledged, and hand it the acknowledgements that the old
// channel sends meanwhile, which it takes for its own first events: those it never sends again. Nothing in what it sent tells it
// yet from a left server sending in its place, so none of it is taken; the channel keeps it to fill what the new server then
// leaves missing for good.
public sealed partial class PlayerCommsClient
{
    /// <summary>
    /// The noted server's opening and what follows it in its run, as they came and unacknowledged, with where its run has
    /// reached, and what came ahead of that opening, marked so; a copy that a left server replays is not among them.
    /// </summary>
    private readonly List<(byte[] Packet, bool IsAheadOfOpening)> notedServersEvents = [];

    private int notedServersPacketId = -1;

    /// <summary>The packet id of the opening that the noted server's run starts from; -1 for none.</summary>
    private int notedServersOpeningPacketId = -1;
    private byte notedServersEventId;

    /// <summary>
    /// What came of the other kind on a travel before any opening did, as it came, save what carries what a left server sent for
    /// its id: a network may deliver the new server's first events ahead of its opening. The latest few are kept.
    /// </summary>
    private readonly Queue<(byte[] Packet, PacketFlags Kind, long Ticks)> beforeNotedOpening = [];

    /// <summary>What the awaited server sent while it was only noted, for the channel to take as it resets for it.</summary>
    private List<(byte[] Packet, bool IsAheadOfOpening)> awaitedServersNotedEvents = [];

    /// <summary>
    /// Notes the opening of a server that spoke before the frame read a travel's announcement, and starts its run there: afresh,
    /// unless it is that server's opening again. Only on a travel. The caller holds linkLock.
    /// </summary>
    private void NoteServersOpening(ReadOnlySpan<byte> packet, PacketFlags kind, bool isSameOpening)
    {
        bool isOnATravel = IsOnATravel(out _);
        if (!isOnATravel || !isSameOpening)
        {
            ForgetNotedServer();
        }

        if (!isOnATravel)
        {
            return;
        }

        byte packetId = packet[ReliComm.indexRelicommXidByte];
        if (notedServersPacketId < 0 || (byte)(packetId - notedServersPacketId) < 128)
        {
            (notedServersPacketId, notedServersOpeningPacketId) = (packetId, packetId);
        }

        NoteServersEvent(packet, kind);
        if (!isReplayedCopy)
        {
            foreach (var (earlier, earlierKind, _) in beforeNotedOpening)
            {
                if (earlierKind == kind)
                {
                    NoteServersEvent(earlier, kind, isAheadOfOpening: true);
                }
            }

            beforeNotedOpening.Clear();
        }
    }

    /// <summary>
    /// Notes what comes of the noted server's kind while the travel is on: the run goes on by what follows it, the next event
    /// ids under the packet ids that follow. What comes otherwise is noted too, so that an id that two servers sent, the same
    /// game launched again among them, shows two contents and is not taken. The caller holds linkLock.
    /// </summary>
    /// <param name="isLeftServers">It carries what a left server sent for its id: before any opening, it is not kept.</param>
    private void NoteFollowingEvent(ReadOnlySpan<byte> packet, PacketFlags kind, bool isLeftServers)
    {
        byte packetId = packet[ReliComm.indexRelicommXidByte], eventId = packet[indexEventXidByte];
        if (isReplayedCopy || !IsOnATravel(out _))
        {
            return;
        }

        if (notedServersPacketId < 0 || lastOtherServersEvent?.Kind != kind)
        {
            if (isLeftServers)
            {
                return;
            }

            beforeNotedOpening.Enqueue((packet.ToArray(), kind, SteadyUtcNow.UtcTicks));
            if (beforeNotedOpening.Count > MaxEarlyEvents)
            {
                beforeNotedOpening.Dequeue();
            }

            return;
        }

        if (eventId <= notedServersEventId + 1
            && (byte)(packetId - notedServersPacketId) is >= 1 and <= PacketEventXferProtocol.PacketsInSequence)
        {
            (notedServersPacketId, notedServersEventId) = (packetId, Math.Max(notedServersEventId, eventId));
        }

        NoteServersEvent(packet, kind);
    }

    /// <summary>
    /// Notes what came of the noted server's kind, as many as are kept. Then a repeat gives its place to what is not one: of
    /// what a left channel took for its id, any after the first; of anything else, any after the first few, which a server's
    /// own resends of an id while the frame is held come to. A server resending one datagram over and over crowds out nothing
    /// of the new server's. The noted server's opening is never given up, for the run starts from its latest. The caller
    /// holds linkLock.
    /// </summary>
    private void NoteServersEvent(ReadOnlySpan<byte> packet, PacketFlags kind, bool isAheadOfOpening = false)
    {
        if (isReplayedCopy)
        {
            return;
        }

        var key = (packet[indexEventXidByte], PacketEventXferProtocol.ContentOf(packet));
        int count = notedIdsAndContents.GetValueOrDefault(key);
        bool isRepeatGivenUp = IsRepeatGivenUp(kind, key, count + 1);
        if (notedServersEvents.Count >= MaxEarlyEvents && (isRepeatGivenUp || !GiveUpARepeat(kind)))
        {
            return;
        }

        notedServersEvents.Add((packet.ToArray(), isAheadOfOpening));
        notedIdsAndContents[key] = count + 1;
        notedRepeatsGivenUp += isRepeatGivenUp ? 1 : 0;
    }

    /// <summary>How many of the noted carry each event id and content; and how many of them are repeats to be given up.</summary>
    private readonly Dictionary<(byte Id, int Content), int> notedIdsAndContents = [];

    private int notedRepeatsGivenUp;

    /// <summary>How many noted of one event id and content, not what a left channel took, are kept whatever comes.</summary>
    private const int NotedRepeatsKept = 8;

    /// <summary>
    /// Whether the noted of an event id and content, the given one of them in order, gives its place to what is not a repeat.
    /// The caller holds linkLock.
    /// </summary>
    private bool IsRepeatGivenUp(PacketFlags kind, (byte Id, int Content) key, int nth) =>
        nth > 1 && !(key.Id == 0 && notedServersEvents.Count > 0
            && key.Content == PacketEventXferProtocol.ContentOf(notedServersEvents[0].Packet))
        && (nth > NotedRepeatsKept || leftServersContents.WasTaken(kind, key.Id, key.Content));

    /// <summary>Forgets the latest noted repeat to be given up, if any. The caller holds linkLock.</summary>
    private bool GiveUpARepeat(PacketFlags kind)
    {
        for (int i = notedServersEvents.Count - 1; i > 0 && notedRepeatsGivenUp > 0; i--)
        {
            byte[] noted = notedServersEvents[i].Packet;
            var key = (noted[indexEventXidByte], PacketEventXferProtocol.ContentOf(noted));
            if (IsRepeatGivenUp(kind, key, notedIdsAndContents[key]))
            {
                notedServersEvents.RemoveAt(i);
                notedIdsAndContents[key]--;
                notedRepeatsGivenUp--;
                return true;
            }
        }

        notedRepeatsGivenUp = 0;
        return false;
    }

    /// <summary>
    /// What the awaited server sent first for each id, its opening first, where its opening was noted: id 1 under the packet id
    /// after its opening's, and each next id under the next, as a fresh channel's first sends go out, until one is missing,
    /// before the frame read the announcement and after. None of it is taken for that; it tells the server's own content of
    /// each id from what a left server resends for it.
    /// </summary>
    private readonly List<int> awaitedServersFirstSends = [];

    /// <summary>
    /// What came of the awaited server's kind after the frame read the announcement, as it came, where its opening was noted:
    /// its first sends may come past a loss there too. None of it is taken for that.
    /// </summary>
    private readonly List<byte[]> awaitedServersLaterEvents = [];

    /// <summary>The packet id of the latest of <see cref="awaitedServersFirstSends"/>.</summary>
    private byte awaitedServersFirstSendsPacketId;

    /// <summary>
    /// The packet id of the awaited server's opening, where its noted run tells it: the opening that the run started from,
    /// where every other of its content came within a console's window after it, or where it came under a fresh channel's
    /// first packet ids and the others far from them, as a left server's resends of it do. Null where that opening is
    /// not noted with the given content, or nothing tells which of two openings far apart is the awaited server's. The caller
    /// holds linkLock.
    /// </summary>
    private byte? AwaitedOpeningOfTheNotedRun(int content)
    {
        if (notedServersOpeningPacketId < 0)
        {
            return null;
        }

        byte openingPacketId = (byte)notedServersOpeningPacketId;
        var opening = notedServersEvents.Find(noted =>
            !noted.IsAheadOfOpening && noted.Packet[indexEventXidByte] == 0
            && noted.Packet[ReliComm.indexRelicommXidByte] == openingPacketId);
        if (opening.Packet is null || PacketEventXferProtocol.ContentOf(opening.Packet) != content)
        {
            return null;
        }

        bool isFresh = openingPacketId < PacketEventXferProtocol.ConsoleWindow;
        foreach (var (packet, isAhead) in notedServersEvents)
        {
            byte packetId = packet[ReliComm.indexRelicommXidByte];
            if (!isAhead && packet[indexEventXidByte] == 0 && PacketEventXferProtocol.ContentOf(packet) == content
                && (byte)(packetId - openingPacketId) >= PacketEventXferProtocol.ConsoleWindow
                && (!isFresh || packetId < PacketEventXferProtocol.ConsoleWindow))
            {
                return null;
            }
        }

        return openingPacketId;
    }

    /// <summary>
    /// Starts the awaited server's first sends from those that followed its opening, noted under the given packet id. The
    /// caller holds linkLock.
    /// </summary>
    private void FollowNotedServersFirstSends(byte openingPacketId)
    {
        awaitedServersFirstSends.Clear();
        var opening = notedServersEvents.Find(noted =>
            !noted.IsAheadOfOpening && noted.Packet[indexEventXidByte] == 0
            && noted.Packet[ReliComm.indexRelicommXidByte] == openingPacketId);
        awaitedServersFirstSendsPacketId = openingPacketId;
        awaitedServersFirstSends.Add(PacketEventXferProtocol.ContentOf(opening.Packet));
        while (awaitedServersFirstSends.Count < 128
            && notedServersEvents.Find(noted => !noted.IsAheadOfOpening
                && IsNextFirstSend(noted.Packet[ReliComm.indexRelicommXidByte], noted.Packet[indexEventXidByte]))
                is { Packet: { } next })
        {
            FollowAwaitedServersFirstSend(next);
        }
    }

    /// <summary>The caller holds linkLock.</summary>
    private bool IsNextFirstSend(byte packetId, byte eventId) =>
        awaitedServersFirstSends.Count is > 0 and < 128 && eventId == awaitedServersFirstSends.Count
        && packetId == (byte)(awaitedServersFirstSendsPacketId + 1);

    /// <summary>
    /// Keeps an event of the awaited server's kind that came after the frame read the announcement, where its opening was
    /// noted. The caller holds linkLock.
    /// </summary>
    private void KeepAwaitedServersLaterEvent(ReadOnlySpan<byte> packet)
    {
        if (awaitedServersFirstSends.Count > 0 && awaitedServersLaterEvents.Count < MaxEarlyEvents)
        {
            awaitedServersLaterEvents.Add(packet.ToArray());
        }
    }

    /// <summary>
    /// Goes on with the awaited server's first sends where an event of its kind is the next of them, or a copy of it.
    /// The caller holds linkLock.
    /// </summary>
    private void FollowAwaitedServersFirstSend(ReadOnlySpan<byte> packet)
    {
        byte packetId = packet[ReliComm.indexRelicommXidByte], eventId = packet[indexEventXidByte];
        if (IsNextFirstSend(packetId, eventId))
        {
            awaitedServersFirstSends.Add(PacketEventXferProtocol.ContentOf(packet));
            awaitedServersFirstSendsPacketId = packetId;
        }
    }

    /// <summary>
    /// What the server that the channel is being reset for sent first for each id, in its run from its opening on, before the
    /// channel was ready for it. Main thread, as the channel resets.
    /// </summary>
    public IReadOnlyList<int> AwaitedServersFirstSends()
    {
        using (LockLink())
        {
            return awaitedServerKind is null ? [] : [.. awaitedServersFirstSends];
        }
    }

    /// <summary>
    /// What came of the kind of the server that the channel is being reset for after the frame read the announcement, as it
    /// came, where its opening was noted. Main thread, as the channel resets.
    /// </summary>
    public IReadOnlyList<byte[]> AwaitedServersLaterEvents()
    {
        using (LockLink())
        {
            return awaitedServerKind is null ? [] : [.. awaitedServersLaterEvents];
        }
    }

    /// <summary>The noted server is the awaited one: what it sent goes to the channel. The caller holds linkLock.</summary>
    private void AwaitNotedServer()
    {
        (awaitedServersNotedEvents, isNotingAroundTheAwaitedOpening) = ([.. notedServersEvents], false);
        ForgetNotedServer();
    }

    /// <summary>The caller holds linkLock.</summary>
    private void ForgetNotedServer(bool isTravelOver = false)
    {
        if (isTravelOver)
        {
            beforeNotedOpening.Clear();
        }

        notedServersEvents.Clear();
        notedIdsAndContents.Clear();
        notedRepeatsGivenUp = 0;
        (notedServersPacketId, notedServersEventId, notedServersOpeningPacketId) = (-1, 0, -1);
    }

    /// <summary>
    /// What the server that the channel is being reset for sent before the frame read the announcement of the travel to it,
    /// unacknowledged: nothing after the first call. Main thread, as the channel resets.
    /// </summary>
    public IReadOnlyList<(byte[] Packet, bool IsAheadOfOpening)> TakeAwaitedServersNotedEvents()
    {
        using (LockLink())
        {
            var noted = awaitedServerKind is null ? [] : awaitedServersNotedEvents;
            (awaitedServersNotedEvents, isNotingAroundTheAwaitedOpening) = ([], false);
            return noted;
        }
    }
}
