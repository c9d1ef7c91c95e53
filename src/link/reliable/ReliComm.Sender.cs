using Kesp.Utils;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Halvo;

public static partial class ReliComm
{
    /// <summary>
    /// The sending end of a channel. The main thread and the receive thread both use it. Times are ticks of 100 nanoseconds.
    /// </summary>
    public class Sender : Data
    {
        public const int TICKS_PER_MS = 10000;

        private const int MaxCollisions = 2;
        private const long ticksSlotTimeAvgMin = TICKS_PER_MS * 10, ticksSlotTimeAvgMax = (long)(TICKS_PER_MS * 33.333332f);
        private const long ticksExBackCoolDown = TimeSpan.TicksPerSecond;

        private readonly Lock sendLock = new();
        private readonly TimeProvider clock;
        private readonly Random rnd;
        private readonly long originTimestamp;
        private readonly byte flagForAckIfNeeded;

        // By packet id.
        private readonly long[] timeStampSends = new long[256];
        private readonly long[] timeResends = new long[256];

        private byte idValue;
        private int bufLenUsed;
        private long timeExBackCoolDown;

        // The repeat series: the packets that carry one payload until one of them is acknowledged.
        private bool isRepeating;
        private bool wasRepeatAcked;
        private long timeStampRepeatStart;
        private long ticksTimeRepeat;

        /// <param name="random">For this sender alone, which draws from it on both threads.</param>
        public Sender(
            int maxBufferLen, ICommConnection commConnection, ushort idHostMine, ushort idHostTarget,
            MESSAGE_CODE messsageCodeSending, MESSAGE_CODE messageCodeAck, CommType commType, TimeProvider clock, Random random)
            : base(maxBufferLen, commConnection, idHostMine, idHostTarget, messsageCodeSending, messageCodeAck, commType)
        {
            this.clock = clock;
            rnd = random;
            originTimestamp = clock.GetTimestamp();
            wasRepeatAcked = commConnection.isReliable;
            flagForAckIfNeeded = commConnection.isReliable ? (byte)0 : AckRequiredMask;
            commConnection.SetReceiveHandler(AckHandler, MessageCodeOfHeaderByte((byte)messageCodeAck));
        }

        /// <summary>Raised with each datagram before it leaves, under sendLock: a subscriber takes no lock.</summary>
        public event Action<ReadOnlySpan<byte>>? OnLogSendingPacket;

        /// <summary>
        /// Raised on the receive thread for every acknowledgement of an event, and for those of a state's current series.
        /// </summary>
        public event PacketArrivedHandler? onAckPacketArrived;

        public TicksCalc roundtripTicks { get; } = new(5, 40);

        public long ticksPerMs => TICKS_PER_MS;

        public int numPacketsSent { get; private set; }

        /// <summary>The back-off exponent, 0 to 2.</summary>
        public int collisions { get; private set; }

        public bool isDeliveryGuaranteed => isCommConnectionReliable;

        /// <summary>
        /// Whether a packet of that id has gone since the one of <paramref name="sinceId"/>, that one included: ids are given in
        /// turn, so this holds for every packet of the last 256.
        /// </summary>
        public bool HasSentSince(byte sinceId, byte packetId)
        {
            lock (sendLock)
            {
                int numSent = (byte)(idValue - sinceId);
                return (byte)(packetId - sinceId) < (numSent == 0 ? 256 : numSent);
            }
        }

        public bool WasAckReceived => isCommConnectionReliable || (isRepeating && wasRepeatAcked);

        private long Now => clock.GetElapsedTime(originTimestamp).Ticks;

        /// <summary>Sends a payload, or repeats an unchanged state, and gives the packet's id (0 when none was built).</summary>
        /// <param name="endBytesSkipCompare">How many bytes at the end may differ without making a state a changed one.</param>
        public byte Send(ReadOnlySpan<byte> data, int numDataBytes, int startOffsetDataBytes = 0, int endBytesSkipCompare = 0)
        {
            if (numDataBytes == 0)
            {
                clogVerbose.Log("Send 0-length data");
                return 0;
            }

            ArgumentOutOfRangeException.ThrowIfGreaterThan(numDataBytes, buffer.Length - NumReliComHeaderBytes);
            var payload = data.Slice(startOffsetDataBytes, numDataBytes);
            bool isEvent = commType == CommType.orderedEvents;
            lock (sendLock)
            {
                if (!isEvent && IsDataSameAsPrevious(payload, endBytesSkipCompare))
                {
                    return ResendPrevious();
                }

                byte id = StampPacketHeader(isEvent ? flagForAckIfNeeded : (byte)0);
                payload.CopyTo(buffer.AsSpan(NumReliComHeaderBytes));
                bufLenUsed = NumReliComHeaderBytes + payload.Length;
                isRepeating = false;
                SendBuffered(requiresRepeating: isEvent);
                return id;
            }
        }

        /// <summary>
        /// Repeats the last payload under a new id, which is spent even when the back-off holds the datagram back.
        /// </summary>
        public byte ResendPrevious()
        {
            lock (sendLock)
            {
                if (bufLenUsed == 0 || WasAckReceived)
                {
                    return 0;
                }

                byte id = StampPacketHeader(flagForAckIfNeeded);
                SendBuffered(requiresRepeating: true);
                return id;
            }
        }

        /// <summary>As <see cref="Send"/> once the packet is due again; until then it gives the packet's id back.</summary>
        public byte Resend(
            byte relicommId, ReadOnlySpan<byte> data, int numDataBytes, int startOffsetDataBytes = 0, int endBytesSkipCompare = 0)
        {
            lock (sendLock)
            {
                if (!IsTimeToResend(relicommId))
                {
                    return relicommId;
                }

                CountCollision();
                return Send(data, numDataBytes, startOffsetDataBytes, endBytesSkipCompare);
            }
        }

        public bool IsTimeToResend(int relicommId)
        {
            lock (sendLock)
            {
                return Now >= timeResends[(byte)relicommId];
            }
        }

        /// <summary>Once a frame: backs off after a resend, and by one step less in each frame after a second without any.</summary>
        public void UpdateExponentialBackoff(bool didResend)
        {
            lock (sendLock)
            {
                if (didResend)
                {
                    CountCollision();
                    timeExBackCoolDown = Now + ticksExBackCoolDown;
                }
                else if (collisions > 0 && Now >= timeExBackCoolDown)
                {
                    collisions--;
                }
            }
        }

        /// <summary>Sends the packet in the buffer, unless its series holds it back. Runs under sendLock.</summary>
        protected virtual void SendBuffered(bool requiresRepeating)
        {
            if (requiresRepeating && !isRepeating)
            {
                timeStampRepeatStart = timeStampSends[buffer[indexRelicommXidByte]];
                wasRepeatAcked = false;
                collisions = 0;
                ticksTimeRepeat = 0;
            }

            isRepeating = requiresRepeating;
            if (ShouldSkip())
            {
                return;
            }

            OnLogSendingPacket?.Invoke(buffer.AsSpan(0, bufLenUsed));
            commConnection.Send(buffer, bufLenUsed);
            numPacketsSent++;
        }

        private bool ShouldSkip()
        {
            if (!isRepeating)
            {
                return false;
            }

            if (wasRepeatAcked || Now < ticksTimeRepeat)
            {
                return true;
            }

            ticksTimeRepeat = GetResendTime();
            CountCollision();
            return false;
        }

        private bool IsDataSameAsPrevious(ReadOnlySpan<byte> payload, int endBytesSkipCompare) =>
            bufLenUsed == NumReliComHeaderBytes + payload.Length
            && BufferSubstringsEqual(
                payload.Length - endBytesSkipCompare, buffer, NumReliComHeaderBytes, bufLenUsed, payload, 0, payload.Length);

        private byte StampPacketHeader(byte packetFlags)
        {
            buffer[indexMessageCodeByte] = (byte)(packetFlags | (byte)messageCodeData);
            buffer[indexRelicommXidByte] = idValue;
            buffer[indexRelicommHostIdByte] = (byte)idHostLocal;
            timeStampSends[idValue] = Now;
            timeResends[idValue] = GetResendTime();
            return idValue++;
        }

        /// <summary>
        /// The middle of one of the next 1, 2 or 4 slots; a slot is the average round trip, kept within 10 to 33 ms.
        /// </summary>
        private long GetResendTime()
        {
            long slot = Math.Clamp(roundtripTicks.avg, ticksSlotTimeAvgMin, ticksSlotTimeAvgMax);
            return Now + (long)((rnd.Next(1 << collisions) + 0.5f) * slot);
        }

        private void CountCollision() => collisions = Math.Min(collisions + 1, MaxCollisions);

        private bool AckHandler(ReadOnlySpan<byte> bytes)
        {
            byte id = bytes[indexRelicommXidByte];
            clogVerbose.Log(" {0} << ACK ", id);
            bool isOfThisSeries;
            lock (sendLock)
            {
                roundtripTicks.AddNewSample(Now - timeStampSends[id]);
                isOfThisSeries = timeStampSends[id] >= timeStampRepeatStart;
                wasRepeatAcked |= isOfThisSeries;
            }

            // An earlier state is of no interest, but an earlier event still waits for this.
            if (!isOfThisSeries && commType == CommType.volatileState)
            {
                return true;
            }

            // Raised outside sendLock: the subscriber takes its queue lock and sends again.
            return onAckPacketArrived?.Invoke(bytes) ?? true;
        }
    }
}
