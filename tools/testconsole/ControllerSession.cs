using System.Net;
using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.TestConsole;

/// <summary>One connection of one controller, as the console sees it: what came from it, and the ways to send to it.</summary>
public sealed partial class ControllerSession
{
    private const int MaxPayloadBytes =
        NetworkEventXferShared.MaxNetworkEventBytes - PacketEventXferProtocol.SizeNetworkEventXferHeader;

    private readonly List<ReceivedEvent> events = [];
    private readonly List<ReceivedEvent> untaken = [];
    private readonly List<PitchReport> pitches = [];

    internal ControllerSession(SimulatedConsole console, IPEndPoint endPoint, NodeCaps caps, ushort hostId)
    {
        Console = console;
        EndPoint = endPoint;
        Caps = caps;
        HostId = hostId;
        lastHeardTime = console.Now;
        RestartChannels();
    }

    public SimulatedConsole Console { get; }

    /// <summary>The address and port that the controller announced.</summary>
    public IPEndPoint EndPoint { get; }

    public NodeCaps Caps { get; }

    public ushort HostId { get; }

    /// <summary>False once the controller has disconnected or connected anew.</summary>
    public bool IsConnected { get; internal set; } = true;

    /// <summary>The player slot that it was given; null while it has none.</summary>
    public int? Slot { get; private set; }

    /// <summary>One object, which every fresh state packet overwrites.</summary>
    public ControllerState LastState { get; } = new();

    /// <summary>Fresh state packets so far, repeats of an unchanged state included.</summary>
    public int NumStates { get; private set; }

    public int NumHeartbeats { get; private set; }

    /// <summary>Every event so far, in the order of delivery.</summary>
    public IReadOnlyList<ReceivedEvent> Events => events;

    /// <summary>The pitch stream so far, without its repeats.</summary>
    public IReadOnlyList<PitchReport> Pitches => pitches;

    public PitchReport? LastPitch { get; private set; }

    /// <summary>The event id that the next event sent to it takes.</summary>
    public byte NextEventId => channel.NextIdOut;

    /// <summary>The controller has acknowledged every event sent to it.</summary>
    public bool IsIdle => channel.NumUnacknowledged == 0;

    /// <summary>Sends an event, in order and until it is acknowledged.</summary>
    public void Send(RemoteEvent.Code code, Action<XferCodec.Writer> writePayload)
    {
        var writer = new XferCodec.Writer(new byte[MaxPayloadBytes]);
        writePayload(writer);
        Send(code, writer.Written);
    }

    /// <summary>Sends an event with these bytes as its payload, even one that no controller takes.</summary>
    public void Send(RemoteEvent.Code code, params ReadOnlySpan<byte> payload)
    {
        channel.Enqueue(code, payload);
        channel.SendDue(Console.Now);
    }

    /// <summary>
    /// Gives the controller a player slot, after which it sends its controls. By default it keeps its own or gets a free one.
    /// </summary>
    public void AssignSlot(int? slot = null)
    {
        Slot = slot ?? Slot ?? Console.FirstFreeSlot();
        if (Slot is { } assigned)
        {
            Send(RemoteEvent.Code.PlayerOrder, (byte)assigned);
        }
    }

    /// <summary>Says which application now serves the console's side.</summary>
    public void SendAppConnected(string packageId, uint directoryHash = 0) =>
        Send(RemoteEvent.Code.AppConnected, writer => writer.WriteString(packageId).WriteUint32(directoryHash));

    /// <summary>
    /// Reports the console's state, for SystemApp, PreLaunchGame and GameExiting with the application that it leads to.
    /// </summary>
    public void SendState(ConsoleState state, string? packageId = null, uint directoryHash = 0, string? displayName = null) =>
        Send(RemoteEvent.Code.StateOfConsole, writer =>
        {
            writer.WriteByte((int)state);
            if (packageId is not null)
            {
                writer.WriteString(packageId).WriteUint32(directoryHash);
            }

            if (displayName is not null)
            {
                writer.WriteString(displayName);
            }
        });

    public IReadOnlyList<ReceivedEvent> EventsOf(RemoteEvent.Code code) => events.FindAll(received => received.Code == code);

    /// <summary>The oldest event of this code that has not been taken before; null when there is none.</summary>
    public ReceivedEvent? Take(RemoteEvent.Code code, Predicate<ReceivedEvent>? isWanted = null)
    {
        int index = untaken.FindIndex(received => received.Code == code && isWanted?.Invoke(received) != false);
        if (index < 0)
        {
            return null;
        }

        var taken = untaken[index];
        untaken.RemoveAt(index);
        return taken;
    }

    /// <summary>As <see cref="Take"/>, but lets time pass until there is one.</summary>
    public ReceivedEvent WaitFor(RemoteEvent.Code code, Predicate<ReceivedEvent>? isWanted = null, double seconds = 20)
    {
        ReceivedEvent? taken = null;
        Console.WaitUntil(() => (taken = Take(code, isWanted)) is not null, seconds, $"the event {code}");
        return taken!;
    }

    /// <summary>Forgets the events and pitch reports so far.</summary>
    public void ClearHistory()
    {
        events.Clear();
        untaken.Clear();
        pitches.Clear();
    }
}

/// <summary>One message of the microphone's pitch stream: the pitch in hertz, the volume from 0 to 1.</summary>
public readonly record struct PitchReport(float Pitch, float Volume);
