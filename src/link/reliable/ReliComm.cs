using Kesp.Utils;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Halvo;

/// <summary>Acknowledged channels on top of UDP, one for each kind of traffic.</summary>
/// <remarks>
/// A packet is [message code, with 0x20 when it wants an acknowledgement][packet id][low byte of the host id][payload].
/// Its acknowledgement is [ack code][packet id][low byte of the host id][the packet's byte 3][its byte 4].
/// </remarks>
public static partial class ReliComm
{
    public const int NumReliComHeaderBytes = 3;
    public const int indexMessageCodeByte = 0;
    public const int indexRelicommXidByte = 1;
    public const int indexRelicommHostIdByte = 2;
    public const int indexAckEventXidByte = 3;
    public const int indexAckEventKindByte = 4;

    public static readonly CondLog clog = LinkLog.Of(typeof(ReliComm), "");
    public static readonly CondLog clogVerbose = LinkLog.Of(typeof(ReliComm), "Verbose");

    /// <summary>Takes a whole datagram. Answering false refuses it, so that it is not acknowledged.</summary>
    public delegate bool PacketArrivedHandler(ReadOnlySpan<byte> packet);

    public enum CommType
    {
        /// <summary>
        /// Only the latest state counts: a change goes once, and a state that stays is repeated until acknowledged.
        /// </summary>
        volatileState = 0,

        /// <summary>Every packet wants an acknowledgement; sending it again is the caller's business.</summary>
        orderedEvents = 1,
    }

    /// <summary>The way to one peer. Once disposed it receives nothing more.</summary>
    public interface ICommConnection : IDisposable
    {
        /// <summary>The system guarantees delivery and order, so acknowledgements and repeats are left out.</summary>
        bool isReliable { get; }

        /// <summary>Sets the one handler, for datagrams of one message code.</summary>
        void SetReceiveHandler(PacketArrivedHandler handler, MESSAGE_CODE idChannel);

        void Send(ReadOnlySpan<byte> dgram, int bytes);
    }

    /// <summary>
    /// Whether an 8-bit id comes after the last one taken (-1: none yet). Only ids within 50 of the wrap reach across it.
    /// </summary>
    public static bool IsFreshId(int id, int last) => last switch
    {
        < 0 => true,
        < 50 => id > last && id <= 200,
        <= 200 => id > last,
        _ => id > last || id < 50,
    };

    public static bool BufferSubstringsEqual(
        int lenCmp, ReadOnlySpan<byte> buffA, int offsetA, int strALength, ReadOnlySpan<byte> buffB, int offsetB, int strBLength) =>
        strALength >= offsetA + lenCmp && strBLength >= offsetB + lenCmp
        && (lenCmp <= 0 || buffA.Slice(offsetA, lenCmp).SequenceEqual(buffB.Slice(offsetB, lenCmp)));

    /// <summary>What both ends of a channel have. An end owns its connection, and disposing it detaches it from the link.</summary>
    public abstract class Data(
        int maxBufferLen, ICommConnection commConnection, ushort idHostLocal, ushort idHostRemote,
        MESSAGE_CODE messageCodeData, MESSAGE_CODE messageCodeAck, CommType commType) : IDisposable
    {
        public ICommConnection commConnection { get; } = commConnection;

        public MESSAGE_CODE messageCodeData { get; } = messageCodeData;

        public MESSAGE_CODE messageCodeAck { get; } = messageCodeAck;

        public CommType commType { get; } = commType;

        public ushort idHostLocal { get; } = idHostLocal;

        public ushort idHostRemote { get; } = idHostRemote;

        public bool isCommConnectionReliable => commConnection.isReliable;

        /// <summary>The datagram that this end is sending.</summary>
        private protected byte[] buffer { get; } = new byte[maxBufferLen];

        public void Dispose()
        {
            GC.SuppressFinalize(this);
            commConnection.Dispose();
        }
    }
}
