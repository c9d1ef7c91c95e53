namespace Kesp.Halvo;

public sealed partial class PacketEventXferProtocol
{
    /// <summary>Where one queued item lies in its queue's ring.</summary>
    public interface IRingBufferElement
    {
        int StartIndex { get; set; }

        int Length { get; set; }

        /// <summary>The queue's owner is done with it.</summary>
        bool IsDiscardable { get; set; }
    }

    public interface IRingBufferElementId256 : IRingBufferElement
    {
        byte Id { get; set; }
    }

    /// <summary>One queued event.</summary>
    public sealed class ElementData : IRingBufferElementId256
    {
        /// <summary>Outgoing events: the packet id of the latest send; -1 before the first.</summary>
        public int relicomId { get; set; }

        /// <summary>Outgoing events: the packet id of the first send.</summary>
        public byte firstRelicomId { get; set; }

        /// <summary>Incoming events: the number of the datagram that brought it (<see cref="PlayerCommsClient.numEventDatagramsReceived"/>).</summary>
        public int arrival { get; set; }

        /// <summary>Incoming events: when it arrived, in the link's steady ticks.</summary>
        public long arrivalTicks { get; set; }

        /// <summary>
        /// Incoming events: it carries what a server left behind sent for its id, and is delivered only once its server's own
        /// has had a moment to come in its place.
        /// </summary>
        public bool isDoubtful { get; set; }

        /// <summary>Incoming events: a doubtful one that a server goes on resending, as its own never does once acknowledged.</summary>
        public bool isInsisting { get; set; }

        /// <summary>Incoming events: a doubtful one of which a copy came, off the server's run, after it was taken.</summary>
        public bool isCopiedAfterTaken { get; set; }

        /// <summary>
        /// Incoming events: a doubtful one of which a copy came on the server's run, ahead of its turn: it is the server's, and
        /// waits no more once its turn comes.
        /// </summary>
        public bool isCopiedOnServersRun { get; set; }

        /// <summary>Incoming events: when the first copy of it came on the server's run, in the link's steady ticks.</summary>
        public long copiedOnServersRunTicks { get; set; }

        /// <summary>Incoming events: when it was taken, in the link's steady ticks; its copies leave this alone.</summary>
        public long takenTicks { get; set; }

        /// <summary>Incoming events: in doubt, when it or a copy of it was last acknowledged, in the link's steady ticks.</summary>
        public long acknowledgedTicks { get; set; }

        /// <summary>Incoming events: in doubt, how long it waits for its server's own at least, after its latest copy.</summary>
        public long waitTicks { get; set; }

        public int StartIndex { get; set; }

        public int Length { get; set; }

        public bool IsDiscardable { get; set; }

        public byte Id { get; set; }

        public byte eventXid => Id;

        public bool isAcked
        {
            get => IsDiscardable;
            set => IsDiscardable = value;
        }

        public bool isConsumed => IsDiscardable;
    }
}
