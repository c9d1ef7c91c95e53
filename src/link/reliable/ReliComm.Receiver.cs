using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Halvo;

public static partial class ReliComm
{
    /// <summary>The receiving end of a channel: drops stale packets, hands on fresh ones and acknowledges those accepted.</summary>
    public sealed class Receiver : Data
    {
        public const int AckBufferLen = 5;

        private volatile int lastPacketId = -1;

        public Receiver(
            ICommConnection commConnection, ushort idHostMine, ushort idHostTarget,
            MESSAGE_CODE messageCodeReceiving, MESSAGE_CODE messageCodeAck, CommType commType)
            : base(AckBufferLen, commConnection, idHostMine, idHostTarget, messageCodeReceiving, messageCodeAck, commType)
        {
            buffer[indexMessageCodeByte] = (byte)messageCodeAck;
            buffer[indexRelicommHostIdByte] = (byte)idHostMine;
            commConnection.SetReceiveHandler(ReceivedPacketHandler, messageCodeReceiving);
        }

        /// <summary>Raised on the receive thread. Without a subscriber nothing is acknowledged.</summary>
        public event PacketArrivedHandler? onPacketArrived;

        /// <summary>-1 before the first packet.</summary>
        public int lastPacketIdReceived => lastPacketId;

        public void ResetForNewServer() => lastPacketId = -1;

        public bool IsFreshPacket(int idPacket) => isCommConnectionReliable || IsFreshId(idPacket, lastPacketId);

        private static byte ByteOrZero(ReadOnlySpan<byte> packet, int index) => index < packet.Length ? packet[index] : (byte)0;

        private bool ReceivedPacketHandler(ReadOnlySpan<byte> packet)
        {
            if (packet.Length <= indexRelicommXidByte || !IsFreshPacket(packet[indexRelicommXidByte]))
            {
                return true;
            }

            lastPacketId = packet[indexRelicommXidByte];
            if (onPacketArrived is not { } subscribers)
            {
                return true;
            }

            clogVerbose.Log("       ReceivePacketHandler() calling onPackerArrived delegate.");
            if (!subscribers(packet))
            {
                return false;
            }

            if ((packet[indexMessageCodeByte] & AckRequiredMask) != 0)
            {
                SendAck(packet[indexRelicommXidByte], ByteOrZero(packet, indexEventXidByte), ByteOrZero(packet, indexEventKindByte));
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
