using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Halvo;

// What servers that the channel has left sent. A server left behind may resend its last events under new packet ids, with
// event ids that the new server's fresh channel has not reached yet: nothing in such a datagram tells it from the new server's
// own but what it carries.
public sealed partial class PacketEventXferProtocol
{
    /// <summary>How long an event that carries what a server left behind sent for its id waits for its server's own.</summary>
    private static readonly long DoubtTicks = TimeSpan.FromSeconds(0.5).Ticks;

    /// <summary>
    /// How long one at the id awaited is refused: the server's own comes under packet ids not far from its last ones, save
    /// after many datagrams lost.
    /// </summary>
    private static readonly long LongDoubtTicks = TimeSpan.FromSeconds(2).Ticks;


    private readonly LeftServersContents ownLeftContents = new();

    /// <summary>The link's, which outlast a connection: a server left behind may go on resending across a new one.</summary>
    private LeftServersContents leftContents => client?.leftServersContents ?? ownLeftContents;

    /// <summary>
    /// For each id, the doubtful content refused for it: when it has come without a pause since, when it last came, and how
    /// many times it came after a pause, the longest of them.
    /// </summary>
    private readonly (int Content, long Ticks, long LastTicks, int NumPauses, long LongestPause)?[] doubtRefused =
        new (int, long, long, int, long)?[256];

    /// <summary>
    /// For each id, what came for it far off the server's run, beside a fresh opening, before the server's own of the id: an
    /// event that a server left behind sends after it was left, which nothing else tells from the server's. Once the server's
    /// own of the id is taken in its place, it is surely the left server's.
    /// </summary>
    private readonly int?[] farOffRunContents = new int?[256];

    /// <summary>
    /// Copies of a doubtful event further apart than this start its refusal afresh: nobody resends so slowly, and the one refused
    /// so long ago may have come from another server.
    /// </summary>
    private static readonly long DoubtForgottenTicks = TimeSpan.FromSeconds(30).Ticks;

    /// <summary>
    /// How many copies after a pause take a doubtful event all the same: a server that resends slowly. It then waits a few
    /// pauses for its server's own, so that a left server that replays now and then has it wait again with each replay.
    /// </summary>
    private const int PausedCopiesTaken = 2;

    /// <summary>
    /// How many times the longest pause between its copies, before it was taken and after, a doubtful event taken after pauses
    /// waits at least from its latest copy, up to 30 s: a left server that backs off, doubling its pause each time, has it
    /// wait again.
    /// </summary>
    private const double PausesWaited = 2.5;

    /// <summary>How many packet ids after the last one heard a server's next may come, after datagrams lost or reordered.</summary>
    public const int PacketsInSequence = 8;

    /// <summary>Whose run of packet ids a datagram follows.</summary>
    private enum PacketRun
    {
        /// <summary>The channel's server's, or the first of a fresh channel.</summary>
        Servers,

        /// <summary>That of a server left behind, more closely than the channel's server's, if at all.</summary>
        LeftServers,

        /// <summary>Nobody's that the channel knows: its server's own after many of its datagrams lost, or a stranger's.</summary>
        Neither,
    }

    /// <summary>
    /// The packet id that the channel's server's datagrams have reached, taken or refused, or -1 before the first; its kind, and
    /// when. A travel's end hands it to the runs of the servers left behind.
    /// </summary>
    private int serverRunHead = -1;

    private long serverRunTicks;
    private PacketFlags serverRunKind;

    /// <summary>
    /// What the datagram at the head of the server's run carried, from its event id on; null where unknown. A late copy of it
    /// carries the same: another datagram under that packet id is another server's.
    /// </summary>
    private int? serverRunHeadContent;

    private byte serverRunHeadXid;

    /// <summary>When a left server's datagram last came under the server's latest packet id, carrying something else.</summary>
    private long otherAtServersHeadTicks;

    /// <summary>
    /// How long the server is silent before a left server's datagram comes under its latest packet id for the next one to be
    /// taken for the left server's: one that sends on, as fast as it does, sends its own next well within this.
    /// </summary>
    private static readonly long ServerPausedTicks = TimeSpan.FromSeconds(0.5).Ticks;

    /// <summary>
    /// How many packet ids more closely a datagram must follow the run of a server left behind than its server's to be taken for
    /// the left one's, where that one has not been heard since it was left.
    /// </summary>
    private const int UnheardRunMargin = 3;

    /// <summary>Longer than a network takes to deliver a late copy of one of the server's own datagrams.</summary>
    private static readonly long LateCopyOfOwnTicks = TimeSpan.FromSeconds(1.5).Ticks;

    /// <summary>The kind of server that each id taken since the channel started came from.</summary>
    private readonly PacketFlags[] kindTaken = new PacketFlags[256];

    /// <summary>When the last event delivered arrived: the one after it may have been sent right after it.</summary>
    private long lastDeliveredArrivalTicks;

    /// <summary>
    /// When the last doubtful event was delivered, and how many have been in a row: a run of them goes one by one, each waiting
    /// twice as long as the one before for its server's own, up to 4 s. One that nobody has sent again since it was taken
    /// waits so from its own arrival, not behind the one before: a relaunched game, whose datagrams carry the left game's very
    /// bytes, heard its acknowledgements, and its run is all delivered within seconds of the first.
    /// </summary>
    private long lastDoubtfulDeliveredTicks;

    private int numDoubtfulInARow;

    private const int MaxDoubtDoublings = 3;

    /// <summary>
    /// The channel has taken something that it cannot judge, and the link connects afresh once every event that it
    /// acknowledged has been delivered. Meanwhile it takes only those that fill a gap before one that it holds.
    /// </summary>
    private bool isReconnectDue;

    /// <summary>The link is connecting afresh: nothing more is taken, since nothing more could be delivered.</summary>
    private bool isClosing;

    private long NowTicks => client?.SteadyUtcNow.UtcTicks ?? 0;

    /// <summary>
    /// An id taken before has come with other content: one of the two is a late datagram of a server left behind. What came in
    /// doubt and waits gives way to what does not carry a left server's content; what carries a left server's content is
    /// refused where the one taken does not, or where it follows the run of packet ids of a server left behind and not the
    /// server's: two homes left behind may well have sent the same for an id, and the new one the same again. What was taken
    /// with a left server's content gives way to what does not, or, once delivered, has the link connect afresh. Otherwise
    /// nothing tells which is the server's own. The caller holds the incoming queue's lock.
    /// </summary>
    /// <returns>Whether the packet is taken, and so acknowledged.</returns>
    private bool TakeOtherContent(byte id, ReadOnlySpan<byte> packet, int content, (PacketRun Run, bool IsAlsoServers) run)
    {
        bool isTakenLeftServers = leftContents.Contains(kindTaken[id], id, contentTaken[id]);
        bool isLeftServers = leftContents.Contains(ServerKind, id, content);
        bool isTakenInDoubt = bufferQueueIn.FindById256(id) is { isDoubtful: true };
        if (isLeftServers && (!isTakenLeftServers || run is (PacketRun.LeftServers, IsAlsoServers: false)
            || IsLeftChannelsBesideHeard(id, content, kindTaken[id], contentTaken[id])))
        {
            return false;
        }

        // Where neither is known, one that goes on being resent is taken for a left server's once it has the link connect
        // afresh, so that it does so once.
        bool isUnknown = !isLeftServers && !isTakenLeftServers && !isTakenInDoubt;
        if (isLeftServers || isUnknown)
        {
            RefuseOtherContent(id, content, isUnknown);
            return false;
        }

        if (bufferQueueIn.FindById256(id) is { } taken)
        {
            WarnIfTooLong(packet);
            if (!Enqueue(id, packet, isDoubtful: false))
            {
                return false;
            }

            bufferQueueIn.Withdraw(taken);
            NoteFarOffRunContentLeft(id, content);
            NoteTaken(id, content);
            clogInbound.LogWarning("Event {0} of a server left behind is replaced by its server's own.", id);
            return true;
        }

        if (id == NextEventXid && overflowPacket is not null)
        {
            (overflowPacket, overflowArrival, overflowArrivalTicks) = (packet.ToArray(), ArrivalNumber, NowTicks);
            NoteTaken(id, content);
            return true;
        }

        // What a server left behind sent has been delivered in its place: its server's own can no longer come in order.
        ReconnectOnceDelivered($"Event {id} of a server left behind was delivered in place of its server's own");
        return false;
    }

    /// <summary>
    /// Whether an event comes far off the server's run, a console's window of packet ids or more ahead of it and not a few
    /// behind it, where the network delivers late what the server sent, for an id ahead of the first missing one, beside a fresh
    /// opening, with what is neither the id's noted first send nor what a left channel took: a fresh channel gets so far only
    /// after many of its datagrams were lost, and a server left behind goes on with events that it had yet to send when it was
    /// left, under packet ids that run on from its own. Nothing in it tells which; it waits in doubt for the server's own. The
    /// caller holds the incoming queue's lock.
    /// </summary>
    private bool IsFarOffAFreshRun(byte packetId, byte id, int content, (PacketRun Run, bool IsAlsoServers) run) =>
        run is (PacketRun.Neither, _) or (PacketRun.LeftServers, IsAlsoServers: false)
        && client is not null && isNotedOpeningFresh && id != firstMissingXid && serverRunHead >= 0
        && (byte)(packetId - serverRunHead) is >= ConsoleWindow and < 256 - 2 * PacketsInSequence
        && notedFirstSends[id] != content && !leftContents.WasTaken(ServerKind, id, content);

    /// <summary>
    /// Where what came far off a fresh run for an id was other content than the server's own being taken for it, that one
    /// is a left server's, and its resends are refused as such. The caller holds the incoming queue's lock.
    /// </summary>
    private void NoteFarOffRunContentLeft(byte id, int content)
    {
        if (farOffRunContents[id] is { } farOff && farOff != content)
        {
            leftContents.Add(ServerKind, id, farOff);
        }

        farOffRunContents[id] = null;
    }

    /// <summary>
    /// Whether a content is what a channel took for its id from a server that has been left since, and another for the id is one
    /// that no channel took, only heard from a server of the kind while the channel had another: the next server's own, sent
    /// before the frame read the travel to it, as likely as anybody's. The one taken is the left server's, resending what it
    /// sent before. The caller holds the incoming queue's lock.
    /// </summary>
    private bool IsLeftChannelsBesideHeard(byte id, int content, PacketFlags otherKind, int other) =>
        client is not null && leftContents.WasTaken(ServerKind, id, content) && !leftContents.WasTaken(otherKind, id, other);

    /// <summary>
    /// Whether a content in doubt is what a channel took for its id from a server left since, while another for the id waits
    /// in doubt that no channel took: it is refused without having the other's wait start again, as two servers' resends of
    /// the id would each time, so that neither is ever taken. The caller holds the incoming queue's lock.
    /// </summary>
    private bool IsLeftChannelsBesideHeardInDoubt(byte id, int content) =>
        doubtRefused[id] is { } refused && refused.Content != content && NowTicks - refused.LastTicks <= DoubtForgottenTicks
        && IsLeftChannelsBesideHeard(id, content, ServerKind, refused.Content);

    /// <summary>
    /// The same other content again as a resend: the server insists on it, and since what was taken for the id may have been
    /// delivered in its place, the link connects afresh. The caller holds the incoming queue's lock.
    /// </summary>
    private void RefuseOtherContent(byte id, int content, bool isKeptForALeftServers)
    {
        long now = NowTicks;
        if (contentRefused[id] is not { } refused || refused.Content != content)
        {
            contentRefused[id] = (content, now);
            return;
        }

        if (now - refused.Ticks >= ResendApartTicks)
        {
            contentRefused[id] = null;
            if (isKeptForALeftServers)
            {
                leftContents.Add(ServerKind, id, content);
            }

            ReconnectOnceDelivered($"Event {id} is sent again with other content than what was taken for it");
        }
    }

    /// <summary>The caller holds the incoming queue's lock.</summary>
    private void ReconnectOnceDelivered(string why)
    {
        if (!isReconnectDue)
        {
            isReconnectDue = true;
            clogInbound.LogWarning("{0}; connecting again once the events acknowledged are delivered.", why);
        }
    }

    /// <summary>
    /// Connects afresh once a reconnection is due and the events acknowledged are all delivered, or their server has gone
    /// leaving a gap before them. Main thread only.
    /// </summary>
    /// <returns>Whether the link is connecting afresh.</returns>
    private bool ReconnectIfDue()
    {
        if (!isReconnectDue || isDetached || client is not { } link)
        {
            return false;
        }

        bool isServerGone = link.SecondsOfChannelServerSilence > link.SecondsBeforeServerGone;
        lock (bufferQueueIn.mutualLock)
        {
            if (HoldsEventsToDeliver() && !isServerGone)
            {
                return false;
            }

            (isReconnectDue, isClosing) = (false, true);
        }

        link.ReconnectForUnjudgedEvents();
        return true;
    }

    /// <summary>
    /// Whether the queue holds an event that the channel must still deliver: one that is due, or one behind a gap that its
    /// server is to fill. A doubtful one behind a gap is what a server left behind sent ahead of where the channel's server has
    /// reached, and is dropped with the channel's reset; so is one that a server goes on resending, and every doubtful one once
    /// the channel has found what a server left behind sent delivered in its server's place and a new connection is due. The
    /// caller holds the incoming queue's lock.
    /// </summary>
    private bool HoldsEventsToDeliver()
    {
        int numDue = (byte)(firstMissingXid - NextEventXid);
        return overflowPacket is not null
            || bufferQueueIn.Find(element => !element.isConsumed
                && (!element.isDoubtful || (!isReconnectDue && !element.isInsisting && (byte)(element.Id - NextEventXid) < numDue)))
                is not null;
    }

    /// <summary>Whether an id lies in a gap before an event that is held. The caller holds the incoming queue's lock.</summary>
    private bool IsBeforeAHeldEvent(byte id)
    {
        for (int ahead = (byte)(id - firstMissingXid) + 1; ahead < ConsoleWindow; ahead++)
        {
            if (IsHeld((byte)(firstMissingXid + ahead)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether an event that carries what a server left behind sent for its id has come for a while: the first time, and again
    /// within the time given after, it is refused unacknowledged, so that the server's own of the id may come first,
    /// and a console that knows its events by their ids alone does not take the acknowledgement for one of its own. A server
    /// that sends it resends it, its resends well under a second apart; copies 2 s or more apart are what a left server sends
    /// that replays now and then, and start the wait again, until a few have come so: a server that resends slowly.
    /// The caller holds the incoming queue's lock.
    /// </summary>
    /// <param name="waitTicks">How long it is to wait for its server's own once taken, at least.</param>
    private bool IsDoubtLongstanding(byte id, int content, long ticks, out long waitTicks)
    {
        long now = NowTicks;
        waitTicks = 0;
        if (doubtRefused[id] is not { } first || first.Content != content || now - first.LastTicks > DoubtForgottenTicks)
        {
            doubtRefused[id] = (content, now, now, 0, 0);
            return false;
        }

        long pause = now - first.LastTicks;
        if (pause > LongDoubtTicks)
        {
            var paused = first with
            {
                Ticks = now,
                LastTicks = now,
                NumPauses = first.NumPauses + 1,
                LongestPause = Math.Max(first.LongestPause, pause),
            };
            doubtRefused[id] = paused;
            waitTicks = Math.Min((long)(PausesWaited * paused.LongestPause), DoubtForgottenTicks);
            return paused.NumPauses >= PausedCopiesTaken;
        }

        doubtRefused[id] = first with { LastTicks = now };
        return now - first.Ticks >= ticks;
    }

    /// <summary>
    /// Whether the next event is doubtful and still waits for its server's own. The server's own comes in its turn, before what
    /// the server sends after it: once that has been held for a while, a doubtful event waits no more, whoever goes on sending
    /// copies of it. Nor does one that has waited, since it was taken, as long as a gap may stay open while an event of its
    /// server's waits behind it: a server resends what it has not heard acknowledged well within that, and its own for the id,
    /// had it come, would have taken the place of what waits; the server holds it acknowledged. The caller holds the queue's
    /// lock.
    /// </summary>
    private bool IsWaitingForServersOwn(ElementData element) =>
        element is { isDoubtful: true, isCopiedOnServersRun: false }
        && (isReconnectDue
            || ((NowTicks < Math.Max(
                        element.arrivalTicks,
                        Math.Max(lastDeliveredArrivalTicks, element.isCopiedAfterTaken ? lastDoubtfulDeliveredTicks : 0))
                        + (DoubtTicks << (element.isInsisting ? MaxDoubtDoublings : Math.Min(numDoubtfulInARow, MaxDoubtDoublings)))
                    || NowTicks < element.arrivalTicks + element.waitTicks)
                && !HasServerGoneOnPast(element) && !HasWaitedLongBeforeOthers(element)));

    /// <summary>
    /// Whether a doubtful event has waited since it was first taken for as long as a gap may stay open, with a later event
    /// close behind it that is its server's: one that carries nothing that a channel took from a server left behind and is not
    /// in doubt, or is and nobody has sent again since it was acknowledged, for a while. A server left behind that replays what
    /// it sent before sends only what its channel took. The caller holds the queue's lock.
    /// </summary>
    private bool HasWaitedLongBeforeOthers(ElementData doubtful)
    {
        long now = NowTicks;
        if (now - doubtful.takenTicks < UnfilledGapTicks)
        {
            return false;
        }

        for (int ahead = 1; ahead <= GapFollowers; ahead++)
        {
            byte id = (byte)(doubtful.Id + ahead);
            if (bufferQueueIn.FindById256(id) is { isConsumed: false } element
                && !leftContents.WasTaken(kindTaken[id], id, contentTaken[id])
                && (!element.isDoubtful || (!element.isCopiedAfterTaken && now - element.arrivalTicks >= LongDoubtTicks)))
            {
                clogInbound.LogWarning(
                    "Event {0} has waited in doubt for {1:F0} s while later events wait behind it, and is delivered.",
                    doubtful.Id, TimeSpan.FromTicks(UnfilledGapTicks).TotalSeconds);
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether an event after the given one that is surely its server's has been held for a while: one not in doubt that
    /// carries nothing that a server left behind sent, or one in doubt of which the server sent a copy on its run. A server
    /// sends its events in turn: it has gone on past the given one, and never sends it again. The caller holds the queue's
    /// lock.
    /// </summary>
    private bool HasServerGoneOnPast(ElementData doubtful)
    {
        long now = NowTicks;
        return bufferQueueIn.Find(element => !element.isConsumed && (byte)(element.Id - doubtful.Id) is >= 1 and < ConsoleWindow
            && (element.isDoubtful
                ? element.isCopiedOnServersRun && now - element.copiedOnServersRunTicks >= LongDoubtTicks
                : now - element.arrivalTicks >= LongDoubtTicks
                    && !leftContents.Contains(kindTaken[element.Id], element.Id, contentTaken[element.Id]))) is not null;
    }

    /// <summary>
    /// Another copy of an event in doubt. Its server sends it again in its turn, next or right after what it sent before, under
    /// a packet id that follows its run: it is its own. Otherwise it is what a server left behind goes on resending, which its
    /// server's own never is once acknowledged: it waits the longest from then on, and holds up neither the end of a travel nor
    /// a new connection. The caller holds the incoming queue's lock.
    /// </summary>
    private void JudgeCopyOfDoubtful(byte id, PacketRun run)
    {
        if (bufferQueueIn.FindById256(id) is not { isDoubtful: true } element)
        {
            return;
        }

        if (run != PacketRun.Servers)
        {
            element.waitTicks = Math.Min(
                Math.Max(element.waitTicks, (long)(PausesWaited * (NowTicks - element.arrivalTicks))), DoubtForgottenTicks);
            (element.arrivalTicks, element.isInsisting, element.isCopiedAfterTaken) = (NowTicks, true, true);
        }
        else if (id == NextEventXid || bufferQueueIn.FindById256((byte)(id - 1)) is { isDoubtful: false })
        {
            (element.isDoubtful, element.isInsisting) = (false, false);
        }
        else if (!element.isCopiedOnServersRun)
        {
            (element.isCopiedOnServersRun, element.copiedOnServersRunTicks) = (true, NowTicks);
        }
    }

    /// <summary>
    /// Which run of packet ids a datagram follows: the one that it follows more closely, the server's where it follows both as
    /// closely. A fresh channel's server has yet to start its run, from packet id 0 or wherever it likes. The caller holds the
    /// incoming queue's lock.
    /// </summary>
    private (PacketRun Run, bool IsAlsoServers) RunOf(byte packetId, bool isUnsettledLeftContent)
    {
        int toServers = serverRunHead >= 0 ? (byte)(packetId - serverRunHead) : packetId + 1;
        bool followsServers = toServers is >= 1 and <= PacketsInSequence;
        var left = client is null ? null : leftContents.FindRun(ServerKind, packetId, PacketsInSequence, NowTicks);

        // Datagrams lost in a row grow rarer the more of them there are, and a server left behind is as likely to go on
        // sending as it has been heard since: one that has yet to be needs a closer following. The server's next datagram,
        // which follows its last at once, is its own, unless what came just before it was a left server's at the same packet
        // id as the server's last, and later: surely so, or too long after for a late copy of the server's own, or carrying
        // something else, where this one carries what a left server sent for an id that the channel has yet to take, or took in
        // doubt, or the server had been silent for a while before.
        if (left is { } found
            && (!followsServers || toServers - found.Steps >= (found.IsHeard ? 1 : UnheardRunMargin)
                || (found.Steps == toServers && serverRunHead >= 0 && found.Ticks > serverRunTicks
                    && (found.IsSure || found.Ticks - serverRunTicks > LateCopyOfOwnTicks
                        || (otherAtServersHeadTicks > serverRunTicks
                            && (isUnsettledLeftContent || otherAtServersHeadTicks - serverRunTicks > ServerPausedTicks))))))
        {
            // A run that has yet to be heard of since its server was left has nobody to take the server's datagrams from it,
            // where they follow the server's own closely too.
            return (PacketRun.LeftServers, !found.IsHeard && toServers is >= 1 and <= PacketsInSequence / 2);
        }

        return (followsServers || serverRunHead < 0 ? PacketRun.Servers : PacketRun.Neither, false);
    }

    /// <summary>
    /// The run that a datagram follows goes on from it: the server's, or a left server's, and the server's too where that run
    /// has not been heard of since. A copy of what the channel took for its id, which follows a left server's run more closely,
    /// or as closely right after that run came under the server's latest packet id with something else, does not take the
    /// server's run on but has the left one's heard: a left server that replays its last events, which the
    /// channel's server ran through as well, starts so, from just past the server's run. One that does not follow the server's
    /// run at all has the left server's heard. One that is surely a left server's, as what it carries shows, goes on a run of
    /// the servers left behind, or starts one. The caller holds the incoming queue's lock.
    /// </summary>
    private void FollowRun(
        byte packetId, byte id, int content, (PacketRun Run, bool IsAlsoServers) run, bool isSurelyLeftServers, bool isCopyOfTaken)
    {
        int toServers = serverRunHead >= 0 ? (byte)(packetId - serverRunHead) : packetId + 1;

        // A left server that goes on sending fast enough for its packet ids to wrap comes under the server's latest one, or one
        // that replays from a packet id just behind the server's: what it carries there shows that it is no late copy of the
        // server's own, and its run starts or goes on there, surely a left server's. Not where what came there carried what a
        // left server sent: that one may have been the left server's, and this the server's own.
        if (toServers == 0 && serverRunHeadContent is { } head && head != content
            && (run.Run == PacketRun.LeftServers || !leftContents.Contains(serverRunKind, serverRunHeadXid, head)))
        {
            otherAtServersHeadTicks = NowTicks;
            isSurelyLeftServers = true;
        }

        // The fresh opening that the new server sent before the frame read the travel to it, under another packet id, is that
        // server's, sent again: nobody else had it, and a network's copy comes under the same packet id. The server's run goes
        // on from there, wherever it lies past a loss, and whatever run it seems to follow.
        bool isServersOpeningAgain = !isSurelyLeftServers && id == 0 && toServers is > 0 and < 128
            && IsNotedFirstSendOfAFreshOpening(0, content);
        if (isServersOpeningAgain)
        {
            run = (PacketRun.Servers, false);
        }

        bool isLeftServersCopy = !isServersOpeningAgain && isCopyOfTaken
            && leftContents.FindRun(ServerKind, packetId, PacketsInSequence, NowTicks) is { } left
            && (left.Steps < toServers || (left.Steps == toServers && otherAtServersHeadTicks > serverRunTicks));
        if (isSurelyLeftServers || run.Run == PacketRun.LeftServers || isLeftServersCopy)
        {
            bool isOffServersRun = serverRunHead >= 0 && (byte)(packetId - serverRunHead) is 0 or > PacketsInSequence;
            leftContents.FollowRun(
                ServerKind, packetId, PacketsInSequence, NowTicks,
                isSurelyLeftServers ? LeftServersContents.RunEvidence.Sure
                : isOffServersRun || isLeftServersCopy ? LeftServersContents.RunEvidence.Heard
                : LeftServersContents.RunEvidence.Followed);
        }

        if (!isSurelyLeftServers && !isLeftServersCopy && (run.Run == PacketRun.Servers || run.IsAlsoServers))
        {
            (serverRunHead, serverRunTicks, serverRunKind, serverRunHeadContent) = (packetId, NowTicks, ServerKind, content);
            serverRunHeadXid = id;
        }
    }

    /// <summary>
    /// Whether an event comes behind one in doubt: ahead of the missing one, which has been refused in doubt lately, or right
    /// after one that waits in doubt. The caller holds the incoming queue's lock.
    /// </summary>
    private bool IsBehindDoubt(byte id) =>
        id != firstMissingXid
            ? doubtRefused[firstMissingXid] is { } refused && NowTicks - refused.LastTicks <= DoubtForgottenTicks
            : bufferQueueIn.FindById256((byte)(id - 1)) is { isDoubtful: true, isConsumed: false };

    /// <summary>
    /// Whether a datagram that follows a left server's run cannot be the server's own by its packet id, whatever it carries.
    /// The server sends each datagram under a packet id of its own, a later one for a later event: not under its latest with
    /// something else, nor a little behind it with a later event than the one there. Nor is it the server's next that
    /// follows a left server's datagram that came under the server's latest, once the server has been silent for longer than a
    /// late copy of its own takes. The caller holds the incoming queue's lock.
    /// </summary>
    private bool IsSurelyOffServersRun(byte packetId, byte id, int content, (PacketRun Run, bool IsAlsoServers) run)
    {
        if (run is not (PacketRun.LeftServers, IsAlsoServers: false) || serverRunHead < 0 || serverRunHeadContent is not { } head)
        {
            return false;
        }

        int toServers = (byte)(packetId - serverRunHead);
        return (toServers == 0 && content != head)
            || (toServers > 256 - PacketsInSequence && (byte)(id - serverRunHeadXid) is >= 1 and < ConsoleWindow)
            || (toServers == 1 && otherAtServersHeadTicks > serverRunTicks);
    }

    /// <summary>
    /// Keeps what the channel took from the server that a travel leaves, for the channel to start afresh for the next. A new
    /// connection leaves no server: the console's own opens its channel afresh. The caller holds the incoming queue's lock.
    /// </summary>
    private void LeaveServersContents()
    {
        Span<bool> isKindLeaving = stackalloc bool[2];
        for (int id = 0; id < 256; id++)
        {
            int kindSlot = (kindTaken[id] & PacketFlags.isSystem) != 0 ? 1 : 0;
            if (isContentTaken[id] && !isKindLeaving[kindSlot])
            {
                isKindLeaving[kindSlot] = true;
                leftContents.BeginLeave(kindTaken[id]);
            }
        }

        for (int id = 0; id < 256; id++)
        {
            if (isContentTaken[id])
            {
                leftContents.Add(kindTaken[id], (byte)id, contentTaken[id], isTakenByAChannel: true);
            }
        }

        if (serverRunHead >= 0)
        {
            leftContents.FollowRun(serverRunKind, (byte)serverRunHead, PacketsInSequence, NowTicks, LeftServersContents.RunEvidence.Left);
        }
    }
}
