using System.Buffers.Binary;
using System.Net;
using Kesp.Extensions;
using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.TestConsole;

// The console's socket: discovery, the handshake, and the flags and checksum of what it sends.
public sealed partial class SimulatedConsole
{
    private readonly IDatagramSocket socket;
    private readonly DelayLine inbox;
    private readonly DelayLine outbox;
    private readonly Action<DelayLine.Parcel> receive;
    private readonly Action<DelayLine.Parcel> transmit;
    private readonly XferCodec.Reader reader = new();
    private readonly Queue<(byte[] Bytes, IPEndPoint Target)> latestSent = [];
    private (byte[] Bytes, IPEndPoint Target)[] oldServerSent = [], serverBeforeItSent = [];
    private bool hasLeftServer;
    private double nextLeftHeartbeatTime, nextLeftReplayTime;
    private byte leftHeartbeatId;

    /// <summary>The packet ids that the old server's channel, and the one's before it, send a resend under next.</summary>
    private byte leftPacketId, leftBeforeItPacketId;

    // By the address that a controller's datagrams come from.
    private readonly Dictionary<IPAddress, (IPEndPoint EndPoint, NodeCaps Caps)> announcements = [];
    private readonly Dictionary<IPAddress, ControllerSession> sessions = [];

    /// <summary>The UDP port that it listens on.</summary>
    public int Port => socket.Port;

    /// <summary>Spoils this console's datagrams in both directions, on a real network too.</summary>
    public NetworkConditions Conditions
    {
        get => inbox.Conditions;
        set => inbox.Conditions = outbox.Conditions = value;
    }

    /// <summary>Spoils what reaches this console alone, on a real network too.</summary>
    public NetworkConditions IncomingConditions
    {
        get => inbox.Conditions;
        set => inbox.Conditions = value;
    }

    /// <summary>Datagrams that ended before their fields did.</summary>
    public int NumMalformedDatagrams { get; private set; }

    /// <summary>
    /// How many of its latest datagrams it keeps, so that late copies of the old server's can follow a change of server; none by
    /// default.
    /// </summary>
    public int NumDatagramsKept { get; set; }

    /// <summary>How often the server left behind by the last change of server sends a heartbeat; never when null.</summary>
    public double? LeftServerHeartbeatSeconds { get; set; }

    /// <summary>How often the server left behind sends its late copies again; never when null.</summary>
    public double? LeftServerReplaySeconds { get; set; }

    /// <summary>
    /// Resends, rather than copies, are what the server left behind sends every <see cref="LeftServerReplaySeconds"/>: its
    /// channel sends again what it never heard acknowledged.
    /// </summary>
    public bool LeftServerResends { get; set; }

    /// <summary>
    /// The server that the change before the last left behind replays too, as every application that a console has left may
    /// go on sending for good.
    /// </summary>
    public bool ServerBeforeItReplays { get; set; }

    /// <summary>Which of its datagrams the network loses, as they leave, on top of <see cref="Conditions"/>.</summary>
    public Func<byte[], bool>? ShouldLoseSent { get; set; }

    /// <summary>Sends these very bytes, without flags or checksum.</summary>
    public void SendRaw(ReadOnlySpan<byte> datagram, IPEndPoint target)
    {
        if (ShouldLoseSent is { } shouldLose && shouldLose(datagram.ToArray()))
        {
            return;
        }

        if (!IsSilent && !isDisposed)
        {
            // A late copy is one of what the network delivered.
            if (outbox.Post(datagram, IPAddress.Any, target) > 0)
            {
                Keep(datagram, target);
            }

            outbox.Drain(transmit);
        }
    }

    /// <summary>
    /// Sends again, as a network does that delivers a copy late, the last datagrams that the old server sent before the last
    /// change of server, oldest first, in the old server's name. <see cref="NumDatagramsKept"/> says how many there are. As
    /// resends, only the event datagrams go, each under the next packet id of the old server's channel, as that channel sends
    /// again what it never heard acknowledged.
    /// </summary>
    /// <param name="ofServerBeforeIt">Those of the server that the change before the last left behind: of the kind that runs
    /// now.</param>
    /// <returns>The event ids of the resends.</returns>
    public List<byte> SendLateCopiesOfOldServer(bool asResends = false, bool ofServerBeforeIt = false)
    {
        ref byte packetId = ref ofServerBeforeIt ? ref leftBeforeItPacketId : ref leftPacketId;
        var resent = new List<byte>();
        foreach (var (bytes, target) in ofServerBeforeIt ? serverBeforeItSent : oldServerSent)
        {
            if (!asResends)
            {
                outbox.Post(bytes, IPAddress.Any, target);
            }
            else if (MessageCodeOfHeaderByte(bytes[0]) == MESSAGE_CODE.Event && bytes.Length > indexEventXidByte)
            {
                outbox.Post(AsResend(bytes, packetId++), IPAddress.Any, target);
                resent.Add(bytes[indexEventXidByte]);
            }
        }

        outbox.Drain(transmit);
        return resent;
    }

    /// <summary>The datagram under another packet id, its checksum made anew.</summary>
    private static byte[] AsResend(byte[] datagram, byte packetId)
    {
        byte[] resend = [.. datagram];
        resend[ReliComm.indexRelicommXidByte] = packetId;
        if ((resend[0] & ChecksummedMask) != 0)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(
                resend.AsSpan(resend.Length - sizeof(ushort)),
                (ushort)resend.AsSpan().CalculateInternetChecksum(resend.Length - sizeof(ushort)));
        }

        return resend;
    }

    /// <summary>
    /// What the server that the last change of server left behind goes on sending meanwhile, as a console's home application
    /// may: a heartbeat to each controller every <see cref="LeftServerHeartbeatSeconds"/>, and the late copies of
    /// <see cref="SendLateCopiesOfOldServer"/> every <see cref="LeftServerReplaySeconds"/>. Silent when neither is set.
    /// </summary>
    private void SpeakAsLeftServer()
    {
        if (!hasLeftServer)
        {
            return;
        }

        if (LeftServerHeartbeatSeconds is { } beat && Now >= nextLeftHeartbeatTime)
        {
            nextLeftHeartbeatTime = Now + beat;
            byte kind = IsSystemServer ? (byte)0 : ServerKindMask;
            foreach (var controller in controllers)
            {
                outbox.Post([(byte)((byte)MESSAGE_CODE.Heartbeat | kind), leftHeartbeatId++], IPAddress.Any, controller.EndPoint);
            }
        }

        if (LeftServerReplaySeconds is { } replay && Now >= nextLeftReplayTime)
        {
            nextLeftReplayTime = Now + replay;
            SendLateCopiesOfOldServer(asResends: LeftServerResends);
            if (ServerBeforeItReplays)
            {
                SendLateCopiesOfOldServer(asResends: LeftServerResends, ofServerBeforeIt: true);
            }
        }
    }

    private void Keep(ReadOnlySpan<byte> datagram, IPEndPoint target)
    {
        if (NumDatagramsKept > 0)
        {
            latestSent.Enqueue((datagram.ToArray(), target));
            while (latestSent.Count > NumDatagramsKept)
            {
                latestSent.Dequeue();
            }
        }
    }

    private void KeepCopiesOfOldServer()
    {
        hasLeftServer = true;
        (serverBeforeItSent, leftBeforeItPacketId) = (oldServerSent, leftPacketId);
        oldServerSent = [.. latestSent];
        leftPacketId = 0;
        foreach (var (bytes, _) in oldServerSent)
        {
            if (MessageCodeOfHeaderByte(bytes[0]) == MESSAGE_CODE.Event && bytes.Length > ReliComm.indexRelicommXidByte)
            {
                leftPacketId = (byte)(bytes[ReliComm.indexRelicommXidByte] + 1);
            }
        }

        latestSent.Clear();
    }

    internal void SendDatagram(ReadOnlySpan<byte> datagram, IPEndPoint target, NodeCaps targetCaps)
    {
        Span<byte> framed = stackalloc byte[datagram.Length + sizeof(ushort)];
        datagram.CopyTo(framed);
        // A blob's packet has a checksum of its own.
        bool isBlob = MessageCodeOfHeaderByte(datagram[0]) == MESSAGE_CODE.BlobPacket;
        bool isFromSystem = isBlob ? Options.BlobPacketsFromSystem ?? IsSystemServer : IsSystemServer;
        framed[0] |= isFromSystem ? ServerKindMask : (byte)0;
        bool isChecksummed = Options.SendsChecksums && (targetCaps & NodeCaps.ChecksumHandling) != 0 && !isBlob;
        if (isChecksummed)
        {
            framed[0] |= ChecksummedMask;
            BinaryPrimitives.WriteUInt16LittleEndian(
                framed[datagram.Length..], (ushort)framed.CalculateInternetChecksum(datagram.Length));
        }

        SendRaw(isChecksummed ? framed : framed[..datagram.Length], target);
    }

    private void Transmit(DelayLine.Parcel parcel) => socket.Send(parcel.Bytes, parcel.Target);

    private void Receive(DelayLine.Parcel parcel)
    {
        if (IsSilent)
        {
            return;
        }

        reader.SetBuffer(parcel.Buffer);
        reader.SetValidByteLen(parcel.Length);
        try
        {
            Route(MessageCodeOfHeaderByte(reader.ReadByte()), parcel.Bytes, parcel.Source);
        }
        catch (TruncatedMessageException)
        {
            NumMalformedDatagrams++;
        }
    }

    private void Route(MESSAGE_CODE code, ReadOnlySpan<byte> packet, IPAddress source)
    {
        var session = sessions.GetValueOrDefault(source);
        switch (code)
        {
            case MESSAGE_CODE.ClientBroadcast:
                session?.NoteBroadcast();
                AnswerBroadcast(source);
                break;
            case MESSAGE_CODE.ClientRequestConnect:
                AnswerRequest(source, session);
                break;
            case MESSAGE_CODE.Disconnect when session is not null:
                Drop(session);
                break;
            case var _ when session is not null:
                session.Receive(code, packet, reader);
                DatagramReceived?.Invoke(session, packet);
                break;
        }
    }

    /// <summary>Reads [address][2 bytes][process id][port][capabilities], and answers where that says.</summary>
    private void AnswerBroadcast(IPAddress source)
    {
        string addressText = reader.ReadString();
        reader.ReadSpan(2 + SIZE_OF_PROCESSID);
        int port = reader.ReadUint16();
        var caps = (NodeCaps)reader.ReadUint16();
        var endPoint = new IPEndPoint(IPAddress.TryParse(addressText, out var address) ? address : source, port);
        announcements[source] = (endPoint, caps);

        var reply = new XferCodec.Writer(new byte[NetworkEventXferShared.MaxNetworkEventBytes])
            .WriteByte((int)MESSAGE_CODE.ServerBroadcastResponse)
            .WriteString(Options.Address)
            .WriteString(Options.Name)
            .WriteByte((int)Options.Type)
            .WriteUint16((int)Options.Caps)
            .WriteUint32(Options.ApiVersion);
        SendDatagram(reply.Written, endPoint, caps);
    }

    /// <summary>A request that is only repeated is confirmed again, and its session stays.</summary>
    private void AnswerRequest(IPAddress source, ControllerSession? known)
    {
        if (known is { IsSearchingAgain: false })
        {
            Confirm(known);
            return;
        }

        if (known is not null)
        {
            Drop(known);
        }

        if (announcements.TryGetValue(source, out var announced))
        {
            var session = new ControllerSession(
                this, announced.EndPoint, announced.Caps, announced.EndPoint.Address.GetAddressBytes()[^1]);
            sessions[source] = session;
            controllers.Add(session);
            Confirm(session);
            ControllerConnected?.Invoke(session);
        }

        static void Confirm(ControllerSession session) =>
            session.SendDatagram((byte)MESSAGE_CODE.ServerConfirmConnect, (byte)session.HostId, (byte)(session.HostId >> 8));
    }

    private void Drop(ControllerSession session)
    {
        sessions.Remove(sessions.First(entry => entry.Value == session).Key);
        controllers.Remove(session);
        session.IsConnected = false;
        ControllerLeft?.Invoke(session);
    }

    /// <summary>Keeps what the receive loop brings for the next tick.</summary>
    private sealed class Listener(DelayLine inbox) : IDatagramHandler
    {
        private readonly IPEndPoint here = new(IPAddress.Any, 0);

        public void OnDatagram(Span<byte> datagram, IPAddress source) => inbox.Post(datagram, source, here);

        public void OnListeningEnded(Exception? failure)
        {
        }
    }
}
