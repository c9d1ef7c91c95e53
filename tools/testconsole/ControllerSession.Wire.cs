using System.Diagnostics.CodeAnalysis;
using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.TestConsole;

// The session's datagrams: heartbeats, and the three channels with their packet ids and acknowledgements.
public sealed partial class ControllerSession
{
    private const double HeartbeatSeconds = 0.5;

    /// <summary>By message code; -1 before the first packet.</summary>
    private readonly int[] lastPacketIds = new int[(int)MESSAGE_CODE.MicData + 1];
    private ConsoleEventChannel channel;
    private byte nextPacketId;
    private byte nextHeartbeatId;
    private double lastSendTime;
    private double lastHeardTime;
    private bool hasSpoken;

    /// <summary>(event id, packet id) of every event packet that the running application has sent, as xid * 256 + packet id.</summary>
    private readonly HashSet<int> sentUnder = [];

    /// <summary>
    /// Acknowledgements that named a packet id under which the running application never sent that event id: sent for another
    /// application's datagram, and taken for this one's, as the console knows an acknowledgement by its event id alone.
    /// </summary>
    public int NumAcknowledgementsOfAnother { get; private set; }

    /// <summary>It was last heard broadcasting. An event sent now could arrive late, and pass for one of its next connection.</summary>
    private bool isAway;

    /// <summary>It was connected and is looking for a console again, so its next request is for a new connection.</summary>
    internal bool IsSearchingAgain { get; private set; }

    /// <summary>
    /// Sends a datagram outside the channels, a blob's packet for one, with the console's flags added to its first byte.
    /// </summary>
    public void SendDatagram(params ReadOnlySpan<byte> datagram)
    {
        if (IsConnected)
        {
            lastSendTime = Console.Now;
            Console.SendDatagram(datagram, EndPoint, Caps);
        }
    }

    /// <summary>Starts every id over and drops what waits, as a server does that has just been started.</summary>
    [MemberNotNull(nameof(channel))]
    internal void RestartChannels()
    {
        bool isFirehose = (Console.Options.Caps & Caps & NodeCaps.FirehoseEvents) != 0;
        channel = new ConsoleEventChannel(
            isFirehose ? PacketEventXferProtocol.FirehoseWindow : 1, SendEventPacket, bytes => Console.RaiseEventAcknowledged(
                this, new ReceivedEvent((RemoteEvent.Code)bytes[1], bytes[2..])));
        (nextPacketId, isAway) = (0, false);
        Array.Fill(lastPacketIds, -1);
        sentUnder.Clear();
    }

    /// <summary>Seconds since its last datagram on this connection; since the connection began, before the first.</summary>
    public double SecondsUnheard => Console.Now - lastHeardTime;

    internal void NoteBroadcast() => IsSearchingAgain = isAway = hasSpoken;

    internal void Tick()
    {
        channel.SendDue(Console.Now);
        if (Console.Now - lastSendTime > HeartbeatSeconds)
        {
            SendDatagram((byte)MESSAGE_CODE.Heartbeat, nextHeartbeatId++);
        }
    }

    /// <param name="reader">Over the same datagram, after its first byte.</param>
    internal void Receive(MESSAGE_CODE code, ReadOnlySpan<byte> packet, XferCodec.Reader reader)
    {
        (hasSpoken, isAway, lastHeardTime) = (true, false, Console.Now);
        switch (code)
        {
            case MESSAGE_CODE.Heartbeat:
                NumHeartbeats++;
                break;
            case MESSAGE_CODE.EventAck when packet.Length == ReliComm.Receiver.AckBufferLen:
                if (!sentUnder.Contains((packet[ReliComm.indexAckEventXidByte] * 256) + packet[ReliComm.indexRelicommXidByte]))
                {
                    NumAcknowledgementsOfAnother++;
                }

                channel.OnAcknowledged(packet[ReliComm.indexAckEventXidByte]);
                break;
            case MESSAGE_CODE.Event when Accept(code, packet, reader, MESSAGE_CODE.EventAck):
                channel.OnPacket(packet);
                DeliverEvents();
                break;
            case MESSAGE_CODE.ControllerInput when Accept(code, packet, reader, MESSAGE_CODE.ControllerInputAck):
                LastState.Decode(reader);
                NumStates++;
                Console.RaiseStateReceived(this);
                break;
            case MESSAGE_CODE.MicData when Accept(code, packet, reader, MESSAGE_CODE.MicDataAck):
                ReceivePitch(reader);
                break;
        }
    }

    /// <summary>Reads a channel's header, and acknowledges the packet if it is fresh and asks for that.</summary>
    private bool Accept(MESSAGE_CODE code, ReadOnlySpan<byte> packet, XferCodec.Reader reader, MESSAGE_CODE ackCode)
    {
        byte packetId = reader.ReadByte();
        reader.ReadByte();
        if (!reader.hasDataBytes(2) || !ReliComm.IsFreshId(packetId, lastPacketIds[(int)code]))
        {
            return false;
        }

        lastPacketIds[(int)code] = packetId;
        if ((packet[0] & AckRequiredMask) != 0)
        {
            SendDatagram((byte)ackCode, packetId, Console.HostId, packet[indexEventXidByte], packet[indexEventKindByte]);
        }

        return true;
    }

    private void SendEventPacket(byte[] eventBytes)
    {
        if (!isAway)
        {
            sentUnder.Add((eventBytes[0] * 256) + nextPacketId);
            SendDatagram([(byte)MESSAGE_CODE.Event | AckRequiredMask, nextPacketId++, Console.HostId, .. eventBytes]);
        }
    }

    private void DeliverEvents()
    {
        while (channel.TakeNext() is { } received)
        {
            if (Console.Options.KeepsHistory)
            {
                events.Add(received);
                untaken.Add(received);
            }

            if (received.Code == RemoteEvent.Code.QueryPlayerOrder && Console.Options.AnswersPlayerOrder)
            {
                AssignSlot();
            }

            Console.RaiseEventReceived(this, received);
        }
    }

    /// <summary>[1][pitch, fixed point 20.12][volume, a 16-bit fraction]</summary>
    private void ReceivePitch(XferCodec.Reader reader)
    {
        reader.ReadByte();
        var report = new PitchReport(reader.ReadFloatFromFixedPoint_20_12(), reader.ReadFloat01FromUint16());
        if (report != LastPitch && Console.Options.KeepsHistory)
        {
            pitches.Add(report);
        }

        LastPitch = report;
    }
}
