using Kesp.Engine;
using Kesp.Halvo;
using Kesp.TestConsole;

namespace Kesp.Harness;

/// <summary>The whole application, headless, and a test console, on a network in memory. All moves only when stepped.</summary>
public partial class Rig : Stage
{
    public const string ControllerAddress = "192.0.2.20", ConsoleAddress = "192.0.2.10";

    /// <param name="console">What the console is; one with every capability by default.</param>
    /// <param name="dataFolder">The folder of an earlier run, for a restart.</param>
    /// <param name="setUp">Changes the device before the application starts.</param>
    /// <param name="seed">For the network, the link and the dice.</param>
    public Rig(ConsoleOptions? console = null, string? dataFolder = null, Action<HeadlessDevice>? setUp = null, int seed = 1)
        : this(rig => rig.ConnectInMemory(console), dataFolder, setUp, seed)
    {
    }

    /// <summary>For a rig on another network.</summary>
    protected Rig(Func<Rig, Ends> connect, string? dataFolder = null, Action<HeadlessDevice>? setUp = null, int seed = 1)
        : base(dataFolder, setUp)
    {
        Network = new MemoryNetwork(Device.Clock, seed);
        (Console, var host, var linkOptions) = connect(this);
        Console.Step = () => Step();
        System = new ConsoleSystem(Console);
        App = new ControllerScene(Scene, host, linkOptions, new Random(seed));
        App.Begin();
    }

    public MemoryNetwork Network { get; }

    public SimulatedConsole Console { get; }

    public ConsoleSystem System { get; }

    public ControllerScene App { get; }

    public HalvoControllerSys Root => App.Root;

    /// <summary>The name of the application's state, such as "StateReady".</summary>
    public string? State => Root.stateName;

    /// <summary>A guest who is ready in the home application, with that many action buttons.</summary>
    public static Rig PlayingAsGuest(int buttons = 0, ConsoleOptions? console = null)
    {
        var rig = new Rig(console);
        rig.SignInAsGuest();
        rig.Send(RemoteEvent.Code.SetNumButtons, (byte)buttons);
        return rig;
    }

    public void WaitForState(string state, double seconds = 30) => WaitUntil(() => State == state, seconds, $"{state}, since {State}");

    /// <summary>Waits for the player list, with the console's accounts in it.</summary>
    public void WaitForPlayerList()
    {
        WaitForState("StateSignIn");
        Settle();
    }

    /// <summary>From the splash or the player list to playing, as the anonymous guest.</summary>
    public void SignInAsGuest()
    {
        WaitForPlayerList();
        Choose(Text("Guest") + "...");
        Choose(Root.GetAnonymousDisplayName());
        WaitForState("StateReady");
        Settle();
    }

    /// <summary>Has the console travel to a game, waits until the player is in it, and starts play.</summary>
    public void Play(GameAssets game, string displayName = "Test Game")
    {
        System.Launch(game, displayName);
        WaitUntil(() => !System.IsTravelling && Root.isAppConnected && State == "StateReady"
            && Root.controllerAssetsClient.hasAllAssets, 60);
        System.SetState(ConsoleState.GameInPlay);
        Settle();
    }

    /// <summary>Sends an event from the console, and lets the application act on it.</summary>
    public void Send(RemoteEvent.Code code, params ReadOnlySpan<byte> payload)
    {
        Console.Send(code, payload);
        Settle();
    }

    public void Send(RemoteEvent.Code code, Action<XferCodec.Writer> writePayload)
    {
        Console.Send(code, writePayload);
        Settle();
    }

    /// <summary>Runs frames until the console's events have arrived and what they set off has come back.</summary>
    public void Settle()
    {
        Step(2);
        Console.WaitUntilIdle();
        Step(3);
    }

    /// <summary>Turns the device and waits for the touch-screen area to follow.</summary>
    public void Turn(DeviceOrientation orientation)
    {
        Device.Motion.Orientation = orientation;
        Wait(0.6);
    }

    /// <summary>A key's text in the application's present language.</summary>
    public string Text(string key) => Utils.Localized.Get(key, source: Scene.Localization);

    /// <summary>Fails the test when a key without a translation has come to the screen.</summary>
    public override void Dispose()
    {
        base.Dispose();
        if (Log.MissingText is { } missing)
        {
            throw new InvalidOperationException($"A raw key was shown in '{Root.languageInfo.halvoCodeName}'. {missing}");
        }
    }

    /// <summary>
    /// The console answers within the frame, so it sees at once what a frame has sent. What the application does away from its
    /// frames, such as a password's hash, is done before the next frame, unless the test holds it.
    /// </summary>
    protected override void RunFrame()
    {
        if (!Root.backgroundWork.WaitForPending(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("The application's work away from its frames did not end.");
        }

        Scene.RunFrame();
        Network.Pump();
    }

    private Ends ConnectInMemory(ConsoleOptions? options)
    {
        var console = Network.AddConsole(ConsoleAddress, options);
        var host = Network.AddHost(ControllerAddress);
        return new Ends(console, host, host.LinkOptions);
    }

    /// <summary>The console, and the application's way to it.</summary>
    protected sealed record Ends(SimulatedConsole Console, ILinkNetwork Network, LinkOptions LinkOptions);
}
