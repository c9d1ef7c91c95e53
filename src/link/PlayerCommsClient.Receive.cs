using System.Buffers.Binary;
using System.Net;
using Kesp.Extensions;
using Kesp.Utils;

namespace Kesp.Halvo;

// The receive loop: checks each datagram and routes it by its message code.
public sealed partial class PlayerCommsClient : IDatagramHandler
{
    private const int ChecksumBytes = 2;
    private const double LateHeartbeatSeconds = 4;

    private readonly Lock mutualLockServerpacketReceivedTime = new();
    private DateTimeOffset serverPacketTime;
    private DateTimeOffset serverHeartbeatTime;
    private int numServerHeartbeats;

    /// <summary>
    /// The least that the channel's server must have been silent before a server of the other kind that speaks outside a travel
    /// is taken on; never less than <see cref="heartbeatTimeout"/>, after which a silent console counts as gone. Until then that
    /// one is taken for a server that the controller has left, whose late datagrams change nothing.
    /// </summary>
    private const double SilenceBeforeUnannouncedServerSeconds = 2;

    /// <summary>The kind of server whose datagrams the channel takes; none until the first event of a connection.</summary>
    private PacketFlags? channelServerKind;

    /// <summary>When the channel's server was last heard, in UTC ticks; written by the receive thread.</summary>
    private long channelServerHeardTicks;

    /// <summary>
    /// The kind of the server that the channel last left without a travel. Its channel may never have been restarted, so if it
    /// speaks again once the channel has been reset for its successor, its ids cannot be judged.
    /// </summary>
    private PacketFlags? kindLeftUnannounced;

    /// <summary>The awaited server spoke while no travel was under way.</summary>
    private bool isAwaitedUnannounced;

    /// <summary>A server has spoken whose events cannot be taken safely: the main thread drops the link, which then reconnects.</summary>
    private bool isReconnectDue;

    /// <summary>A server of the other kind has spoken during a travel, and its events wait until the channel is ready for it.</summary>
    private PacketFlags? awaitedServerKind;

    /// <summary>
    /// The fingerprints of the latest event datagrams that came from the channel's server, taken or not, from the server awaited
    /// on a travel, and from those before them.
    /// </summary>
    private readonly Fingerprints channelServersEvents = new(), awaitedServersEvents = new(), leftServersEvents = new();

    /// <summary>
    /// What the channel's server and the awaited one opened their channels with, and what the servers left behind did during
    /// this connection, the oldest forgotten first: a server left behind may send its opening again.
    /// </summary>
    private int? channelServersOpening, awaitedServersOpening;

    private readonly List<int> leftServersOpenings = [];

    /// <summary>
    /// The packet id that the awaited server's run has reached: its opening's, and those of the events that follow it. -1 where
    /// its opening was not heard.
    /// </summary>
    private int awaitedServersPacketId = -1;

    /// <summary>The latest event id of the awaited server's run: a fresh channel's events come from its opening on, in order.</summary>
    private byte awaitedServersEventId;

    /// <summary>
    /// Whether the awaited server's run went on, after the frame read the announcement, by an event with what no left channel
    /// took for its id.
    /// </summary>
    private bool isAwaitedRunFollowedFresh;

    /// <summary>
    /// Where the run of packet ids starts of the server that a travel takes on, and its kind: read by the channel as it resets
    /// for it, once the travel has ended. Null where the channel is to find it.
    /// </summary>
    public (byte PacketId, PacketFlags Kind)? newServersOpening
    {
        get
        {
            using (LockLink())
            {
                return isAwaitedServerTaken && awaitedServerKind is { } kind && awaitedServersPacketId >= 0
                    ? ((byte)awaitedServersPacketId, kind)
                    : null;
            }
        }
    }

    /// <summary>
    /// Raised on the receive thread with an event's acknowledgement from a server other than the channel's, on a travel or
    /// before one, where the console has switched and its announcement was lost: it releases nothing, but shows what a new
    /// server took of the old channel's sends.
    /// </summary>
    public event AnotherServersAckHandler? onAnotherServersEventAck;

    /// <param name="isAwaitedServers">It comes from the server that a travel awaits.</param>
    /// <param name="isOnATravel">A travel has begun.</param>
    public delegate void AnotherServersAckHandler(ReadOnlySpan<byte> ack, bool isAwaitedServers, bool isOnATravel);

    /// <summary>What the event channels took from the servers that they left, kept across connections.</summary>
    public LeftServersContents leftServersContents { get; } = new();

    private const int MaxLeftServersOpenings = 8;

    /// <summary>Event datagrams so far; each has its number, to tell which came after which.</summary>
    private int numEventDatagrams;

    /// <summary>
    /// The last event of a server of the other kind that a fresh channel could have sent, refused as a left server's: the new
    /// server may speak before the frame has read the announcement of the travel to it.
    /// </summary>
    private (int Number, PacketFlags Kind, byte PacketId, int? Opening)? lastOtherServersEvent;

    /// <summary>
    /// For each event id, the number of the latest event datagram with it from a server of another kind than the channel's,
    /// save a left server's resend; and the number of the last event datagram before the travel began. The new server, whose
    /// opening may be lost, shows which ids it has on the wire: its fresh channel's events come from 1 on, in order, and the
    /// console may already be handing the controller's datagrams to it.
    /// </summary>
    private readonly int[] otherKindsEventNumber = new int[256];

    private int travelBeganAfter = int.MaxValue;

    /// <summary>
    /// The packet id of the latest datagram of each kind, system's second, that was taken for a left server's resend in
    /// counting what the other kind sent; -1 for none. The caller holds linkLock.
    /// </summary>
    private readonly int[] otherKindsLeftResend = [-1, -1];

    /// <summary>Counts the states taken before a travel has begun that are no announcement of one: each takes one back.</summary>
    private int numTravelsTakenBack;

    /// <summary>How many announced travels the console has thought better of, as <see cref="NoteConsoleState"/> counts them.</summary>
    public int travelsTakenBack
    {
        get
        {
            using (LockLink())
            {
                return numTravelsTakenBack;
            }
        }
    }

    /// <summary>
    /// On a channel kept across travels, the latest event id that the channel's server has sent, -1 before the first, and
    /// which of the ids up to it have come: one that the old application resends after it was lost is still the channel's.
    /// </summary>
    private int latestKeptChannelEventId = -1;

    private readonly bool[] isKeptChannelEventHeard = new bool[256];

    /// <summary>The event being received is one that a kept channel lacks, from the application that the console left.</summary>
    private bool isKeptChannelsMissingEvent;

    /// <summary>
    /// The awaited server's own events that came before the channel was ready for it, as they came and unacknowledged: the
    /// channel takes them once it has been reset for that server. The console sends again what it has not heard acknowledged,
    /// but acknowledgements carry no kind, and it may take one of a copy that the old server sent for one of the new server's
    /// events, which it then never sends again.
    /// </summary>
    private readonly List<(byte[] Packet, PacketFlags Kind)> awaitedServersEarlyEvents = [];

    /// <summary>At most this many are kept: a fresh channel's first burst, and its resends while the old server fills a gap.</summary>
    private const int MaxEarlyEvents = 256;

    /// <summary>
    /// Held while a datagram is handled, and while the channel takes what came early of the server that it has just been
    /// reset for: nothing that server sends since comes between. Taken before any other lock of the link.
    /// </summary>
    private readonly Lock receiveGate = new();

    /// <summary>The travel has ended: the main thread is about to reset the channel for the awaited server.</summary>
    private bool isAwaitedServerTaken;
    private volatile bool hasListeningEnded;

    /// <summary>When the last datagram of any kind came from the console.</summary>
    public DateTimeOffset lastServerPacketReceivedTime
    {
        get
        {
            lock (mutualLockServerpacketReceivedTime)
            {
                return serverPacketTime;
            }
        }

        private set
        {
            lock (mutualLockServerpacketReceivedTime)
            {
                serverPacketTime = value;
            }
        }
    }

    public double SecondsOfServerSilence => (SteadyUtcNow - lastServerPacketReceivedTime).TotalSeconds;

    /// <summary>Seconds since the channel's own server was last heard; during a travel, the old server.</summary>
    public double SecondsOfChannelServerSilence => (SteadyUtcNow - channelServerHeardTime).TotalSeconds;

    /// <summary>How long the console, or one of its servers, may be silent before it counts as gone.</summary>
    public double SecondsBeforeServerGone => Math.Max(SilenceBeforeUnannouncedServerSeconds, heartbeatTimeout);

    /// <summary>The silence after which the link's manager takes the console for lost; 0 or less for never.</summary>
    public float heartbeatTimeout { get; init; }

    private DateTimeOffset channelServerHeardTime
    {
        get => new(Interlocked.Read(ref channelServerHeardTicks), TimeSpan.Zero);
        set => Interlocked.Exchange(ref channelServerHeardTicks, value.UtcTicks);
    }

    /// <summary>A new server kind has spoken and the channel is not yet ready for it; until it is, its events are dropped.</summary>
    public bool isServerKindChangePending
    {
        get
        {
            using (LockLink())
            {
                return awaitedServerKind is not null;
            }
        }
    }

    public bool isListenActive => clientListen is not null && !hasListeningEnded;

    /// <summary>Datagrams that failed their checksum.</summary>
    public int numBadUdpPackets { get; private set; }

    public int countClientIncomingPackets { get; private set; }

    public int clientLastPacketType { get; private set; } = -1;

    /// <summary>The kind of server that sent the last datagram: 0 or isSystem.</summary>
    public PacketFlags clientServerKind { get; private set; }

    /// <summary>
    /// Whether a channel's sender may send now. The controls and the pitch go while the link is Connected, whoever else speaks:
    /// a server that has gone takes nothing from them. The event channel also goes on through a travel, so that the old server
    /// hears the answers to what it asked, until a new server that starts its channels afresh is taken on: from then until the
    /// channel's reset for it, nothing of the old channel leaves, since the console now hands the controller's datagrams to the
    /// new server, which would take the old ids for its own.
    /// </summary>
    public bool MayChannelSend(bool isThroughTravel)
    {
        using (LockLink())
        {
            return isThroughTravel
                ? state is CURRENT_CLIENT_STATE.Connected or CURRENT_CLIENT_STATE.Suspended
                    && (awaitedServerKind is null || serverHasPersistentConnection)
                : state == CURRENT_CLIENT_STATE.Connected;
        }
    }

    /// <summary>
    /// Whether the event channel may take the event now being received: it comes from the channel's own server, while the link
    /// is Connected or on a travel, before the travel has ended. The channel asks under its queue's lock, so that this and the
    /// main thread's end of a travel come one after the other. Receive thread only.
    /// </summary>
    public bool MayChannelTakeEvent()
    {
        using (LockLink())
        {
            return !isConnectedNoticePending && !isAwaitedServerTaken
                && state is CURRENT_CLIENT_STATE.Connected or CURRENT_CLIENT_STATE.Suspended
                && (channelServerKind is null || clientServerKind == channelServerKind || isKeptChannelsMissingEvent);
        }
    }

    /// <summary>
    /// Whether the event channel may acknowledge the event now being taken, given its id and whether the channel has had it
    /// already. Once the server that a travel goes to has spoken, the console hands the controller's datagrams to it, and it
    /// would take an acknowledgement of one of the old server's events for one of its own, which it would then never send
    /// again: the old server's are still taken, to fill what it left missing, but not acknowledged. So are the old server's
    /// copies of what the channel has had, where a server of the other kind has sent every id up to theirs since the travel
    /// was announced: the new one, perhaps, whose opening was lost. A server that keeps its channels across travels has only
    /// one. Receive thread only.
    /// </summary>
    public bool MayChannelAcknowledgeEvent(byte eventId, bool isHadAlready)
    {
        using (LockLink())
        {
            return serverHasPersistentConnection
                || (awaitedServerKind is null && !(isHadAlready && IsOnTheNewServersWire(eventId)));
        }
    }

    /// <summary>
    /// Whether a server of the other kind has sent, since the travel was announced, event ids from 1 up to the given one or
    /// beyond, nearly all of them, as a fresh channel whose opening was lost does: some of its datagrams may be lost too. For
    /// the opening, where it has sent its own opening too: it would take an acknowledgement of the old server's for its own,
    /// and never send it again. The caller holds linkLock.
    /// </summary>
    private bool IsOnTheNewServersWire(byte eventId)
    {
        if (travelBeganAfter == int.MaxValue || otherKindsEventNumber[1] <= travelBeganAfter
            || (eventId == 0 && otherKindsEventNumber[0] <= travelBeganAfter))
        {
            return false;
        }

        int numSent = 0, latest = 0;
        for (int id = 1; id < 128; id++)
        {
            if (otherKindsEventNumber[id] > travelBeganAfter)
            {
                (numSent, latest) = (numSent + 1, id);
            }
        }

        return eventId <= latest && numSent >= latest - (latest / 4);
    }

    /// <summary>
    /// The channel has taken what the console says it is doing. An announcement of a travel: the new server may speak before
    /// the frame has read it, and the travel counts as begun from here for what the channel acknowledges. Anything else, before
    /// the travel has begun: the console has thought better of it. Receive thread only.
    /// </summary>
    public void NoteConsoleState(bool isAnnouncingTravel)
    {
        using (LockLink())
        {
            if (state == CURRENT_CLIENT_STATE.Connected)
            {
                travelBeganAfter = isAnnouncingTravel ? Math.Min(travelBeganAfter, numEventDatagrams) : int.MaxValue;
                numTravelsTakenBack += isAnnouncingTravel ? 0 : 1;
                if (!isAnnouncingTravel)
                {
                    ForgetNotedServer(isTravelOver: true);
                }
            }
        }
    }

    void IDatagramHandler.OnDatagram(Span<byte> datagram, IPAddress source)
    {
        try
        {
            lock (receiveGate)
            {
                Receive(datagram, source);
            }
        }
        catch (Exception exception)
        {
            // No datagram may end the loop.
            clog.LogWarning(exception.Message);
        }
    }

    void IDatagramHandler.OnListeningEnded(Exception? failure)
    {
        clog.LogWarning(
            "Normal socket listening interrupted to exit. Source:{0}; Message: {1}; Stack Trace:{2}",
            failure?.Source ?? "shutdown", failure?.Message ?? "the socket was closed", failure?.StackTrace ?? "none");
        hasListeningEnded = true;
    }

    private static void LogEventAck(RemoteEvent.Code? kind)
    {
        if (CondLog.isHideAcks)
        {
            return;
        }

        if (kind != RemoteEvent.Code.Heartbeat)
        {
            clogVerbose.Log("<<< Recieved ACK of '{0}'", kind);
        }
        else if (!CondLog.isHideHeartbeats)
        {
            clogHeartbeat.Log("<<<3 Recieved ACK of Heartbeat");
        }
    }

    private void StartListening(int port)
    {
        numBadUdpPackets = 0;
        numServerHeartbeats = 0;
        serverHeartbeatTime = SteadyUtcNow;
        hasListeningEnded = false;
        clientListen = Network.Listen(port, this);
        baseClientSocketListenPort = clientListen.Port;
    }

    private void Receive(Span<byte> packet, IPAddress source)
    {
        if (packet.IsEmpty)
        {
            clog.LogError("!!!! Recieved 0-length packet");
            return;
        }

        var code = MessageCodeOfHeaderByte(packet[0]);
        if (code != MESSAGE_CODE.ServerBroadcastResponse && !source.Equals(serverAddress))
        {
            return;
        }

        lastServerPacketReceivedTime = SteadyUtcNow;
        if ((packet[0] & ChecksummedMask) != 0)
        {
            if (!HasValidChecksum(packet))
            {
                return;
            }

            packet = packet[..^ChecksumBytes];
            if (packet.IsEmpty)
            {
                throw new InvalidDataException("The datagram holds nothing but its checksum.");
            }
        }

        clientServerKind = (PacketFlags)(packet[0] & ServerKindMask);
        if (clientServerKind == channelServerKind)
        {
            channelServerHeardTime = SteadyUtcNow;
        }

        packet[0] = (byte)(packet[0] & ~(ChecksummedMask | ServerKindMask));
        countClientIncomingPackets++;
        clientLastPacketType = packet[0];
        LogArrival(code, packet);
        Route(code, packet, source);
    }

    /// <summary>
    /// The last two bytes are the Internet checksum of all before them, little-endian; two bytes alone are the checksum of
    /// nothing.
    /// </summary>
    private bool HasValidChecksum(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < ChecksumBytes)
        {
            throw new InvalidDataException("The datagram is too short for its checksum.");
        }

        uint stored = BinaryPrimitives.ReadUInt16LittleEndian(packet[^ChecksumBytes..]);
        uint calculated = packet[..^ChecksumBytes].CalculateInternetChecksum();
        if (stored != calculated)
        {
            numBadUdpPackets++;
            clog.LogError(
                "!!! Corrupted packet ignored. Internet Checksum failed. stored={0:X4} != calculated={1:X4}\n{2}",
                stored, calculated, HexDump(packet));
        }

        return stored == calculated;
    }

    private void Route(MESSAGE_CODE code, ReadOnlySpan<byte> packet, IPAddress source)
    {
        switch (code)
        {
            case MESSAGE_CODE.ServerBroadcastResponse:
                HandleServerBroadcastResponse(packet, source.ToString());
                break;
            case MESSAGE_CODE.ServerConfirmConnect:
                HandleServerConfirmConnect(packet, source);
                break;
            case MESSAGE_CODE.Heartbeat:
                CountServerHeartbeat(packet);
                break;
            // Whatever its kind: a late packet of an earlier transfer is told by its transfer id, its checksum and the blob's hash.
            case MESSAGE_CODE.BlobPacket:
                DoOnCustomPacketArrived(packet);
                break;
            case MESSAGE_CODE.ClientBroadcast or MESSAGE_CODE.ClientRequestConnect or MESSAGE_CODE.Disconnect:
                clog.LogError("Unhandled Message Code: {0}", code);
                break;
            case MESSAGE_CODE.Event:
                RouteEvent(packet);
                break;

            // An event's acknowledgement from a server left behind would release what the channel's own never heard. On a
            // travel the old server's still count, until the new server is taken on.
            case MESSAGE_CODE.EventAck:
                if (IsFromChannelServer())
                {
                    ReceivePacket(serverHostId, packet);
                }
                else if (IsOnATravel(out bool isFromAwaitedServer) is var isOnATravel && (isOnATravel || IsConnected || IsSuspended))
                {
                    onAnotherServersEventAck?.Invoke(packet, isOnATravel && isFromAwaitedServer, isOnATravel);
                }

                break;

            // The controls' and the pitch's acknowledgements, whatever their kind: the sender takes one only for what it has
            // sent in its latest series.
            case var _ when IsConnected || IsSuspended:
                ReceivePacket(serverHostId, packet);
                break;
        }
    }

    private void RouteEvent(ReadOnlySpan<byte> packet)
    {
        if (MayTakeEvent(packet))
        {
            ReceivePacket(serverHostId, packet);
        }

        isKeptChannelsMissingEvent = false;
    }

    /// <summary>
    /// Whether the channel may take an event. The old server's events go on reaching it during a travel, until the new server
    /// is taken on, so that its resends fill any gap behind what was acknowledged. One of a new server waits until the main
    /// thread has reset the channel for it; the console sends it again. Outside a travel, a server of the other kind is one
    /// that the controller has left, whose late datagrams change nothing, unless the channel's own server has fallen silent:
    /// then the console has changed application unannounced, and the link travels to the new server by itself. A copy of a
    /// datagram that a server before the channel's own sent is never taken, nor is it taken for a new server: a network may
    /// deliver one late, and a server left behind may send its own again.
    /// </summary>
    private bool MayTakeEvent(ReadOnlySpan<byte> packet)
    {
        using (LockLink())
        {
            var kind = clientServerKind;
            isReplayedCopy = false;
            if (isConnectedNoticePending || state is not (CURRENT_CLIENT_STATE.Connected or CURRENT_CLIENT_STATE.Suspended)
                || packet.Length <= indexEventKindByte)
            {
                return false;
            }

            int fingerprint = FingerprintOf(kind, packet);
            long nowTicks = SteadyUtcNow.UtcTicks;
            byte packetId = packet[ReliComm.indexRelicommXidByte];
            // What came early was judged so as it came. A copy that a left server replays is never taken nor kept, but judged as
            // anything of its kind that comes: the channel follows the runs of packet ids by it, and the awaited server's run goes
            // on by it, for it may be that server's own with a left one's very bytes, which the console sends again under another
            // packet id.
            var copy = isTakingEarlyEvents ? CopyOf.None : leftServersEvents.Judge(fingerprint, nowTicks);
            if (copy == CopyOf.Late)
            {
                return false;
            }

            bool isReplayed = copy == CopyOf.Replayed;
            isReplayedCopy = isReplayed;

            numEventDatagrams++;
            // What a left server resends carries what it sent before, under packet ids that run on from its own, or right on from
            // its resend before, as a burst of its resends longer than a run's few steps does; never its opening so, which a
            // fresh channel of its kind sends as it did, and may send right after it.
            if (channelServerKind is { } ownKind && kind != ownKind)
            {
                int slot = KindSlot(kind);
                if (leftServersContents.Contains(kind, packet[indexEventXidByte], PacketEventXferProtocol.ContentOf(packet))
                    && (leftServersContents.FindRun(kind, packetId, PacketEventXferProtocol.PacketsInSequence, nowTicks) is not null
                        || (otherKindsLeftResend[slot] >= 0 && packet[indexEventXidByte] != 0
                            && (byte)(packetId - otherKindsLeftResend[slot]) is >= 1 and <= 2)))
                {
                    otherKindsLeftResend[slot] = packetId;
                }
                else
                {
                    otherKindsEventNumber[packet[indexEventXidByte]] = numEventDatagrams;
                }

                NoteLeftServersResend(packet, kind, slot, isReplayed);
            }

            if (channelServerKind is null)
            {
                // The first event of a new connection gives the channel its server, unless it is a left server's, resent late:
                // that would have the console's server shut out. A fresh channel opens with event 0, and its first events come
                // under its first packet ids; a left server's carry what it sent before, or packet ids that run on from its own.
                if (isReplayed)
                {
                    return false;
                }

                if (packet[indexEventXidByte] != 0
                    && (packet[ReliComm.indexRelicommXidByte] >= PacketEventXferProtocol.ConsoleWindow
                        || leftServersContents.Contains(kind, packet[indexEventXidByte], PacketEventXferProtocol.ContentOf(packet))
                        || leftServersContents.FindRun(kind, packetId, PacketEventXferProtocol.PacketsInSequence, nowTicks) is not null))
                {
                    FollowLeftServersRun(kind, packetId, nowTicks);
                    return false;
                }

                (channelServerKind, channelServerHeardTime) = (kind, SteadyUtcNow);
            }

            if (serverHasPersistentConnection && KeptChannelsEarlierEvent(kind, packet[indexEventXidByte]) is { } isMissing)
            {
                isKeptChannelsMissingEvent = isMissing && !isReplayed;
                return isKeptChannelsMissingEvent;
            }

            int? opening = packet[indexEventXidByte] == 0 ? PacketEventXferProtocol.ContentOf(packet) : null;
            if (kind == channelServerKind)
            {
                channelServersEvents.Add(fingerprint, nowTicks);
                channelServersOpening ??= opening;
                return !isAwaitedServerTaken;
            }

            if (kind == awaitedServerKind)
            {
                bool isFreshOpeningAwaitedNow = false;
                if (IsFreshOpeningBesideAnAwaitedLeftOne(packetId, opening))
                {
                    // Followed only by what a left channel took, as game 1 launched again may be too: the fresh opening takes
                    // the awaited one's place once its own event 1 follows it, as a stray opening alone does not.
                    if (IsAwaitedOpeningFollowed(awaitedServersOpening!.Value, isByAnyContent: true))
                    {
                        // Two fresh openings of other contents: nothing tells which is the server's, and neither is kept.
                        HoldFreshOpeningBesideTheAwaited(packet, opening!.Value, isLatestKept: false);
                    }
                    else
                    {
                        AwaitFreshOpeningInstead(packet, kind, nowTicks);
                    }
                }
                else if (IsAwaitedOpeningAfreshBehindIt(packetId, opening, nowTicks))
                {
                    // Game 1 launched again, opening afresh from its first packet ids, or game 1 resending its opening: held
                    // until its own event 1 follows it, which game 1 never sent.
                    HoldFreshOpeningBesideTheAwaited(packet, opening!.Value, isLatestKept: true);
                }
                else if (IsFirstSendOfTheFreshOpeningBesideTheAwaited(packet, kind, packetId))
                {
                    byte[] fresh = freshOpeningBesideTheAwaited!;
                    AwaitFreshOpeningInstead(fresh, kind, nowTicks);
                    (awaitedServersOpening, awaitedServersPacketId) =
                        (PacketEventXferProtocol.ContentOf(fresh), fresh[ReliComm.indexRelicommXidByte]);
                    KeepEarlyEvent(fresh, kind);
                    isFreshOpeningAwaitedNow = true;
                }

                awaitedServersEvents.Add(fingerprint, nowTicks);
                awaitedServersOpening ??= opening;
                byte eventId = packet[indexEventXidByte];
                if (!isReplayedCopy)
                {
                    KeepAwaitedServersLaterEvent(packet);
                    FollowAwaitedServersFirstSend(packet);
                }

                if (IsOnTheAwaitedRun(packetId, eventId, opening))
                {
                    FollowAwaitedRun(packet, kind, nowTicks);
                }
                else if (opening is null && !serverHasPersistentConnection && !IsNearTheAwaitedOpening(packetId))
                {
                    // Not the awaited server's, whose fresh channel's next events follow its opening: one that the controller has
                    // left, whose resends of this may come once the awaited one is taken on.
                    leftServersContents.Add(kind, packet[indexEventXidByte], PacketEventXferProtocol.ContentOf(packet));
                    FollowLeftServersRun(kind, packetId, nowTicks);
                }
                else if (opening is null && !isReplayedCopy && !isAwaitedServerTaken
                    && awaitedServersUnfollowed.Count < PacketEventXferProtocol.ConsoleWindow)
                {
                    awaitedServersUnfollowed.Add(packet.ToArray());
                }

                if (isFreshOpeningAwaitedNow)
                {
                    FollowWhatCameAheadOfTheFreshOpening(kind, nowTicks);
                }

                if (isNotingAroundTheAwaitedOpening && !isReplayedCopy && awaitedServersNotedEvents.Count < MaxEarlyEvents)
                {
                    awaitedServersNotedEvents.Add((packet.ToArray(), false));
                }
            }

            if (opening is not null && awaitedServerKind is null && IsOnATravel(out _)
                && leftServersContents.FindRun(kind, packetId, 1, nowTicks) is { IsHeard: true })
            {
                NoteOpeningRightAfterALeftOne(kind, packetId);
            }

            // The server left unannounced may come back with ids that run on from before.
            bool couldBeNew = serverHasPersistentConnection || IsFirstOfAFreshChannel(packet)
                || (kind == kindLeftUnannounced && packet[indexEventXidByte] < PacketEventXferProtocol.ConsoleWindow);
            if (couldBeNew && awaitedServerKind is null && !IsNewServer() && IsALeftOpeningBesideAFreshOne(kind, opening))
            {
                // A server left behind sending its opening again, while a fresh channel of its kind that opened otherwise than
                // any left server did is noted: it takes nothing of that channel's place, whenever it comes.
                FollowLeftServersRun(kind, packetId, nowTicks);
                return false;
            }

            if (couldBeNew && awaitedServerKind is null && !IsNewServer())
            {
                bool isSameOpening = opening is not null && lastOtherServersEvent is { } noted && noted.Kind == kind
                    && noted.Opening == opening && notedServersPacketId >= 0;
                lastOtherServersEvent = (numEventDatagrams, kind, packetId, opening);
                if (opening is not null)
                {
                    NoteServersOpening(packet, kind, isSameOpening);
                }
                else
                {
                    ForgetNotedServer();
                }
            }
            else if (couldBeNew && awaitedServerKind is null)
            {
                bool isUnannounced = state == CURRENT_CLIENT_STATE.Connected && !serverHasPersistentConnection;
                if (isUnannounced && kind == kindLeftUnannounced)
                {
                    // Perhaps the server left behind, quiet for a while, whose ids run on from before the reset.
                    isReconnectDue = true;
                    return false;
                }

                (awaitedServerKind, isAwaitedUnannounced, awaitedServersOpening) = (kind, isUnannounced, opening);
                awaitedServersFirstSends.Clear();
                awaitedServersLaterEvents.Clear();
                awaitedServersUnfollowed.Clear();
                (awaitedServersPacketId, awaitedServersEventId, isAwaitedRunFollowedFresh) = (opening is null ? -1 : packetId, 0, false);
                isAwaitedOpeningRightAfterALeftOne = IsOpeningRightAfterALeftOne(kind, awaitedServersPacketId);
                (freshOpeningBesideTheAwaited, isFreshOpeningBesideTheAwaitedInDoubt) = (null, false);
                KeepEarlyEvent(packet, kind);
                if (opening is not null)
                {
                    NoteWhatCameAheadOfTheOpening(packet, kind, nowTicks);
                }

                if (!serverHasPersistentConnection)
                {
                    SetState(CURRENT_CLIENT_STATE.Suspended);
                }

                PostServerKindChange();
            }
            else if (!couldBeNew && awaitedServerKind is null)
            {
                // A server that the controller has left, whose resends of this may come later in the place of another's; or one
                // that opened a fresh channel before the frame read the announcement of the travel to it, whose packet ids are
                // then not a left server's.
                int content = PacketEventXferProtocol.ContentOf(packet);
                bool isLeftServers = leftServersContents.Contains(kind, packet[indexEventXidByte], content);
                leftServersContents.Add(kind, packet[indexEventXidByte], content);
                if (lastOtherServersEvent?.Kind != kind)
                {
                    FollowLeftServersRun(kind, packetId, nowTicks);
                }

                NoteFollowingEvent(packet, kind, isLeftServers);
            }

            return false;
        }
    }

    /// <summary>
    /// For each kind, system's second, and each event id, whether the server of the kind that the controller left last was
    /// heard resending what the channel took from it for the id since a server of the kind was last taken on, and before an
    /// opening of the kind came on a travel: 1 where heard, 2 where heard as the first of a round of its resends, under the
    /// packet id right after its datagram of a later id, or of the same. A server resends what it has not heard
    /// acknowledged, in order, the first of that every time, so the first of its rounds shows that it holds every earlier id
    /// acknowledged.
    /// </summary>
    private readonly byte[] leftServersResendsHeard = new byte[2 * 256];

    /// <summary>For each kind, system's second, the packet id and event id of the latest that <see cref="leftServersResendsHeard"/> took; -1 for none.</summary>
    private readonly (int PacketId, byte EventId)[] latestLeftServersResend = [(-1, 0), (-1, 0)];

    /// <summary>
    /// For each kind, system's second, and each packet id, the event id that <see cref="leftServersResendsHeard"/> took under it
    /// last; -1 for none. A datagram that carries it again under it is a copy, late or twice delivered, perhaps from a cycle of
    /// packet ids before, that tells nothing of where the server's rounds stand now.
    /// </summary>
    private readonly short[] leftServersResendAt = [.. Enumerable.Repeat((short)-1, 2 * 256)];

    /// <summary>Of the kind whose slot is given, system's 1, what a server left behind was heard resending. The caller holds linkLock.</summary>
    private void ForgetLeftServersResends(int slot)
    {
        Array.Clear(leftServersResendsHeard, slot * 256, 256);
        latestLeftServersResend[slot] = (-1, 0);
        Array.Fill(leftServersResendAt, (short)-1, slot * 256, 256);
    }

    /// <summary>The slot of a kind of server in what is kept for each kind: system's 1.</summary>
    private static int KindSlot(PacketFlags kind) => (kind & PacketFlags.isSystem) != 0 ? 1 : 0;

    /// <summary>The caller holds linkLock.</summary>
    private void NoteLeftServersResend(ReadOnlySpan<byte> packet, PacketFlags kind, int slot, bool isReplayed)
    {
        byte eventId = packet[indexEventXidByte], packetId = packet[ReliComm.indexRelicommXidByte];
        bool isOpeningOfTheKindHeard = awaitedServerKind == kind
            || (notedServersPacketId >= 0 && lastOtherServersEvent is { Opening: not null } last && last.Kind == kind);
        if (isReplayed || isOpeningOfTheKindHeard
            || !leftServersContents.WasTakenByTheLatestLeft(kind, eventId, PacketEventXferProtocol.ContentOf(packet)))
        {
            return;
        }

        ref short at = ref leftServersResendAt[(slot * 256) + packetId];
        if (at == eventId)
        {
            return;
        }

        // What lies where a fresh channel's first sends do, its opening under packet id 0, or sent again once or twice, may
        // be the next server's own, delivered ahead of its opening with what the left one sent for its id: heard, but
        // neither the first of a round nor the datagram that one follows.
        bool isWhereAFreshChannelsFirstSendsLie = (byte)(packetId - eventId) <= 2;
        var (latestPacketId, latestEventId) = latestLeftServersResend[slot];
        bool isFirstOfARound = !isWhereAFreshChannelsFirstSendsLie && latestPacketId >= 0
            && (byte)(packetId - latestPacketId) == 1 && (byte)(latestEventId - eventId) < 128;
        ref byte heard = ref leftServersResendsHeard[(slot * 256) + eventId];
        heard = Math.Max(heard, isFirstOfARound ? (byte)2 : (byte)1);
        latestLeftServersResend[slot] = isWhereAFreshChannelsFirstSendsLie ? (-1, (byte)0) : (packetId, eventId);
        at = eventId;
    }

    /// <summary>
    /// What a server of the kind left behind was heard resending of each id before the opening of the server that the channel
    /// is being reset for came, as <see cref="leftServersResendsHeard"/> counts it. Main thread, as the channel resets.
    /// </summary>
    public byte[] LeftServersResendsHeard(PacketFlags kind)
    {
        using (LockLink())
        {
            return leftServersResendsHeard.AsSpan(KindSlot(kind) * 256, 256).ToArray();
        }
    }

    /// <summary>
    /// Whether an opening that no server left behind had comes under a fresh channel's first packet ids, after the frame read
    /// the announcement and before the channel was reset for the server awaited, whose opening a left server had and was
    /// followed by nothing of a fresh channel's: that one may well be the left server resending its opening, this one is
    /// surely new, as before the reading. Not where this one comes under the awaited one's packet id or ahead of it, within a
    /// fresh channel's first packet ids: then the awaited one may be the first datagram of game 1 launched again, and this one
    /// a stray's. The caller holds linkLock.
    /// </summary>
    private bool IsFreshOpeningBesideAnAwaitedLeftOne(byte packetId, int? opening) =>
        opening is { } content && awaitedServersOpening is { } awaited && content != awaited && !isAwaitedServerTaken
        && !isReplayedCopy && !serverHasPersistentConnection && packetId < PacketEventXferProtocol.ConsoleWindow
        && awaitedServersPacketId >= 0 && leftServersOpenings.Contains(awaited) && !leftServersOpenings.Contains(content)
        && !IsAwaitedOpeningFollowed(awaited)
        && ((byte)(awaitedServersPacketId - packetId) is >= 1 and < PacketEventXferProtocol.ConsoleWindow
            || awaitedServersPacketId >= PacketEventXferProtocol.ConsoleWindow);

    /// <summary>
    /// Whether an event of the awaited server's kind follows its run: its opening again, not far behind, or its next event
    /// under a packet id that follows, a little ahead. The caller holds linkLock.
    /// </summary>
    private bool IsOnTheAwaitedRun(byte packetId, byte eventId, int? opening) =>
        opening is not null && opening == awaitedServersOpening
            ? awaitedServersPacketId < 0 || (byte)(packetId - awaitedServersPacketId) < 128
            : awaitedServersPacketId >= 0 && eventId <= awaitedServersEventId + 1
                && (byte)(packetId - awaitedServersPacketId) is >= 1 and <= PacketEventXferProtocol.PacketsInSequence;

    /// <summary>The awaited server's run goes on with an event that follows it. The caller holds linkLock.</summary>
    private void FollowAwaitedRun(ReadOnlySpan<byte> packet, PacketFlags kind, long nowTicks)
    {
        byte packetId = packet[ReliComm.indexRelicommXidByte], eventId = packet[indexEventXidByte];
        bool isOpening = eventId == 0;
        int steps = isOpening ? 0 : (byte)(packetId - awaitedServersPacketId);
        (awaitedServersPacketId, awaitedServersEventId) = (packetId, Math.Max(awaitedServersEventId, eventId));
        isAwaitedRunFollowedFresh |= !isOpening
            && !leftServersContents.WasTaken(kind, eventId, PacketEventXferProtocol.ContentOf(packet));
        KeepFollowingEvent(packet, kind, steps, nowTicks);
    }

    /// <summary>
    /// What came of the awaited server's kind after the frame read the announcement, before the channel was reset for it,
    /// that followed neither its run nor a left server's, as it came: the next events of a fresh opening that then takes the
    /// awaited one's place, perhaps, which the network delivered ahead of it. The caller holds linkLock.
    /// </summary>
    private readonly List<byte[]> awaitedServersUnfollowed = [];

    /// <summary>
    /// Once a fresh opening has taken the awaited one's place, its run goes on through what came ahead of it and follows it,
    /// the closest first, save what follows the run of a left server heard since it was left, the awaited opening's
    /// included. The caller holds linkLock.
    /// </summary>
    private void FollowWhatCameAheadOfTheFreshOpening(PacketFlags kind, long nowTicks)
    {
        while (true)
        {
            int next = -1, nextSteps = int.MaxValue;
            for (int at = 0; at < awaitedServersUnfollowed.Count; at++)
            {
                byte packetId = awaitedServersUnfollowed[at][ReliComm.indexRelicommXidByte];
                int steps = (byte)(packetId - awaitedServersPacketId);
                if (steps < nextSteps && IsOnTheAwaitedRun(packetId, awaitedServersUnfollowed[at][indexEventXidByte], null)
                    && leftServersContents.FindRun(kind, packetId, PacketEventXferProtocol.PacketsInSequence, nowTicks)
                        is not { IsHeard: true })
                {
                    (next, nextSteps) = (at, steps);
                }
            }

            if (next < 0)
            {
                return;
            }

            byte[] ahead = awaitedServersUnfollowed[next];
            awaitedServersUnfollowed.RemoveAt(next);
            KeepAwaitedServersLaterEvent(ahead);
            FollowAwaitedServersFirstSend(ahead);
            FollowAwaitedRun(ahead, kind, nowTicks);
        }
    }

    /// <summary>
    /// Whether the awaited server's opening, one that a left server had and that nothing of a fresh channel's followed, comes
    /// again after the frame read the announcement and before the channel was reset for it, under a fresh channel's first
    /// packet ids behind the awaited one's and on no run of a left server heard since it was left, where the awaited one came
    /// right after a datagram of such a run: the opening of game 1 launched again, which starts from packet id 0 as game 1
    /// did, while the awaited one was game 1 resending its opening on the run it was left on. The caller holds linkLock.
    /// </summary>
    private bool IsAwaitedOpeningAfreshBehindIt(byte packetId, int? opening, long nowTicks) =>
        opening is { } content && awaitedServersOpening == content && !isAwaitedServerTaken && !isReplayedCopy
        && !serverHasPersistentConnection && packetId < PacketEventXferProtocol.ConsoleWindow && awaitedServersPacketId >= 0
        && (byte)(awaitedServersPacketId - packetId) is >= 1 and < PacketEventXferProtocol.ConsoleWindow
        && isAwaitedOpeningRightAfterALeftOne && leftServersOpenings.Contains(content) && !IsAwaitedOpeningFollowed(content)
        && leftServersContents.FindRun(awaitedServerKind!.Value, packetId, PacketEventXferProtocol.PacketsInSequence, nowTicks)
            is not { IsHeard: true };

    /// <summary>
    /// Whether the awaited server's opening came on the travel under the packet id right after a datagram of a left server of
    /// its kind, heard since it was left.
    /// </summary>
    private bool isAwaitedOpeningRightAfterALeftOne;

    /// <summary>The caller holds linkLock.</summary>
    private bool IsOpeningRightAfterALeftOne(PacketFlags kind, int packetId) =>
        packetId >= 0 && openingsRightAfterALeftOne.Contains((kind, (byte)packetId));

    /// <summary>
    /// Openings that came on a travel, before any server was awaited, under the packet id right after a datagram of a server
    /// of their kind left behind, heard since it was left: that server resending its opening on its run, perhaps. The latest
    /// few, until the channel is reset. The caller holds linkLock.
    /// </summary>
    private readonly List<(PacketFlags Kind, byte PacketId)> openingsRightAfterALeftOne = [];

    /// <summary>The caller holds linkLock.</summary>
    private void NoteOpeningRightAfterALeftOne(PacketFlags kind, byte packetId)
    {
        openingsRightAfterALeftOne.Add((kind, packetId));
        if (openingsRightAfterALeftOne.Count > MaxLeftServersOpenings)
        {
            openingsRightAfterALeftOne.RemoveAt(0);
        }
    }

    /// <summary>
    /// Whether the awaited server's opening was followed by what a fresh channel sends after it: its event 1 under the next
    /// packet id, or its run going on after the frame read the announcement, with what no left channel took, which a left
    /// server sends after its opening as well; or with anything, where told. The caller holds linkLock.
    /// </summary>
    private bool IsAwaitedOpeningFollowed(int awaited, bool isByAnyContent = false)
    {
        var kind = awaitedServerKind ?? 0;
        bool IsFresh(byte id, int content) => isByAnyContent || !leftServersContents.WasTaken(kind, id, content);
        return (isByAnyContent ? awaitedServersEventId > 0 : isAwaitedRunFollowedFresh)
            || (awaitedServersFirstSends.Count > 1 && IsFresh(1, awaitedServersFirstSends[1]))
            || awaitedServersNotedEvents.Exists(noted => !noted.IsAheadOfOpening && noted.Packet[indexEventXidByte] == 0
                && PacketEventXferProtocol.ContentOf(noted.Packet) == awaited
                && awaitedServersNotedEvents.Exists(next => next.Packet[indexEventXidByte] == 1
                    && next.Packet[ReliComm.indexRelicommXidByte] == (byte)(noted.Packet[ReliComm.indexRelicommXidByte] + 1)
                    && IsFresh(1, PacketEventXferProtocol.ContentOf(next.Packet))));
    }

    /// <summary>
    /// A fresh opening that came beside an awaited one followed only by what left channels took, waiting for its own event 1;
    /// null for none. The caller holds linkLock.
    /// </summary>
    private byte[]? freshOpeningBesideTheAwaited;

    /// <summary>Whether fresh openings of two contents came beside the awaited one: then none takes its place.</summary>
    private bool isFreshOpeningBesideTheAwaitedInDoubt;

    /// <summary>
    /// Holds a fresh opening beside the awaited one, the first that came or the latest, as told; fresh openings of two contents
    /// leave none held, and none is held from then on. The caller holds linkLock.
    /// </summary>
    private void HoldFreshOpeningBesideTheAwaited(ReadOnlySpan<byte> packet, int opening, bool isLatestKept) =>
        (freshOpeningBesideTheAwaited, isFreshOpeningBesideTheAwaitedInDoubt) =
            isFreshOpeningBesideTheAwaitedInDoubt
            || (freshOpeningBesideTheAwaited is { } held && PacketEventXferProtocol.ContentOf(held) != opening)
                ? (null, true)
                : (isLatestKept ? packet.ToArray() : freshOpeningBesideTheAwaited ?? packet.ToArray(), false);

    /// <summary>
    /// Whether an event is the first send of <see cref="freshOpeningBesideTheAwaited"/>: event 1 under the packet id after it,
    /// with what no left channel took, before the channel was reset. The caller holds linkLock.
    /// </summary>
    private bool IsFirstSendOfTheFreshOpeningBesideTheAwaited(ReadOnlySpan<byte> packet, PacketFlags kind, byte packetId) =>
        freshOpeningBesideTheAwaited is { } fresh && awaitedServersOpening is not null && !isAwaitedServerTaken
        && !isReplayedCopy && packet[indexEventXidByte] == 1 && packetId == (byte)(fresh[ReliComm.indexRelicommXidByte] + 1)
        && !leftServersContents.WasTaken(kind, 1, PacketEventXferProtocol.ContentOf(packet));

    /// <summary>
    /// The awaited server is the one of the fresh opening being received, not the one whose opening a left server had: that
    /// opening goes on the left server's run, and the channel is handed the fresh one in its place, its first sends following
    /// from it. The caller holds linkLock.
    /// </summary>
    private void AwaitFreshOpeningInstead(ReadOnlySpan<byte> packet, PacketFlags kind, long nowTicks)
    {
        int left = awaitedServersOpening!.Value;
        FollowLeftServersRun(kind, (byte)awaitedServersPacketId, nowTicks);
        awaitedServersNotedEvents = awaitedServersNotedEvents.Count == 0
            ? []
            : [(packet.ToArray(), false), .. awaitedServersNotedEvents.Where(noted =>
                noted.Packet[indexEventXidByte] != 0 || PacketEventXferProtocol.ContentOf(noted.Packet) != left)];
        (awaitedServersOpening, awaitedServersPacketId, awaitedServersEventId, isAwaitedRunFollowedFresh) = (null, -1, 0, false);
        isAwaitedOpeningRightAfterALeftOne = false;
        (freshOpeningBesideTheAwaited, isFreshOpeningBesideTheAwaitedInDoubt) = (null, false);
        awaitedServersEarlyEvents.Clear();
        awaitedServersLaterEvents.Clear();
        awaitedServersFirstSends.Clear();
        awaitedServersFirstSends.Add(PacketEventXferProtocol.ContentOf(packet));
        awaitedServersFirstSendsPacketId = packet[ReliComm.indexRelicommXidByte];
    }

    /// <summary>
    /// Whether an opening is one that a server left behind had, and comes while the opening of a fresh channel of its kind is
    /// noted that no left server had: that one is surely new, this one may well be a left server's resend. The caller holds
    /// linkLock.
    /// </summary>
    private bool IsALeftOpeningBesideAFreshOne(PacketFlags kind, int? opening) =>
        opening is { } content && lastOtherServersEvent is { Opening: { } noted } last && last.Kind == kind
        && notedServersPacketId >= 0 && noted != content && leftServersOpenings.Contains(content)
        && !leftServersOpenings.Contains(noted);

    /// <summary>
    /// Whether an event can be the first that a server whose channels have just started sends: its event id is 0, and its packet
    /// id lies within the first few that the channel's sends and resends of it take, or it opens otherwise than any server
    /// left behind during this connection did, or its packet id is not one that a left server's resends run on to: at or a
    /// little behind where a left server of its kind had reached, as a server's does that starts again from where it started
    /// before. A server left behind resends its last events with new packet ids, and one of
    /// those, not being 0, is never taken for a new server's opening; should the new server's first event be lost, the later
    /// ones wait, unacknowledged, until its resend arrives. The caller holds linkLock.
    /// </summary>
    private bool IsFirstOfAFreshChannel(ReadOnlySpan<byte> packet) =>
        packet.Length > indexEventXidByte && packet[indexEventXidByte] == 0
        && (packet[ReliComm.indexRelicommXidByte] < PacketEventXferProtocol.ConsoleWindow
            || !leftServersOpenings.Contains(PacketEventXferProtocol.ContentOf(packet))
            || leftServersContents.IsAtOrBehindARun(
                clientServerKind, packet[ReliComm.indexRelicommXidByte], PacketEventXferProtocol.ConsoleWindow, SteadyUtcNow.UtcTicks));

    /// <summary>
    /// On a channel kept across travels, what an event of another kind than the channel's server's is whose id lies at or
    /// behind the channel's latest: the application that the console left sending again what it sent, and no sign that it
    /// runs again. The new application's ids run on from the old one's. It is a copy of what the channel has had, to be
    /// dropped (false), or the channel's own that it never had, lost on the way (true), which the channel takes whatever its
    /// kind. Null for any other event. The caller holds linkLock.
    /// </summary>
    private bool? KeptChannelsEarlierEvent(PacketFlags kind, byte eventId)
    {
        if (kind == channelServerKind)
        {
            if (latestKeptChannelEventId < 0 || (byte)(eventId - latestKeptChannelEventId) is >= 1 and < 128)
            {
                latestKeptChannelEventId = eventId;
            }

            (isKeptChannelEventHeard[eventId], isKeptChannelEventHeard[(byte)(eventId + 128)]) = (true, false);
            return null;
        }

        return latestKeptChannelEventId >= 0 && (byte)(latestKeptChannelEventId - eventId) < 128
            ? !isKeptChannelEventHeard[eventId]
            : null;
    }

    /// <summary>
    /// Keeps what follows the awaited server's opening in its run, unless it follows the run of a server of its kind left
    /// behind more closely: that one's, perhaps, which goes as before, while the console sends the awaited server's own again.
    /// The caller holds linkLock.
    /// </summary>
    /// <param name="steps">How far it lies after where the awaited server's run had reached; 0 for its opening.</param>
    private void KeepFollowingEvent(ReadOnlySpan<byte> packet, PacketFlags kind, int steps, long nowTicks)
    {
        if (steps <= 1 || leftServersContents.FindRun(kind, packet[ReliComm.indexRelicommXidByte], steps - 1, nowTicks) is null)
        {
            KeepEarlyEvent(packet, kind);
        }
    }

    /// <summary>
    /// Keeps one of the awaited server's early events, never a copy that a left server replays. The caller holds linkLock.
    /// </summary>
    private void KeepEarlyEvent(ReadOnlySpan<byte> packet, PacketFlags kind)
    {
        if (!isReplayedCopy && awaitedServersEarlyEvents.Count < MaxEarlyEvents)
        {
            awaitedServersEarlyEvents.Add((packet.ToArray(), kind));
        }
    }

    /// <summary>
    /// Has the channel take what the server that it has just been reset for sent before it was ready, as if it came now.
    /// Main thread, holding <see cref="receiveGate"/>.
    /// </summary>
    private void TakeEarlyEvents(List<(byte[] Packet, PacketFlags Kind)> early)
    {
        isTakingEarlyEvents = true;
        try
        {
            foreach (var (packet, kind) in early)
            {
                clientServerKind = kind;
                RouteEvent(packet);
            }
        }
        finally
        {
            isTakingEarlyEvents = false;
        }
    }

    /// <summary>
    /// How long before its opening the network may deliver what a fresh channel sent with it, reordering them. A left server
    /// whose channel is as young sends under the same packet ids, and whenever it likes.
    /// </summary>
    private static readonly long ReorderedAheadTicks = TimeSpan.FromSeconds(0.2).Ticks;

    /// <summary>
    /// Once the frame has read the announcement, keeps with the awaited server's opening what the network delivered of its
    /// kind just ahead of it, as the noted server's is kept before then: a fresh channel sends its first events at once, and
    /// the console may already hold one of them acknowledged by the old channel's acknowledgements, and never send it again.
    /// Nothing in it tells it from what a left server of the kind sent meanwhile, so it is not taken, but it may fill such a
    /// gap. The caller holds linkLock.
    /// </summary>
    private void NoteWhatCameAheadOfTheOpening(ReadOnlySpan<byte> opening, PacketFlags kind, long nowTicks)
    {
        if (awaitedServersNotedEvents.Count > 0 || isReplayedCopy)
        {
            return;
        }

        var noted = new List<(byte[] Packet, bool IsAheadOfOpening)> { (opening.ToArray(), false) };
        int count = beforeNotedOpening.Count;
        for (int i = 0; i < count; i++)
        {
            var earlier = beforeNotedOpening.Dequeue();
            if (earlier.Kind == kind && nowTicks - earlier.Ticks <= ReorderedAheadTicks)
            {
                noted.Add((earlier.Packet, true));
            }
            else
            {
                beforeNotedOpening.Enqueue(earlier);
            }
        }

        if (noted.Count > 1)
        {
            (awaitedServersNotedEvents, isNotingAroundTheAwaitedOpening) = (noted, true);
        }
    }

    /// <summary>
    /// What the network delivered ahead of the awaited server's opening is noted, and so is what comes of its kind after it, so
    /// that an id that two servers sent shows two contents and fills no gap.
    /// </summary>
    private bool isNotingAroundTheAwaitedOpening;

    /// <summary>The caller holds linkLock.</summary>
    private void FollowLeftServersRun(PacketFlags kind, byte packetId, long nowTicks) =>
        leftServersContents.FollowRun(
            kind, packetId, PacketEventXferProtocol.PacketsInSequence, nowTicks, LeftServersContents.RunEvidence.Sure);

    /// <summary>
    /// Whether an event of the awaited kind comes under a packet id that the awaited server's could have after its opening: a
    /// little behind its latest send of it, for the network may reorder them, or less than a console's window of events ahead.
    /// Before the opening has been heard, a fresh channel's first packet ids. The caller holds linkLock.
    /// </summary>
    private bool IsNearTheAwaitedOpening(byte packetId) =>
        awaitedServersPacketId < 0
            ? packetId < PacketEventXferProtocol.ConsoleWindow
            : (byte)(packetId - awaitedServersPacketId) < PacketEventXferProtocol.ConsoleWindow
                || (byte)(awaitedServersPacketId - packetId) <= 2 * PacketEventXferProtocol.PacketsInSequence;

    /// <summary>
    /// The whole datagram as it came, its kind and packet id included: a server's resend differs from what it resends, but a
    /// copy of one does not, and a server of the other kind may well send the same bytes.
    /// </summary>
    private static int FingerprintOf(PacketFlags kind, ReadOnlySpan<byte> packet)
    {
        var hash = new HashCode();
        hash.Add(kind);
        hash.AddBytes(packet);
        return hash.ToHashCode();
    }

    /// <summary>
    /// On a travel, takes on a server of the other kind that spoke after the announcement arrived and before the frame read it.
    /// The caller holds linkLock.
    /// </summary>
    private void TakeOnServerThatSpokeAfter(int announcement)
    {
        if (awaitedServerKind is null && lastOtherServersEvent is { } spoke && spoke.Number > announcement)
        {
            (awaitedServerKind, isAwaitedUnannounced) = (spoke.Kind, false);
            (awaitedServersOpening, awaitedServersPacketId) = (spoke.Opening, spoke.Opening is null ? -1 : spoke.PacketId);
            (awaitedServersEventId, isAwaitedRunFollowedFresh, freshOpeningBesideTheAwaited) = (0, false, null);
            (isFreshOpeningBesideTheAwaitedInDoubt, isAwaitedOpeningRightAfterALeftOne) = (false, false);
            awaitedServersFirstSends.Clear();
            awaitedServersLaterEvents.Clear();
            awaitedServersUnfollowed.Clear();
            if (spoke.Opening is { } spokesOpening)
            {
                if (AwaitedOpeningOfTheNotedRun(spokesOpening) is { } openingPacketId)
                {
                    awaitedServersPacketId = openingPacketId;
                    FollowNotedServersFirstSends(openingPacketId);
                }

                isAwaitedOpeningRightAfterALeftOne = IsOpeningRightAfterALeftOne(spoke.Kind, awaitedServersPacketId);

                AwaitNotedServer();
            }

            ForgetNotedServer(isTravelOver: true);
            PostServerKindChange();
        }
    }

    /// <summary>The number of the latest event datagram: the one being received, on the receive thread.</summary>
    public int numEventDatagramsReceived
    {
        get
        {
            using (LockLink())
            {
                return numEventDatagrams;
            }
        }
    }

    /// <summary>Whether a server of the other kind that speaks is the one that the console now runs. The caller holds linkLock.</summary>
    private bool IsNewServer() =>
        serverHasPersistentConnection || state == CURRENT_CLIENT_STATE.Suspended
        || SecondsOfChannelServerSilence > SecondsBeforeServerGone;

    /// <summary>
    /// Whether a datagram of a channel comes from the channel's server. One from a server that the controller has left would
    /// be taken for an answer to what the channel sent since; a server that keeps its channels across travels has only one.
    /// </summary>
    private bool IsFromChannelServer()
    {
        using (LockLink())
        {
            return serverHasPersistentConnection
                || (!isAwaitedServerTaken && (channelServerKind is null || clientServerKind == channelServerKind));
        }
    }

    /// <summary>
    /// The event datagram being received carries the very bytes of one that a server left behind sent, which have come again
    /// and again since, each time within a late copy's while: a copy that it replays. The channel follows its runs of packet
    /// ids by it, and takes nothing of it. Receive thread.
    /// </summary>
    public bool isReplayedCopy { get; private set; }

    /// <summary>Whether a travel has been announced or has begun, and the link has yet to take its new server on.</summary>
    public bool isOnATravel => IsOnATravel(out _);

    /// <summary>
    /// The channel is taking what the server that it has just been reset for sent before it was ready. Main thread, holding
    /// <see cref="receiveGate"/>.
    /// </summary>
    public bool isTakingEarlyEvents { get; private set; }

    /// <summary>
    /// Whether a travel has been announced or has begun, and the link has yet to take its new server on; and whether the
    /// datagram being received comes from that server.
    /// </summary>
    private bool IsOnATravel(out bool isFromAwaitedServer)
    {
        using (LockLink())
        {
            isFromAwaitedServer = awaitedServerKind == clientServerKind;
            return state is CURRENT_CLIENT_STATE.Connected or CURRENT_CLIENT_STATE.Suspended && travelBeganAfter != int.MaxValue;
        }
    }

    /// <summary>The caller holds linkLock.</summary>
    private void PostServerKindChange() => linkNoticeQueue.Enqueue(new LinkNotice(state, state, IsServerKindChange: true));

    /// <summary>
    /// Called under linkLock once every notice has been delivered. A server that keeps its channel across travels takes the new
    /// kind as it is; otherwise the kind is the channel's only once the main thread has ended the travel and reset the channel.
    /// </summary>
    /// <returns>What came early of the server taken on, for the channel to take now; null where none was taken.</returns>
    private List<(byte[] Packet, PacketFlags Kind)>? TakeAwaitedServer()
    {
        List<(byte[] Packet, PacketFlags Kind)>? early = null;
        if (awaitedServerKind is { } kind && (isAwaitedServerTaken || serverHasPersistentConnection))
        {
            early = [.. awaitedServersEarlyEvents];
            awaitedServersEarlyEvents.Clear();
            ForgetNotedServer(isTravelOver: true);
            (awaitedServersNotedEvents, isNotingAroundTheAwaitedOpening) = ([], false);
            kindLeftUnannounced = isAwaitedUnannounced ? channelServerKind : null;
            (channelServerKind, awaitedServerKind, isAwaitedServerTaken, isAwaitedUnannounced) = (kind, null, false, false);
            (freshOpeningBesideTheAwaited, isFreshOpeningBesideTheAwaitedInDoubt) = (null, false);
            awaitedServersFirstSends.Clear();
            awaitedServersLaterEvents.Clear();
            awaitedServersUnfollowed.Clear();
            (channelServerHeardTime, travelBeganAfter) = (SteadyUtcNow, int.MaxValue);
            ForgetLeftServersResends(KindSlot(kind));
            if (!serverHasPersistentConnection)
            {
                LeaveChannelServersEvents();
            }
        }

        return early;
    }

    /// <summary>A new connection starts with no kind of server of its own. The caller holds linkLock.</summary>
    private void ForgetServerKinds()
    {
        (channelServerKind, awaitedServerKind, isAwaitedServerTaken, lastOtherServersEvent) = (null, null, false, null);
        (freshOpeningBesideTheAwaited, isFreshOpeningBesideTheAwaitedInDoubt) = (null, false);
        awaitedServersFirstSends.Clear();
        awaitedServersLaterEvents.Clear();
        awaitedServersUnfollowed.Clear();
        awaitedServersEarlyEvents.Clear();
        ForgetNotedServer(isTravelOver: true);
        (awaitedServersNotedEvents, isNotingAroundTheAwaitedOpening) = ([], false);
        LeaveChannelServersEvents();
        (kindLeftUnannounced, isAwaitedUnannounced, isReconnectDue) = (null, false, false);
        (channelServersOpening, awaitedServersOpening) = (null, null);
        (awaitedServersPacketId, latestKeptChannelEventId, travelBeganAfter) = (-1, -1, int.MaxValue);
        Array.Clear(otherKindsEventNumber);
        Array.Fill(otherKindsLeftResend, -1);
        ForgetLeftServersResends(0);
        ForgetLeftServersResends(1);
        Array.Clear(isKeptChannelEventHeard);
        leftServersOpenings.Clear();
    }

    /// <summary>
    /// From now on, copies of what the channel's server has sent are late ones of a server that has gone. The caller holds
    /// linkLock.
    /// </summary>
    private void LeaveChannelServersEvents()
    {
        if (channelServersOpening is { } opening)
        {
            leftServersOpenings.Remove(opening);
            leftServersOpenings.Add(opening);
            if (leftServersOpenings.Count > MaxLeftServersOpenings)
            {
                leftServersOpenings.RemoveAt(0);
            }
        }

        (channelServersOpening, awaitedServersOpening) = (awaitedServersOpening, null);
        awaitedServersPacketId = -1;
        openingsRightAfterALeftOne.Clear();
        isAwaitedOpeningRightAfterALeftOne = false;
        leftServersEvents.AddAll(channelServersEvents);
        channelServersEvents.Clear();
        channelServersEvents.AddAll(awaitedServersEvents);
        awaitedServersEvents.Clear();
    }

    /// <summary>The channel has found events that it cannot judge: the next frame drops the link, which then reconnects.</summary>
    public void ReconnectOnceReceived()
    {
        using (LockLink())
        {
            isReconnectDue = true;
        }
    }

    /// <summary>Whether a reconnection has become due since the last call. The caller holds linkLock.</summary>
    private bool TakeReconnectDue()
    {
        bool isDue = isReconnectDue;
        isReconnectDue = false;
        return isDue;
    }

    private void CountServerHeartbeat(ReadOnlySpan<byte> packet)
    {
        var now = SteadyUtcNow;
        double seconds = (now - serverHeartbeatTime).TotalSeconds;
        serverHeartbeatTime = now;
        numServerHeartbeats++;
        clogHeartbeat.Log(
            "<3<3<3 Received Server Heartbeat {0}, id={1} in {2}{3}",
            numServerHeartbeats, packet.Length > 1 ? packet[1] : -1, seconds,
            seconds >= LateHeartbeatSeconds ? " <------ !!!!!!!" : "");
    }

    private void LogArrival(MESSAGE_CODE code, ReadOnlySpan<byte> packet)
    {
        if (code != MESSAGE_CODE.Heartbeat || !CondLog.isHideHeartbeats)
        {
            clogVerbose.Log("PlayerComsClient::Listen() received MESSAGE_CODE={0} from ServerKind='{1}'", code, clientServerKind);
        }

        if (code == MESSAGE_CODE.EventAck)
        {
            LogEventAck(EventKindOf(packet));
        }
        else if (code == MESSAGE_CODE.Event)
        {
            clogVerbose.Log("<<< Client Listen received 'Event': '{0}'", EventKindOf(packet));
        }
        else if (code != MESSAGE_CODE.Heartbeat)
        {
            clogVerbose.Log("<<< Recieved '{0}'", code);
        }
    }
}
