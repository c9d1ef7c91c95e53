using Kesp.Engine;
using Kesp.Utils;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Halvo;

// Events from the console. The queue's lock also guards the last id delivered and the first missing one; subscribers run without it.
public sealed partial class PacketEventXferProtocol
{
    /// <summary>
    /// The farthest ahead of the last delivered event that an event is queued. Further ahead an id could as well lie behind it,
    /// so the event is refused and comes again once the frame has caught up.
    /// </summary>
    private const int FarthestAhead = 127;

    /// <summary>How far behind the first missing event an id is taken for one that has come already.</summary>
    private const int FarthestBehind = 128;

    /// <summary>
    /// More than the events that a console keeps on the wire from its oldest unacknowledged one, which is no later than the
    /// first missing one: an id this far ahead of that, or further, is not the console's, but a late copy of a server's that
    /// the controller has left.
    /// </summary>
    public const int ConsoleWindow = 64;

    private readonly ByteBufferQueueId256<ElementData> bufferQueueIn = new(QueueRingBits, QueueStartingCapacity);
    private readonly byte[] bufferDequeuedIn;
    private readonly XferCodec.Reader xcReader;
    private int lenDequeuedIn;

    /// <summary>-1 before the first event.</summary>
    private int eventXidReceived = -1;

    /// <summary>
    /// The first event after the last delivered one that has not arrived: every id before it has come at least once. The receive
    /// thread runs ahead of the frame, so ids are told new from old by this, not by the last one delivered.
    /// </summary>
    private byte firstMissingXid;

    /// <summary>The next event, when it found the ring full of its successors: they cannot leave before it.</summary>
    private byte[]? overflowPacket;
    private int overflowArrival;
    private long overflowArrivalTicks;

    /// <summary>How many ids before the first missing one have come since the channel started, up to <see cref="FarthestBehind"/>.</summary>
    private int numIdsBehind;

    private int numTooFarAhead;

    /// <summary>
    /// What each id taken since the channel started carried, from its event id on: the server's resend of an event carries the
    /// same, and an event with the same id and other content means that one of the two was a late copy of a server left behind.
    /// </summary>
    private readonly int[] contentTaken = new int[256];
    private readonly bool[] isContentTaken = new bool[256];

    /// <summary>
    /// For each id, the other content last refused for it and when it first came: a server resends what it has not heard
    /// acknowledged, spaced by its resend interval, so the same other content again a while later is a server insisting.
    /// </summary>
    private readonly (int Content, long Ticks)?[] contentRefused = new (int, long)?[256];

    /// <summary>How long after other content was refused for an id the same again counts as a server's resend of it.</summary>
    private static readonly long ResendApartTicks = TimeSpan.FromSeconds(0.25).Ticks;

    /// <summary>The codes of events too long for the channel that have been logged already: once for each.</summary>
    private readonly bool[] isTooLongLogged = new bool[256];

    /// <summary>The new server has spoken, and the travel ends once the old server's events are all delivered.</summary>
    private bool isServerTravelEndDue;

    /// <summary>Raised in the frame tick, in the order of the event ids.</summary>
    public event NetworkEventHandler? OnNetworkEvent;

    /// <summary>What an arriving event id is, judged under the incoming queue's lock.</summary>
    private enum Arrival
    {
        /// <summary>Queued and acknowledged.</summary>
        New,

        /// <summary>Queued or delivered already: acknowledged again, and dropped.</summary>
        Duplicate,

        /// <summary>Too far ahead to tell: refused without acknowledgement, so the console sends it again.</summary>
        TooFarAhead,

        /// <summary>Not the console's: refused without acknowledgement, and it moves nothing.</summary>
        NotTheServers,
    }

    /// <summary>The number of the datagram that brought the event being delivered, or the last one delivered.</summary>
    public int deliveredEventArrival { get; private set; }

    /// <summary>The events refused so far for lying too far ahead of the last one delivered.</summary>
    public int numRefusedTooFarAhead => Volatile.Read(ref numTooFarAhead);

    private byte NextEventXid => (byte)(eventXidReceived + 1);

    /// <summary>
    /// The packet id under which what a left channel took was last refused beside a fresh first send, or -1; when, and
    /// whether for good. What a left server sends right after it on its run is that server's too: what it had yet to send
    /// when it was left, which no channel took.
    /// </summary>
    private int refusedLeftPacketId = -1;

    private long refusedLeftTicks;
    private bool isRefusedLeftForGood;

    /// <summary>
    /// Whether what comes right after what was refused as a left channel's is refused too: what is not the server's first send
    /// for its id, as that was, for a while or for good. Where the first send is not known, for a while, after which it waits
    /// in doubt; for good, beside a refusal for good, once the channel has taken something else for the id. The caller holds
    /// the incoming queue's lock.
    /// </summary>
    private bool IsRefusedBehindRefusedLeft(byte id, int content) =>
        notedFirstSends[id] is null
            ? (isRefusedLeftForGood && isContentTaken[id] && contentTaken[id] != content) || IsRefusedForAWhile(id)
            : IsOtherThanAFreshFirstSend(id, content, isSurelyLeftServers: true, isForGood: isRefusedLeftForGood);

    /// <summary>Whether a packet id lies right after what was refused lately as a left channel's beside a fresh first send.</summary>
    private bool IsBehindRefusedLeft(byte packetId) =>
        refusedLeftPacketId >= 0 && (byte)(packetId - refusedLeftPacketId) is >= 1 and <= PacketsInSequence
            && NowTicks - refusedLeftTicks <= DoubtTicks;

    /// <summary>
    /// Ends the link's travel once this channel has delivered every event that it acknowledged, so that the reset for the new
    /// server loses none: now, or in a later frame tick while the old server fills a gap. Nothing of this channel has been sent
    /// since the new server spoke. Main thread only.
    /// </summary>
    public void EndServerTravelOnceDelivered()
    {
        if (!isServerTravelEndDue)
        {
            (isServerTravelEndDue, serverTravelEndDueTicks) = (true, NowTicks);
        }

        EndServerTravelIfDelivered();
    }

    /// <summary>
    /// Since when the travel's end has waited for the old server to fill a gap. Main thread only. A server left behind that
    /// replays what it sent, for good, is never silent, and a gap that it has not filled in this long it never will.
    /// </summary>
    private long serverTravelEndDueTicks;

    private void EndServerTravelIfDelivered()
    {
        if (!isServerTravelEndDue || isDetached || client is not { } link)
        {
            return;
        }

        bool isOldServerGone = link.SecondsOfChannelServerSilence > link.SecondsBeforeServerGone
            || NowTicks - serverTravelEndDueTicks >= UnfilledGapTicks;
        bool isGapOpen;
        lock (bufferQueueIn.mutualLock)
        {
            isGapOpen = HoldsEventsToDeliver();
            if (isGapOpen && !isOldServerGone)
            {
                return;
            }

            (isServerTravelEndDue, isClosing) = (false, isGapOpen);
            if (!isGapOpen)
            {
                LeaveServersContents();
                link.EndServerTravel();
            }
        }

        if (isGapOpen)
        {
            // The old server has gone leaving a gap behind events that were acknowledged: they can be neither delivered in order
            // nor dropped, and a new connection starts afresh.
            link.ReconnectForUnjudgedEvents();
            return;
        }

        // From here until the reset, the link lets no event through.
        ResetRelicommReceiverForNewServer();
    }

    /// <summary>
    /// How long the next event may stay missing while later ones that were acknowledged wait. A console sends each event
    /// again until it hears it acknowledged, a slow one every second or two: one that has not come for this long never will,
    /// as where the console took an acknowledgement of another server's event of that id for one of this one.
    /// </summary>
    private static readonly long UnfilledGapTicks = TimeSpan.FromSeconds(10).Ticks;

    /// <summary>How far after a gap the events lie that a console sent right after the missing one, in the same burst.</summary>
    private const int GapFollowers = 16;

    /// <summary>
    /// Since when the next event has been missing while later ones wait, and which it is; 0 while none is. A gap that fills
    /// and another that opens are two. Main thread only.
    /// </summary>
    private long gapOpenSinceTicks;

    private byte gapMissingXid;

    /// <summary>
    /// Connects afresh where the next event has been missing for long while later ones that were acknowledged wait for it:
    /// they can be neither delivered in order nor dropped. What carries a left server's content far ahead of the gap does not
    /// count, nor does what waits in doubt while copies of it still come: that is what a server left behind sent ahead of where
    /// the channel's server has reached, which gives way to the server's own when it comes. A travel ends by its own rules.
    /// A gap at an id that the new server sent before the frame read the announcement of the travel to it, and that an
    /// acknowledgement of the old server's named meanwhile, is filled with what it sent, once open for a while; so is such an
    /// id with nothing behind it, once the server has long sent nothing after it, or the link connects afresh where two
    /// contents came for it then. Main thread only.
    /// </summary>
    /// <returns>Whether the link is connecting afresh.</returns>
    private bool ReconnectIfGapNeverFills()
    {
        if (isDetached || client is not { IsConnected: true } link)
        {
            gapOpenSinceTicks = 0;
            return false;
        }

        long now = NowTicks;
        byte missing;
        bool isStuckBesideNoted;
        lock (bufferQueueIn.mutualLock)
        {
            missing = NextEventXid;
            bool isGapOpen = !isClosing && !isServerTravelEndDue && !IsHeld(missing) && IsAnAcknowledgedOneWaitingBehind(missing);
            isStuckBesideNoted = FillNotedIdLeftBehindOnceIdle(missing, isIdle: !isGapOpen && !isClosing && !isServerTravelEndDue, now);
            if (!isStuckBesideNoted)
            {
                if (!isGapOpen || gapOpenSinceTicks == 0 || gapMissingXid != missing)
                {
                    (gapOpenSinceTicks, gapMissingXid) = (isGapOpen ? now : 0, missing);
                    return false;
                }

                if (now - gapOpenSinceTicks < UnfilledGapTicks)
                {
                    if (now - gapOpenSinceTicks >= NotedEventWaitTicks && TakeNotedEvents(missing))
                    {
                        gapOpenSinceTicks = 0;
                    }

                    return false;
                }
            }

            (gapOpenSinceTicks, isReconnectDue, isClosing) = (0, false, true);
        }

        clogInbound.LogWarning(
            isStuckBesideNoted
                ? "Event {0} of the new server has been missing for {1:F0} s while the server has sent again what it sent before"
                    + " it, and what came for it before the travel was read cannot be told for the server's own."
                : "Event {0} has not come for {1:F0} s while later events that were acknowledged wait for it.",
            missing, TimeSpan.FromTicks(UnfilledGapTicks).TotalSeconds);

        link.ReconnectForUnjudgedEvents();
        return true;
    }

    /// <summary>
    /// Whether a later event than the missing one waits that is surely its server's, or one in doubt close behind the gap that
    /// nobody has sent again since it was acknowledged, for a while. A server left behind never hears the acknowledgements
    /// that the console hands to the application that runs, and goes on resending; the channel's own server, whose datagrams
    /// may carry the very content that a left one sent, does not, and may have taken another server's acknowledgement for its
    /// missing event. The caller holds the queue's lock.
    /// </summary>
    private bool IsAnAcknowledgedOneWaitingBehind(byte missing)
    {
        long now = NowTicks;
        for (int ahead = 1; ahead <= FarthestAhead; ahead++)
        {
            byte id = (byte)(missing + ahead);
            if (bufferQueueIn.FindById256(id) is not { isConsumed: false } element)
            {
                continue;
            }

            bool isSurelyServers = !element.isDoubtful
                && (ahead <= GapFollowers || !leftContents.Contains(kindTaken[id], id, contentTaken[id]));
            if (isSurelyServers
                || (element is { isDoubtful: true, isCopiedAfterTaken: false } && ahead <= GapFollowers
                    && now - element.arrivalTicks >= LongDoubtTicks))
            {
                return true;
            }
        }

        return false;
    }

    private void ResetIncoming()
    {
        lock (bufferQueueIn.mutualLock)
        {
            (isServerTravelEndDue, isReconnectDue, lastDeliveredArrivalTicks, lastDoubtfulDeliveredTicks) = (false, false, 0, 0);
            gapOpenSinceTicks = 0;
            numDoubtfulInARow = 0;
            eventXidReceived = -1;
            (serverRunHead, serverRunKind, serverRunTicks) = client?.newServersOpening is { } opening
                ? ((int)opening.PacketId, opening.Kind, NowTicks)
                : (-1, serverRunKind, 0L);
            serverRunHeadContent = null;
            (firstMissingXid, numIdsBehind) = (0, 0);
            overflowPacket = null;
            bufferQueueIn.Clear();
            Array.Clear(isContentTaken);
            Array.Clear(contentRefused);
            Array.Clear(doubtRefused);
            Array.Clear(farOffRunContents);
            ForgetEveryAcknowledgedUnder();
            ResetAckedOnTravel();
        }
    }

    /// <summary>True has the packet acknowledged: only an event that is queued or delivered, now or before, is.</summary>
    private bool TakeReceivedEvent(ReadOnlySpan<byte> packet)
    {
        byte id = packet[PlayerCommsShared.indexEventXidByte];
        int content = ContentOf(packet);
        lock (bufferQueueIn.mutualLock)
        {
            isAckWithheld = false;
            numEventsJudged++;
            // The end of a travel is decided under this lock too, so an event is either queued in time to hold the travel up
            // until it has been delivered, or refused here: never kept for the reset to lose.
            if (client?.MayChannelTakeEvent() == false || isClosing)
            {
                return false;
            }

            // Whose run of packet ids it follows is judged before it goes on that run. What carries a left server's content for an
            // id taken with other content is surely that server's, whatever run it seems to follow.
            NoteNotedFirstSendHeard(id, content);
            byte packetId = packet[ReliComm.indexRelicommXidByte];
            NoteFirstSendsPacketIdHeard(id, packetId, content);
            bool isFirstSendTaken = IsNotedFirstSendTaken(id);
            if (IsLeftContentBesideAFreshFirstSend(id, content, isFirstSendTaken))
            {
                // Beside a fresh opening and a first send that nobody else sent under its packet id, it is surely a left
                // server's, and so is its run: not beside a game launched again, whose own may carry what the left one sent.
                if (!isNotedFirstSendInDoubt[id] && isNotedOpeningFresh)
                {
                    leftContents.FollowRun(ServerKind, packetId, PacketsInSequence, NowTicks, LeftServersContents.RunEvidence.Sure);
                    (refusedLeftPacketId, refusedLeftTicks, isRefusedLeftForGood) = (packetId, NowTicks, isFirstSendTaken);
                }

                reliCommReceive.LeaveLastIdAloneForThisPacket();
                return false;
            }

            bool isUnsettledLeftContent = leftContents.Contains(ServerKind, id, content)
                && (!isContentTaken[id] || (contentTaken[id] == content && bufferQueueIn.FindById256(id) is { isDoubtful: true }));
            var run = RunOf(packetId, isUnsettledLeftContent);

            // The server's own first send again, right after the left server's run that was refused: the server's, after many
            // of its datagrams lost, not that run's.
            if (run.Run == PacketRun.LeftServers && IsBehindRefusedLeft(packetId) && IsNotedFirstSendOfAFreshOpening(id, content))
            {
                run = (PacketRun.Neither, false);
            }

            var arrival = Judge(id);
            if (client?.MayChannelAcknowledgeEvent(id, isHadAlready: arrival == Arrival.Duplicate) == false)
            {
                reliCommReceive.WithholdAckForThisPacket();
                isAckWithheld = true;
            }

            bool isOtherContent = arrival == Arrival.Duplicate && isContentTaken[id] && contentTaken[id] != content;
            bool isOffServersRun = IsSurelyOffServersRun(packetId, id, content, run);

            // Right after what was refused as a left channel's, off the server's run, it is that server's too.
            bool isBehindRefusedLeft = run.Run != PacketRun.Servers && IsBehindRefusedLeft(packetId)
                && (arrival != Arrival.Duplicate || isOtherContent);
            if (isBehindRefusedLeft && IsRefusedBehindRefusedLeft(id, content))
            {
                reliCommReceive.LeaveLastIdAloneForThisPacket();
                return false;
            }

            FollowRun(
                packetId, id, content, run, isOtherContent && IsSurelyLeftServers(id, content),
                isCopyOfTaken: arrival == Arrival.Duplicate && !isOtherContent);

            // A copy that a left server replays, byte for byte, goes no further, wherever it lies: a server that runs now may reach
            // the packet ids and event ids of a left one's last datagrams.
            if (client?.isReplayedCopy == true)
            {
                return false;
            }
            switch (arrival)
            {
                case Arrival.Duplicate when isOtherContent:
                    return TakeOtherContent(id, packet, content, run);
                case Arrival.Duplicate:
                    JudgeCopyOfDoubtful(id, run.Run);
                    if (IsAcknowledgedUnder(id, packetId))
                    {
                        reliCommReceive.WithholdAckForThisPacket();
                        isAckWithheld = true;
                    }

                    // A left server's resend would have the server's own next packets taken for stale.
                    if (run.Run != PacketRun.Servers)
                    {
                        reliCommReceive.LeaveLastIdAloneForThisPacket();
                        return !IsALeftServersCopyOfDoubt(id);
                    }

                    return true;
                case Arrival.TooFarAhead:
                    numTooFarAhead++;
                    return false;
                case Arrival.NotTheServers:
                    return false;
            }

            if (isReconnectDue && !IsBeforeAHeldEvent(id))
            {
                return false;
            }

            // The server's own comes under a packet id that follows its run: what comes otherwise with what a server left behind
            // sent for its id may be a resend of that server's, surely so where it follows the run of a server left behind. It
            // is refused for a while first: the server's own of the id may come meanwhile, and a server left behind, which
            // resends what it never heard acknowledged, goes on resending it. So is what comes where the server's own cannot,
            // or on a left server's run right behind what waits in doubt, whatever it carries: what the left server sent once
            // it was left, which nobody took.
            bool isLeftServers = client is not null && leftContents.Contains(ServerKind, id, content);
            bool isAhead = id != firstMissingXid;
            bool isDoubtful = (isLeftServers && run.Run != PacketRun.Servers)
                || isOffServersRun || (run is (PacketRun.LeftServers, IsAlsoServers: false) && IsBehindDoubt(id));
            long waitTicks = 0;
            if (isDoubtful && IsEarlyEventNamedByTheOldServersAck(id))
            {
                isDoubtful = false;
            }

            isDoubtful |= isBehindRefusedLeft && notedFirstSends[id] is null;
            if (IsFarOffAFreshRun(packetId, id, content, run))
            {
                (isDoubtful, farOffRunContents[id]) = (true, content);
            }

            if (isDoubtful && (IsLeftChannelsBesideHeardInDoubt(id, content)
                || !IsDoubtLongstanding(id, content, isAhead ? DoubtTicks : LongDoubtTicks, out waitTicks)))
            {
                return false;
            }

            WarnIfTooLong(packet);
            if (!Enqueue(id, packet, isDoubtful, isInsisting: isDoubtful && run.Run == PacketRun.LeftServers, waitTicks))
            {
                if (id != NextEventXid)
                {
                    return false;
                }

                (overflowPacket, overflowArrival, overflowArrivalTicks) = (packet.ToArray(), ArrivalNumber, NowTicks);
            }

            if (!isDoubtful && run.Run == PacketRun.Servers)
            {
                NoteFarOffRunContentLeft(id, content);
            }

            NoteTaken(id, content);
            if (!isDoubtful && StateOfConsoleIn(packet) is { } state and not (ConsoleState.Sleeping or ConsoleState.UnInitialized))
            {
                client?.NoteConsoleState(
                    isAnnouncingTravel: state is ConsoleState.PreLaunchGame or ConsoleState.GameExiting or ConsoleState.LaunchingGame);
            }

            if (isDoubtful)
            {
                // Its packet id may run on from a left server's, and says nothing of the server's own next ones.
                reliCommReceive.LeaveLastIdAloneForThisPacket();
            }
            else if (run.Run == PacketRun.Neither
                || (!isLeftServers && !isAhead && serverRunHead >= 0 && (byte)(packetId - serverRunHead) is >= 1 and <= PacketsInSequence))
            {
                // The server's own, after many of its datagrams lost, or close on its run where a left server's is closer, as
                // what it carries shows, in its turn: its run goes on from here. A left server may send what it had yet to send
                // when it was left, which the channel never took either, but that comes ahead of where the server has reached.
                (serverRunHead, serverRunTicks, serverRunKind, serverRunHeadContent) = (packetId, NowTicks, ServerKind, content);
                serverRunHeadXid = id;
            }

            PassHeldIds();
        }

        ClientboundLogEventDetails(clogVerbose, ": Enqueued received packet", packet);
        return true;
    }

    private int ArrivalNumber => client?.numEventDatagramsReceived ?? 0;

    /// <summary>Moves the first missing id past those that have come. The caller holds the incoming queue's lock.</summary>
    private void PassHeldIds()
    {
        while (IsHeld(firstMissingXid) && firstMissingXid != (byte)eventXidReceived)
        {
            firstMissingXid++;
            numIdsBehind = Math.Min(numIdsBehind + 1, FarthestBehind);
        }
    }

    /// <summary>
    /// Whether a copy, off the server's run, of an event that waits in doubt goes unacknowledged. A console that knows its
    /// events by id and code alone would take an acknowledgement of a left server's copy for one of its own of that id, lost
    /// on the way, and never send that again; a left server, which never hears acknowledgements, goes on resending. The
    /// server's own resends come off its run only after many of its datagrams were lost, and acknowledgements of them may be
    /// lost too. So such copies are acknowledged seldom, one at most every 2 s: a server that missed an acknowledgement hears
    /// the next soon, and a console's own send meets one only by chance. The caller holds the incoming queue's lock.
    /// </summary>
    private bool IsALeftServersCopyOfDoubt(byte id)
    {
        if (bufferQueueIn.FindById256(id) is not { isDoubtful: true, isConsumed: false } doubtful)
        {
            return false;
        }

        if (NowTicks - doubtful.acknowledgedTicks < LongDoubtTicks)
        {
            return true;
        }

        doubtful.acknowledgedTicks = NowTicks;
        return false;
    }

    /// <summary>What the console says it is doing, where the event is a StateOfConsole: a travel's announcement among others.</summary>
    private static ConsoleState? StateOfConsoleIn(ReadOnlySpan<byte> packet) =>
        packet.Length > PlayerCommsShared.indexEventKindByte + 1
        && packet[PlayerCommsShared.indexEventKindByte] == (byte)RemoteEvent.Code.StateOfConsole
            ? (ConsoleState)packet[PlayerCommsShared.indexEventKindByte + 1]
            : null;

    /// <summary>The kind of server that the datagram being received comes from: a channel hears only one.</summary>
    private PacketFlags ServerKind => client?.clientServerKind ?? 0;

    /// <summary>
    /// Whether other content than what was taken for an id is a server left behind's: the taken one is not. The caller holds
    /// the incoming queue's lock.
    /// </summary>
    private bool IsSurelyLeftServers(byte id, int content) =>
        client is not null && leftContents.Contains(ServerKind, id, content) && !leftContents.Contains(kindTaken[id], id, contentTaken[id]);

    /// <summary>Queues an event; false when the ring has no room. The caller holds the incoming queue's lock.</summary>
    private bool Enqueue(byte id, ReadOnlySpan<byte> packet, bool isDoubtful, bool isInsisting = false, long waitTicks = 0)
    {
        if (bufferQueueIn.EnqueueWithId(id, packet, packet.Length) is not { } element)
        {
            return false;
        }

        (element.arrival, element.arrivalTicks, element.isDoubtful, element.isInsisting, element.isCopiedAfterTaken) =
            (ArrivalNumber, NowTicks, isDoubtful, isInsisting, false);
        (element.acknowledgedTicks, element.takenTicks) = (NowTicks, NowTicks);
        element.isCopiedOnServersRun = false;
        element.waitTicks = waitTicks;
        return true;
    }

    private void NoteTaken(byte id, int content)
    {
        (contentTaken[id], isContentTaken[id], contentRefused[id], kindTaken[id]) = (content, true, null, ServerKind);
        (isNamedByTheOldServersAck[id], notedEvents[id]) = (false, null);
        ForgetAcknowledgedUnder(id);
    }

    private Arrival Judge(byte id)
    {
        if (IsHeld(id))
        {
            return Arrival.Duplicate;
        }

        // The link itself keeps order and sends each once.
        if (reliCommReceive.isCommConnectionReliable)
        {
            return Arrival.New;
        }

        // A console keeps fewer than 50 events on the wire from its oldest unacknowledged one, which is no later than the first
        // missing one: its ids lie well within 128 either side of that, whatever the frame has delivered meanwhile. Behind it
        // lie only those that have come since the channel started.
        int behind = (byte)(firstMissingXid - id);
        if (behind is >= 1 and <= FarthestBehind)
        {
            return behind <= numIdsBehind ? Arrival.Duplicate : Arrival.NotTheServers;
        }

        if ((byte)(id - firstMissingXid) >= ConsoleWindow)
        {
            return Arrival.NotTheServers;
        }

        return (byte)(id - (byte)eventXidReceived) is >= 1 and <= FarthestAhead ? Arrival.New : Arrival.TooFarAhead;
    }

    /// <summary>An event longer than the delivery buffer is passed over when its turn comes; the console's developer hears why.</summary>
    private void WarnIfTooLong(ReadOnlySpan<byte> packet)
    {
        if (packet.Length > bufferDequeuedIn.Length)
        {
            byte code = packet[PlayerCommsShared.indexEventKindByte];
            if (!isTooLongLogged[code])
            {
                isTooLongLogged[code] = true;
                clogInbound.LogWarning(
                    "Event {0} of {1} bytes is longer than the {2} bytes that an event packet may have, and is dropped.",
                    (RemoteEvent.Code)code, packet.Length, bufferDequeuedIn.Length);
            }
        }
    }

    /// <summary>An event datagram from its event id on: what a server's resends of it carry too.</summary>
    public static int ContentOf(ReadOnlySpan<byte> packet)
    {
        var hash = new HashCode();
        hash.AddBytes(packet[PlayerCommsShared.indexEventXidByte..]);
        return hash.ToHashCode();
    }

    /// <summary>Whether the event has arrived and waits for its turn.</summary>
    private bool IsHeld(byte id) => bufferQueueIn.FindById256(id) is not null || (id == NextEventXid && overflowPacket is not null);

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
            (overflowPacket, deliveredEventArrival, lastDeliveredArrivalTicks) = (null, overflowArrival, overflowArrivalTicks);
            lenDequeuedIn = packet.Length;
            return packet.AsSpan().TryCopyTo(bufferDequeuedIn);
        }

        if (bufferQueueIn.FindById256(NextEventXid) is { } element && !IsWaitingForServersOwn(element))
        {
            (lenDequeuedIn, deliveredEventArrival, lastDeliveredArrivalTicks) = (element.Length, element.arrival, element.arrivalTicks);
            (lastDoubtfulDeliveredTicks, numDoubtfulInARow) =
                element.isDoubtful ? (NowTicks, numDoubtfulInARow + 1) : (lastDoubtfulDeliveredTicks, 0);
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
