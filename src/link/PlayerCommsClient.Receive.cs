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

    /// <summary>The kind of server whose events the channel takes; none until the first event of a connection.</summary>
    private PacketFlags? channelServerKind;

    /// <summary>A server of the other kind has spoken, and its events wait until the channel is ready for it.</summary>
    private PacketFlags? awaitedServerKind;

    /// <summary>The main thread has reset the channel for the awaited server, and ends the travel.</summary>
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

    /// <summary>The kind of server that sent the last event; none before the first.</summary>
    public PacketFlags? lastClientServerKind { get; private set; }

    void IDatagramHandler.OnDatagram(Span<byte> datagram, IPAddress source)
    {
        try
        {
            Receive(datagram, source);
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
            case MESSAGE_CODE.BlobPacket:
                DoOnCustomPacketArrived(packet);
                break;
            case MESSAGE_CODE.ClientBroadcast or MESSAGE_CODE.ClientRequestConnect or MESSAGE_CODE.Disconnect:
                clog.LogError("Unhandled Message Code: {0}", code);
                break;
            case MESSAGE_CODE.Event when IsAwaitingNewServer():
                break;
            case var _ when IsConnected:
                ReceivePacket(serverHostId, packet);
                break;
        }
    }

    /// <summary>
    /// Whether an event must wait. One of a new server must wait until the main thread has reset the channel for it, which
    /// would lose one that had been acknowledged; the console sends it again. The old server's events still reach the channel
    /// meanwhile, since they belong to it.
    /// </summary>
    private bool IsAwaitingNewServer()
    {
        using (LockLink())
        {
            var kind = clientServerKind;
            lastClientServerKind = kind;
            channelServerKind ??= kind;
            if (kind != channelServerKind && awaitedServerKind is null)
            {
                awaitedServerKind = kind;
                PostServerKindChange();
            }

            // Once the travel has ended, the channel is about to be reset: an event of the old server taken now would be lost.
            return isConnectedNoticePending || kind != channelServerKind || isAwaitedServerTaken;
        }
    }

    /// <summary>The caller holds linkLock.</summary>
    private void PostServerKindChange() => linkNoticeQueue.Enqueue(new LinkNotice(state, state, IsServerKindChange: true));

    /// <summary>
    /// Called under linkLock once every notice has been delivered. A server that keeps its channel across travels takes the new
    /// kind as it is; otherwise the kind is the channel's only once the main thread has reset the channel and ended the travel.
    /// Until then the change stays awaited, and the start of a travel tells the main thread of it again.
    /// </summary>
    private void TakeAwaitedServer()
    {
        if (awaitedServerKind is { } kind && (isAwaitedServerTaken || serverHasPersistentConnection))
        {
            (channelServerKind, awaitedServerKind, isAwaitedServerTaken) = (kind, null, false);
        }
    }

    /// <summary>A new connection starts with no kind of server of its own. The caller holds linkLock.</summary>
    private void ForgetServerKinds() => (channelServerKind, awaitedServerKind, isAwaitedServerTaken) = (null, null, false);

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
