using System.Runtime.CompilerServices;
using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.TestConsole;

/// <summary>
/// The console's side of the link, for tests, benchmarks and the demo. It acts only when it is ticked or called, and on that one
/// thread, whichever network it is on. Accounts and games are built on its events.
/// </summary>
public sealed partial class SimulatedConsole : IDisposable
{
    private readonly TimeProvider clock;
    private readonly long origin;
    private readonly List<ControllerSession> controllers = [];
    private double lastTickTime;
    private bool isDisposed;

    /// <summary>Starts listening. On a <see cref="MemoryNetwork"/>, use <see cref="MemoryNetwork.AddConsole"/>.</summary>
    public SimulatedConsole(ILinkNetwork network, TimeProvider clock, ConsoleOptions? options = null)
    {
        this.clock = clock;
        origin = clock.GetTimestamp();
        Options = options ?? new ConsoleOptions();
        HostId = GetHostIdFromIpAddress(Options.Address);
        inbox = new DelayLine(clock, Options.Seed);
        outbox = new DelayLine(clock, Options.Seed + 1);
        receive = Receive;
        transmit = Transmit;
        Blobs = new BlobService(this);
        socket = network.Listen(Options.Port, new Listener(inbox));
    }

    /// <summary>A controller has been accepted; events sent to it from here reach it when it is ready for them.</summary>
    public event Action<ControllerSession>? ControllerConnected;

    public event Action<ControllerSession>? ControllerLeft;

    /// <summary>The controller's channels have started afresh for the next server, which knows nothing that was asked before.</summary>
    public event Action<ControllerSession>? ChannelsRestarted;

    /// <summary>Each controller's events, once and in order.</summary>
    public event Action<ControllerSession, ReceivedEvent>? EventReceived;

    /// <summary>An event sent to a controller has been acknowledged by it, for the first time. Raised on the console's thread.</summary>
    public event Action<ControllerSession, ReceivedEvent>? EventAcknowledged;

    /// <summary>The controller's <see cref="ControllerSession.LastState"/> has been overwritten.</summary>
    public event Action<ControllerSession>? StateReceived;

    /// <summary>Every datagram of a connected controller, whole: blob packets arrive only here.</summary>
    public event Action<ControllerSession, ReadOnlySpan<byte>>? DatagramReceived;

    /// <summary>The end of a tick, with the seconds since the one before. A silent console does not tick.</summary>
    public event Action<double>? Ticked;

    public ConsoleOptions Options { get; private set; }

    public byte HostId { get; }

    public BlobService Blobs { get; }

    /// <summary>Seconds since the console was made.</summary>
    public double Now => clock.GetElapsedTime(origin).TotalSeconds;

    /// <summary>The connected controllers, oldest first. They are told apart by their addresses.</summary>
    public IReadOnlyList<ControllerSession> Controllers => controllers;

    /// <summary>The controller that connected last.</summary>
    public ControllerSession Controller =>
        controllers is [.., var last] ? last : throw new InvalidOperationException("No controller is connected.");

    /// <summary>The controls of <see cref="Controller"/>.</summary>
    public ControllerState LastState => Controller.LastState;

    /// <summary>While set, the console neither hears nor sends anything, but forgets nothing.</summary>
    public bool IsSilent { get; set; }

    /// <summary>Which of the two kinds of server its datagrams say they come from.</summary>
    public bool IsSystemServer { get; private set; } = true;

    /// <summary>Lets a moment pass for everything, this console's tick included. The waiting methods need it.</summary>
    public Action? Step { get; set; }

    /// <summary>Handles what has arrived, then sends what is due.</summary>
    public void Tick()
    {
        if (isDisposed)
        {
            return;
        }

        double seconds = Now - lastTickTime;
        lastTickTime += seconds;
        inbox.Drain(receive);
        if (!IsSilent)
        {
            for (int i = 0; i < controllers.Count; i++)
            {
                controllers[i].Tick();
            }

            Ticked?.Invoke(seconds);
            SpeakAsLeftServer();
        }

        outbox.Drain(transmit);
    }

    /// <summary>Sends an event to every connected controller.</summary>
    public void Send(RemoteEvent.Code code, Action<XferCodec.Writer> writePayload) =>
        controllers.ForEach(controller => controller.Send(code, writePayload));

    /// <summary>Sends an event to every connected controller.</summary>
    public void Send(RemoteEvent.Code code, params ReadOnlySpan<byte> payload)
    {
        foreach (var controller in controllers)
        {
            controller.Send(code, payload);
        }
    }

    /// <summary>
    /// Hands over from the system to a game, or back. Without a persistent connection the channels start afresh and what was not
    /// acknowledged is lost: announce the travel first, and wait until the controllers are idle.
    /// </summary>
    public void ChangeServerKind()
    {
        KeepCopiesOfOldServer();
        IsSystemServer = !IsSystemServer;
        if ((Options.Caps & NodeCaps.PersistentConnection) == 0)
        {
            controllers.ForEach(controller => controller.RestartChannels());
            controllers.ForEach(Blobs.Forget);
            controllers.ForEach(controller => ChannelsRestarted?.Invoke(controller));
        }
    }

    /// <summary>Forgets every controller without a word to it, as a console does that is switched off and on.</summary>
    /// <param name="caps">What it can do from now on; the same as before by default.</param>
    public void Restart(NodeCaps? caps = null)
    {
        Options = Options with { Caps = caps ?? Options.Caps };
        while (controllers is [var first, ..])
        {
            Drop(first);
        }

        (IsSystemServer, hasLeftServer) = (true, false);
    }

    /// <summary>Lets time pass until a controller is connected, and gives the latest.</summary>
    public ControllerSession WaitForController(double seconds = 20)
    {
        WaitUntil(() => controllers.Count > 0, seconds, "a controller");
        return Controller;
    }

    /// <summary>Lets time pass until the <see cref="Controller"/> has sent such an event, and takes it.</summary>
    public ReceivedEvent WaitFor(RemoteEvent.Code code, Predicate<ReceivedEvent>? isWanted = null, double seconds = 20) =>
        WaitForController(seconds).WaitFor(code, isWanted, seconds);

    /// <summary>Lets time pass until every event sent has been acknowledged.</summary>
    public void WaitUntilIdle(double seconds = 20) =>
        WaitUntil(() => controllers.TrueForAll(controller => controller.IsIdle), seconds, "acknowledgements");

    /// <summary>Calls <see cref="Step"/> until the condition holds.</summary>
    /// <exception cref="TimeoutException">It does not within the time.</exception>
    public void WaitUntil(Func<bool> condition, double seconds = 20, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        var step = Step ?? throw new InvalidOperationException($"Set {nameof(Step)} before waiting.");
        for (double deadline = Now + seconds; !condition(); step())
        {
            if (Now > deadline)
            {
                var latest = controllers.SelectMany(controller => controller.Events.TakeLast(10));
                throw new TimeoutException($"The console still waits for {what}. Its latest events: {string.Join(", ", latest)}");
            }
        }
    }

    public void Dispose()
    {
        isDisposed = true;
        socket.Dispose();
    }

    internal int? FirstFreeSlot() =>
        Enumerable.Range(0, MAX_CLIENT_CONNECTIONS).Cast<int?>()
            .Except(controllers.Select(controller => controller.Slot))
            .FirstOrDefault();

    internal void RaiseEventReceived(ControllerSession controller, ReceivedEvent received) =>
        EventReceived?.Invoke(controller, received);

    internal void RaiseStateReceived(ControllerSession controller) => StateReceived?.Invoke(controller);

    internal void RaiseEventAcknowledged(ControllerSession controller, ReceivedEvent acknowledged) =>
        EventAcknowledged?.Invoke(controller, acknowledged);
}
