using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A firehose server played by hand through a <see cref="LinkRig"/>: it sends each new event at once and, when told, resends what
/// has not been acknowledged, each send under its next packet id. The network may lose its sends, or hold some back until
/// the next one that it delivers, by packet id. Payloads are player counts (code 05) unless sent otherwise, and an
/// acknowledgement releases the event of its id with its code, whichever server the controller meant it for.
/// </summary>
public sealed class ByHandFirehose(LinkRig rig, string kind, byte firstPacket)
{
    private readonly SortedDictionary<int, string> unacknowledged = [];
    private readonly List<string> heldBack = [];

    public byte Packet { get; private set; } = firstPacket;

    /// <summary>Which of its sends the network loses, by packet id.</summary>
    public Func<byte, bool> IsLost { get; init; } = _ => false;

    /// <summary>Which of its sends the network delivers only after the next one that it delivers, by packet id.</summary>
    public Func<byte, bool> IsHeldBack { get; init; } = _ => false;

    /// <summary>Whether an acknowledgement releases the event of its id whatever code it names, as a console's sender does.</summary>
    public bool IsReleasedByIdOnly { get; init; }

    public int NumUnacknowledged => unacknowledged.Count;

    public void Send(int id, string payload, bool isLost = false) => SendEvent(id, $"05 {payload}", isLost);

    /// <summary>Sends an event of any code: its code and what follows, in hexadecimal.</summary>
    public void SendEvent(int id, string evt, bool isLost = false)
    {
        unacknowledged[id] = evt;
        string datagram = $"{kind} {Packet:X2} 17 {id:X2} {evt}";
        if (IsHeldBack(Packet))
        {
            heldBack.Add(datagram);
        }
        else if (!isLost && !IsLost(Packet))
        {
            rig.Receive(datagram);
            foreach (string late in heldBack)
            {
                rig.Receive(late);
            }

            heldBack.Clear();
        }

        Packet++;
    }

    public void TakeAcknowledgements()
    {
        foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
        {
            string[] fields = ack.Split(' ');
            int id = Convert.ToInt32(fields[3], 16);
            if (unacknowledged.TryGetValue(id, out string? evt) && (IsReleasedByIdOnly || evt.StartsWith(fields[4], StringComparison.Ordinal)))
            {
                unacknowledged.Remove(id);
            }
        }
    }

    /// <summary>
    /// Plays the given frames: after each, it takes the acknowledgements, resends what is unacknowledged every 0.25 s (or the
    /// frames given), lets
    /// others speak, and sends its last event, if it has one, once all before it are acknowledged. It may stop once the link
    /// connects afresh.
    /// </summary>
    /// <returns>Whether the last event was sent.</returns>
    public bool PlayUntilAllAcknowledged(
        int frames, int lastId, string? last, Action<int> meanwhile, bool stopOnReconnect = false, int resendFrames = 15)
    {
        bool isLastSent = false;
        for (int frame = 1; frame <= frames && !(stopOnReconnect && rig.HasReconnected); frame++)
        {
            rig.Step();
            TakeAcknowledgements();
            if (frame % resendFrames == 0)
            {
                ResendUnacknowledged();
            }

            meanwhile(frame);
            if (last is not null && !isLastSent && NumUnacknowledged == 0)
            {
                isLastSent = true;
                Send(lastId, last);
            }
        }

        return isLastSent;
    }

    public void ResendUnacknowledged()
    {
        foreach (var (id, evt) in unacknowledged.ToList())
        {
            SendEvent(id, evt);
        }
    }
}
