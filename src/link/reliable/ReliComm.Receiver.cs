using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Halvo;

public static partial class ReliComm
{
    /// <summary>The receiving end of a channel: drops stale packets, hands on fresh ones and acknowledges those accepted.</summary>
    public sealed class Receiver : Data
    {
        public const int AckBufferLen = 5;

        private int lastPacketId = -1;

        /// <summary>Set by a subscriber for the packet that it takes: receive thread only.</summary>
        private bool isLastIdLeftAlone, isAckWithheld;

        public Receiver(
            ICommConnection commConnection, ushort idHostMine, ushort idHostTarget,
            MESSAGE_CODE messageCodeReceiving, MESSAGE_CODE messageCodeAck, CommType commType)
            : base(AckBufferLen, commConnection, idHostMine, idHostTarget, messageCodeReceiving, messageCodeAck, commType)
        {
            buffer[indexMessageCodeByte] = (byte)messageCodeAck;
            buffer[indexRelicommHostIdByte] = (byte)idHostMine;
            commConnection.SetReceiveHandler(ReceivedPacketHandler, messageCodeReceiving);
        }

        /// <summary>
        /// The subscriber tells old packets from new by what they carry, and a packet id that runs on from another sender's, as
        /// a server left behind sends, must not have the server's own next packets dropped unacknowledged.
        /// </summary>
        public bool isFreshnessJudgedBySubscriber { get; init; }

        /// <summary>Raised on the receive thread. Without a subscriber nothing is acknowledged.</summary>
        public event PacketArrivedHandler? onPacketArrived;

        /// <summary>-1 before the first packet.</summary>
        public int lastPacketIdReceived => Volatile.Read(ref lastPacketId);

        public void ResetForNewServer() => Volatile.Write(ref lastPacketId, -1);

        /// <summary>
        /// Called by a subscriber while it takes a packet whose id may not be its server's: the packet is acknowledged, but the
        /// ids that the server sends next are not judged by it.
        /// </summary>
        public void LeaveLastIdAloneForThisPacket() => isLastIdLeftAlone = true;

        /// <summary>
        /// Called by a subscriber while it takes a packet whose acknowledgement would reach another than its sender: the packet is
        /// taken, and not acknowledged.
        /// </summary>
        public void WithholdAckForThisPacket() => isAckWithheld = true;

        public bool IsFreshPacket(int idPacket) => isCommConnectionReliable || IsFreshId(idPacket, lastPacketIdReceived);

        private static byte ByteOrZero(ReadOnlySpan<byte> packet, int index) => index < packet.Length ? packet[index] : (byte)0;

        /// <summary>
        /// A packet that the subscribers refuse leaves the last id as it was, and so does one that a reset for a new server
        /// overtook: a late packet of the old server must not make the new one's ids look stale.
        /// </summary>
        private bool ReceivedPacketHandler(ReadOnlySpan<byte> packet)
        {
            int last = lastPacketIdReceived;
            if (packet.Length <= indexRelicommXidByte
                || !(isCommConnectionReliable || isFreshnessJudgedBySubscriber || IsFreshId(packet[indexRelicommXidByte], last)))
            {
                return true;
            }

            byte id = packet[indexRelicommXidByte];
            if (onPacketArrived is not { } subscribers)
            {
                Interlocked.CompareExchange(ref lastPacketId, id, last);
                return true;
            }

            clogVerbose.Log("       ReceivePacketHandler() calling onPackerArrived delegate.");
            (isLastIdLeftAlone, isAckWithheld) = (false, false);
            if (!subscribers(packet))
            {
                return false;
            }

            if (!isLastIdLeftAlone)
            {
                Interlocked.CompareExchange(ref lastPacketId, id, last);
            }

            if ((packet[indexMessageCodeByte] & AckRequiredMask) != 0 && !isAckWithheld)
            {
                SendAck(id, ByteOrZero(packet, indexEventXidByte), ByteOrZero(packet, indexEventKindByte));
            }

            return true;
        }

        private void SendAck(byte packetIndexReceived, byte eventXid, byte eventKind)
        {
            clogVerbose.Log("ACK >> {0}", packetIndexReceived);
            buffer[indexRelicommXidByte] = packetIndexReceived;
            buffer[indexAckEventXidByte] = eventXid;
            buffer[indexAckEventKindByte] = eventKind;
            commConnection.Send(buffer, AckBufferLen);
        }
    }
}
