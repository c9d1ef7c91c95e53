using System.Globalization;
using System.Text;
using Kesp.Engine;
using Kesp.Utils;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Halvo;

/// <summary>Carries events to and from the console, each once and in order, over a reliable sender and receiver.</summary>
/// <remarks>
/// An event packet is [the reliable header, 3 bytes][event id][event code][payload]; a resend is a new packet with the same
/// event id. Each direction is guarded by its queue's lock, and nothing holds both.
/// </remarks>
public sealed partial class PacketEventXferProtocol : IXferEventProtocol
{
    // In an event as its writer builds it, without the reliable header.
    public const int NumNexHeaderBytes = 1;
    public const int indexEventXidByte = 0;
    public const int indexEventKindByte = 1;

    public const int SizeNetworkEventXferHeader = 5;
    public const int numBitsPacketID = 8;
    public const int maskPacketID = 255;
    public const int numHexDigitsPacketID = 2;

    private const int QueueRingBits = 15;
    private const int QueueStartingCapacity = 32;

    private static readonly CondLog clogInbound = LinkLog.Of(typeof(PacketEventXferProtocol), "Inbound");
    private static readonly CondLog clogOutbound = LinkLog.Of(typeof(PacketEventXferProtocol), "Outbound");
    private static readonly CondLog clogVerbose = LinkLog.Of(typeof(PacketEventXferProtocol), "Verbose");
    private static readonly CondLog clogReliCommVerbose = LinkLog.Of(typeof(PacketEventXferProtocol), "ReliComm");

    private readonly ReliComm.Receiver reliCommReceive;
    private volatile bool isDetached;

    /// <summary>The client's link, whose state says whether an event may still be taken; none for another kind of link.</summary>
    private PlayerCommsClient? client;

    /// <summary>Takes the two ends over, and appends <see cref="ProcessEvents"/> to the owner's frame callback.</summary>
    /// <param name="link">Says whether the sender's remote host takes events without stop-and-wait.</param>
    /// <param name="maxBufferSize">The longest packet, header included.</param>
    public PacketEventXferProtocol(
        PlayerCommsShared link, int maxBufferSize, ReliComm.Sender reliCommSender, ReliComm.Receiver reliCommReceiver,
        ref Action? updateCallback)
    {
        reliCommSend = reliCommSender;
        reliCommReceive = reliCommReceiver;
        bufferDequeuedOut = new byte[maxBufferSize];
        bufferDequeuedIn = new byte[maxBufferSize];
        xcReader = new XferCodec.Reader(bufferDequeuedIn);
        isFirehoseCapable = (link.GetHostInfoByHostId(reliCommSender.idHostRemote)?.nodeCaps & NodeCaps.FirehoseEvents) > 0;
        reliCommReceiver.onPacketArrived += ReceivedEventHandler;
        reliCommSender.onAckPacketArrived += ReceivedAckHandler;
        reliCommSender.OnLogSendingPacket += LogPacketSending;
        updateCallback += ProcessEvents;
    }

    public bool isFirehoseCapable { get; }

    /// <summary>The sizes of the two queues, in events and in bytes, sampled at the end of every frame tick.</summary>
    public TicksCalc queueSizeOut { get; } = new(5, 0);

    public TicksCalc queueBytesOut { get; } = new(5, 0);

    public TicksCalc queueSizeIn { get; } = new(5, 0);

    public TicksCalc queueBytesIn { get; } = new(5, 0);

    public ReliComm.Sender reliCommSend { get; }

    public bool isDeliveryGuaranteed => reliCommSend.isDeliveryGuaranteed;

    /// <summary>What the channel's log lines begin with.</summary>
    public string logTag { get; set; } = "";

    /// <summary>Builds the event channel to the link's server.</summary>
    public static PacketEventXferProtocol Open(PlayerCommsClient link, ref Action? updateCallback)
    {
        const int size = NetworkEventXferShared.MaxNetworkEventBytes;
        const ReliComm.CommType kind = ReliComm.CommType.orderedEvents;
        var sender = link.OpenSender(size, MESSAGE_CODE.Event, MESSAGE_CODE.EventAck, kind, isThroughTravel: true);
        // Events are told old from new by their ids; their packet ids may run on from a server left behind.
        var receiver = link.OpenReceiver(MESSAGE_CODE.Event, MESSAGE_CODE.EventAck, kind, isFreshnessJudgedBySubscriber: true);
        var protocol = new PacketEventXferProtocol(link, size, sender, receiver, ref updateCallback) { client = link };
        link.onAnotherServersEventAck += protocol.AnotherServersAckHandler;
        return protocol;
    }

    /// <summary>
    /// Takes the channel and its two ends off the link, and its tick out of the frame callback. From then on it receives,
    /// delivers and sends nothing.
    /// </summary>
    public void Detach(ref Action? updateCallback)
    {
        isDetached = true;
        updateCallback -= ProcessEvents;
        reliCommReceive.onPacketArrived -= ReceivedEventHandler;
        reliCommSend.onAckPacketArrived -= ReceivedAckHandler;
        client?.onAnotherServersEventAck -= AnotherServersAckHandler;
        reliCommSend.OnLogSendingPacket -= LogPacketSending;
        reliCommReceive.Dispose();
        reliCommSend.Dispose();
    }

    /// <summary>The frame tick: delivers the events that are due, then resends what has not been acknowledged in time.</summary>
    public void ProcessEvents()
    {
        while (TakeNextEvent())
        {
            DeliverToSubscribers();
        }

        if (ReconnectIfDue() || ReconnectIfGapNeverFills())
        {
            return;
        }

        EndServerTravelIfDelivered();
        CheckResendFromQueue();
        SampleQueueSizes();
    }

    /// <summary>In place of the tick and its subscribers: the next event at its code byte, or the resend pass and null.</summary>
    public XferCodec.Reader? Poll()
    {
        if (TakeNextEvent())
        {
            return ReaderAtCode();
        }

        CheckResendFromQueue();
        return null;
    }

    public void Reset()
    {
        ResetOutgoing();
        ResetIncoming();
    }

    public void ResetRelicommReceiverForNewServer() => reliCommReceive.ResetForNewServer();

    public void DebugLogQueues(string title)
    {
        var text = new StringBuilder();
        Append(
            bufferQueueIn, "{0}: Queue IN (eventXidReceived={1}):\n", eventXidReceived, "  [{0}]: eventXid={1}, isConsumed={2}\n");
        Append(bufferQueueOut, "{0}: Queue Out (eventIdNext={1}):\n", eventIdNext, "  [{0}]: eventXid={1}, isAcked={2}\n");
        PlatformLog.Info(text.ToString());

        void Append(ByteBufferQueue<ElementData> queue, string heading, int id, string line)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, heading, title, id);
            queue.CallForEach((i, element) =>
            {
                text.AppendFormat(CultureInfo.InvariantCulture, line, i, element.eventXid, element.IsDiscardable);
                return true;
            });
        }
    }

    private void SampleQueueSizes()
    {
        queueSizeOut.AddNewSample(bufferQueueOut.count);
        queueBytesOut.AddNewSample(bufferQueueOut.BytesBuffered);
        queueSizeIn.AddNewSample(bufferQueueIn.count);
        queueBytesIn.AddNewSample(bufferQueueIn.BytesBuffered);
    }
}
