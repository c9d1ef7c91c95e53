using System.Buffers.Binary;
using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Demo;

/// <summary>
/// The demo console's software: a home menu and two games, for the controller that was ready last. It runs one
/// <see cref="Activity"/> at a time, and holds it while something else covers the touch-screen area.
/// </summary>
public sealed class Tour
{
    /// <summary>Without the early download, a game's files arrive while the controller shows its bar.</summary>
    public static readonly ConsoleOptions ConsoleOptions =
        new ConsoleOptions { Name = "Demo Console" }.Without(PlayerCommsShared.NodeCaps.EarlyAppAssetDownload);

    /// <summary>What a game needs to start comes slowly enough for the bar to be seen; the rest before its splash page ends.</summary>
    private const int SlowBytesPerSecond = 90_000, FastBytesPerSecond = 1_200_000;

    /// <summary>A controller puts its screen back a frame or two after it is uncovered, over whatever it was sent by then.</summary>
    private const double SettleSeconds = 0.2;

    private const double ShortestFrame = 0.015, LongestFrame = 0.1;

    private readonly SimulatedConsole console;
    private readonly bool[] wasPressed = new bool[NUM_HARDWARE_BUTTONS];
    private ControllerSession? player;
    private Activity? activity;
    private bool isShown, isReady, isMenuOpen, wasTouched;
    private double coveredTime, frameTime;

    public Tour(SimulatedConsole console, ConsoleSystem system, Random random)
    {
        (this.console, System, Random) = (console, system, random);
        Content.Load("home", system.Home);
        system.TravelSeconds = 1.6;
        console.EventReceived += OnEvent;
        console.StateReceived += OnState;
        console.Ticked += _ => Tick();

        // Said this early, a game's motion controls bring up their advisory before its splash page rather than after it.
        system.Arrived += _ => console.Send(Code.ControlsUsed, (byte)FirstActivity().ControlsUsed);
    }

    /// <summary>Tells what the console does, in words.</summary>
    public event Action<string>? Noted;

    internal ConsoleSystem System { get; }

    internal Random Random { get; }

    internal ControllerSession Player => player ?? throw new InvalidOperationException("No player has been ready yet.");

    internal string PlayerName => System.Accounts.SignedInOn(Player)?.NickName is { Length: > 0 } name ? name : "guest";

    internal Title Stars { get; } = new("Star Harvest", "stars", tour => new StarHarvest(tour));

    internal Title Garden { get; } = new("Sand Garden", "garden", tour => new SandGarden(tour));

    private bool IsBusy => isMenuOpen || System.IsTravelling || System.State == ConsoleState.Sleeping;

    /// <summary>Who the controls are meant for.</summary>
    private Activity? Listener => isShown && !IsBusy ? activity : null;

    internal void Note(string text) => Noted?.Invoke(text);

    /// <summary>Ends the present activity. The next is shown as soon as the touch-screen area is free.</summary>
    internal void Open(Activity? next)
    {
        if (isShown)
        {
            activity?.Leave();
        }

        (activity, isShown) = (next, false);
    }

    /// <param name="title">Null for the home application.</param>
    internal void TravelTo(Title? title)
    {
        Note($"travelling to {title?.Name ?? "the home menu"}");
        if (title is not null && System.Running == System.Home)
        {
            System.Launch(title.Assets, title.Name);
        }
        else
        {
            System.Exit(title?.Assets, title?.Name);
        }
    }

    internal Activity FirstActivity() =>
        Array.Find([Stars, Garden], title => title.Assets == System.Running)?.Start(this) ?? new HomeMenu(this);

    private void OnEvent(ControllerSession controller, ReceivedEvent received)
    {
        switch (received.Code, received.Payload)
        {
            case (Code.BlobRequest, [_, _, _, _, _]):
                PaceDownload(BinaryPrimitives.ReadUInt32LittleEndian(received.Payload.AsSpan(1)));
                break;
            case (Code.Console, [(byte)ConsoleCommand.Restart]):
                Note("restarting");
                System.Restart();
                break;
            case (Code.Ready, _):
                Open(FirstActivity());
                (player, isReady, isMenuOpen, coveredTime) = (controller, true, false, console.Now);
                break;
            case var _ when controller == player:
                OnPlayerEvent(received);
                break;
        }
    }

    private void PaceDownload(uint hashOfName)
    {
        bool isAwaited = System.Running != System.Home && System.Running.KindOf(hashOfName) == ControllerAssetKind.requiredForPlay;
        console.Blobs.BytesPerSecond = isAwaited ? SlowBytesPerSecond : FastBytesPerSecond;
    }

    private void OnPlayerEvent(ReceivedEvent received)
    {
        switch (received.Code, received.Payload)
        {
            // The first withdrawal is for the advisory; a second one turns the game down.
            case (Code.Withdraw, _) when !isReady && System.Running != System.Home && !System.IsTravelling:
                TravelTo(null);
                break;
            case (Code.Withdraw, _):
                isReady = false;
                Open(null);
                break;
            case (Code.HomeMenuActivity, [var action]):
                isMenuOpen = (HomeMenuAction)action is not (HomeMenuAction.None or HomeMenuAction.GameOptions);
                break;
        }

        if (isShown)
        {
            activity?.OnEvent(received);
        }
    }

    private void OnState(ControllerSession controller)
    {
        if (controller != player)
        {
            return;
        }

        var state = controller.LastState;
        Listener?.OnControlsChanged();
        for (int i = 0; i < wasPressed.Length; i++)
        {
            if (state.ActionButton(i) && !wasPressed[i])
            {
                Listener?.OnButton(i);
            }

            wasPressed[i] = state.ActionButton(i);
        }

        if (wasTouched && state.numTouches == 0)
        {
            Listener?.OnFingerLifted();
        }

        wasTouched = state.numTouches > 0;
    }

    private void Tick()
    {
        if (System.IsTravelling || player is not { IsConnected: true })
        {
            Open(null);
        }

        if (activity is null || IsBusy || (isShown && System.State is ConsoleState.GamePaused or ConsoleState.GameInOptions))
        {
            coveredTime = console.Now;
            activity?.Page.Forget();
            return;
        }

        // Waiting for the acknowledgements keeps a slow controller from falling behind.
        double seconds = console.Now - frameTime;
        if (console.Now < coveredTime + SettleSeconds || seconds < ShortestFrame || !Player.IsIdle)
        {
            return;
        }

        frameTime = console.Now;
        if (!isShown)
        {
            isShown = true;
            Player.Send(Code.ControlsUsed, (byte)activity.ControlsUsed);
            Player.Send(Code.SetNumButtons, (byte)activity.NumButtons);
            activity.Show();
        }

        activity.Update((float)Math.Min(seconds, LongestFrame));
    }
}
