using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.TestConsole;

/// <summary>The console's end of one controller's event channel. It is written apart from the application's, to check it.</summary>
/// <param name="window">How many events may be on the wire: 1 is stop-and-wait.</param>
/// <param name="send">Sends a packet from its event id on.</param>
/// <param name="acknowledged">Hears of each event, from its id on, the first time that it is acknowledged.</param>
internal sealed class ConsoleEventChannel(int window, Action<byte[]> send, Action<byte[]> acknowledged)
{
    private const double ResendSeconds = 0.08;

    private readonly List<Outgoing> outgoing = [];
    private readonly ReceivedEvent?[] arrivedById = new ReceivedEvent?[256];
    private byte nextIdOut;
    private byte nextIdIn;

    public int NumUnacknowledged => outgoing.Count;

    public byte NextIdOut => nextIdOut;

    public void Enqueue(RemoteEvent.Code code, ReadOnlySpan<byte> payload) =>
        outgoing.Add(new Outgoing([nextIdOut++, (byte)code, .. payload]));

    /// <summary>Sends the events whose turn has come, and again those that went unanswered.</summary>
    public void SendDue(double now)
    {
        for (int i = 0; i < Math.Min(window, outgoing.Count); i++)
        {
            var waiting = outgoing[i];
            if (!waiting.IsAcknowledged && !(now < waiting.ResendTime))
            {
                waiting.ResendTime = now + ResendSeconds;
                send(waiting.Bytes);
            }
        }
    }

    public void OnAcknowledged(byte eventId)
    {
        int index = outgoing.Count > 0 ? (byte)(eventId - outgoing[0].Bytes[0]) : -1;
        if (index >= 0 && index < outgoing.Count && outgoing[index] is { ResendTime: not null, IsAcknowledged: false } waiting)
        {
            waiting.IsAcknowledged = true;
            acknowledged(waiting.Bytes);
            int firstOpen = outgoing.FindIndex(static waiting => !waiting.IsAcknowledged);
            outgoing.RemoveRange(0, firstOpen < 0 ? outgoing.Count : firstOpen);
        }
    }

    /// <summary>Keeps an event until its turn, unless it is an old one.</summary>
    public void OnPacket(ReadOnlySpan<byte> packet)
    {
        byte id = packet[indexEventXidByte];
        if ((sbyte)(id - nextIdIn) >= 0)
        {
            arrivedById[id] ??=
                new ReceivedEvent((RemoteEvent.Code)packet[indexEventKindByte], packet[(indexEventKindByte + 1)..].ToArray());
        }
    }

    public ReceivedEvent? TakeNext()
    {
        var next = arrivedById[nextIdIn];
        if (next is not null)
        {
            arrivedById[nextIdIn++] = null;
        }

        return next;
    }

    private sealed class Outgoing(byte[] bytes)
    {
        public byte[] Bytes => bytes;

        /// <summary>Null until it has been sent.</summary>
        public double? ResendTime { get; set; }

        public bool IsAcknowledged { get; set; }
    }
}
