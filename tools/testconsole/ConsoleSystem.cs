using Kesp.Engine;
using Kesp.Halvo;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.TestConsole;

/// <summary>The console's system software: it greets controllers, keeps accounts, sleeps, and travels between games.</summary>
public sealed class ConsoleSystem
{
    /// <summary>A controller not heard from for this long has gone away, and a travel no longer waits for it.</summary>
    private const double GoneSeconds = 10;

    private static readonly uint[] PlayerColors = [0x1BA4B8, 0xF2793D, 0x7C49F1, 0x4CC764, 0xF0C230, 0xE8487F, 0x3D7DF2, 0xFFFFFF];

    private readonly SimulatedConsole console;
    private double? arrivalTime;
    private string? destinationName;
    private ConsoleState stateBeforeSleep;

    public ConsoleSystem(SimulatedConsole console)
    {
        this.console = console;
        Accounts = new AccountRegistry(console);
        console.Blobs.Game = Home;
        console.EventReceived += OnEvent;
        console.ControllerConnected += AnnounceTravel;
        console.Ticked += _ => ArriveWhenDue();
    }

    /// <summary>
    /// The console has handed over to another application, which has yet to say anything: what the one left behind sends now
    /// comes just before the new one's first events.
    /// </summary>
    public event Action<GameAssets>? Switched;

    /// <summary>An application has started and told the controllers so.</summary>
    public event Action<GameAssets>? Arrived;

    public AccountRegistry Accounts { get; }

    public GameAssets Home { get; } = new(PackageIds.Home);

    /// <summary>The application that runs, or is about to.</summary>
    public GameAssets Running => console.Blobs.Game;

    public ConsoleState State { get; private set; } = ConsoleState.SystemApp;

    /// <summary>How long an application takes to start.</summary>
    public double TravelSeconds { get; set; } = 2.5;

    public bool IsTravelling => arrivalTime is not null;

    /// <summary>
    /// Controllers left behind by a travel with events that they had not acknowledged, because they had fallen silent. Those
    /// events are lost, so a test of a controller that stays must see none.
    /// </summary>
    public int NumControllersGivenUp { get; private set; }

    /// <summary>Starts a game from the home application.</summary>
    public void Launch(GameAssets game, string displayName) => Travel(ConsoleState.PreLaunchGame, game, displayName);

    /// <summary>Ends the game, for the home application unless another is named.</summary>
    public void Exit(GameAssets? next = null, string? displayName = null) => Travel(ConsoleState.GameExiting, next ?? Home, displayName);

    /// <summary>Tells every controller of a state that needs no travel, such as playing or paused.</summary>
    public void SetState(ConsoleState state)
    {
        State = state;
        ForEachController(SendState);
    }

    public void Sleep()
    {
        if (State != ConsoleState.Sleeping)
        {
            stateBeforeSleep = State;
            console.Send(Code.Console, (byte)ConsoleCommand.Sleep);
            SetState(ConsoleState.Sleeping);
        }
    }

    public void Awaken()
    {
        if (State == ConsoleState.Sleeping)
        {
            SetState(stateBeforeSleep);
        }

        console.Send(Code.Console, (byte)ConsoleCommand.Awaken);
    }

    /// <summary>Goes off and on again: the controllers are forgotten, and the home application runs.</summary>
    public void Restart()
    {
        (State, console.Blobs.Game, arrivalTime) = (ConsoleState.SystemApp, Home, null);
        console.Restart();
    }

    private void Travel(ConsoleState announcement, GameAssets destination, string? displayName)
    {
        (State, console.Blobs.Game, arrivalTime) = (announcement, destination, console.Now + TravelSeconds);
        destinationName = displayName;
        ForEachController(AnnounceTravel);
    }

    /// <summary>One that connects on the way must hear of it too, or the change of server would take it by surprise.</summary>
    private void AnnounceTravel(ControllerSession controller)
    {
        if (IsTravelling)
        {
            controller.SendState(State, Running.Identifier, Running.DirectoryHash, destinationName);
        }
    }

    private void ArriveWhenDue()
    {
        // Its events are sent again until they are acknowledged, as long as the controller is heard; only then does the
        // application change.
        if (console.Now >= arrivalTime && console.Controllers.All(controller => controller.IsIdle || controller.SecondsUnheard > GoneSeconds))
        {
            NumControllersGivenUp += console.Controllers.Count(controller => !controller.IsIdle);
            (arrivalTime, State) = (null, Running == Home ? ConsoleState.SystemApp : ConsoleState.GameInMenu);
            console.ChangeServerKind();
            Switched?.Invoke(Running);
            ForEachController(Introduce);
            Arrived?.Invoke(Running);
        }
    }

    private void OnEvent(ControllerSession controller, ReceivedEvent received)
    {
        switch (received.Code, received.Payload)
        {
            case (Code.AppConnected, _):
                controller.Send(Code.Name, writer => writer.WriteString(console.Options.Name).WriteString($"console-{console.HostId}"));
                console.Send(Code.PlayerCount, (byte)console.Controllers.Count);
                if (!IsTravelling)
                {
                    Introduce(controller);
                }

                break;
            case (Code.Ready, _):
                controller.Send(Code.SetPlayerColor, writer =>
                    writer.WriteColor(Color.FromRgb(PlayerColors[(controller.Slot ?? 0) % PlayerColors.Length])));
                break;
            case (Code.Console, [(byte)ConsoleCommand.Sleep]): Sleep(); break;
            case (Code.Console, [(byte)ConsoleCommand.Awaken]): Awaken(); break;
            case (Code.EndGame, _) when Running != Home: Exit(); break;
            case (Code.EndPlay, _) when Running != Home: SetState(ConsoleState.GameInMenu); break;
        }
    }

    private void Introduce(ControllerSession controller)
    {
        SendState(controller);
        controller.SendAppConnected(Running.Identifier, Running.DirectoryHash);
    }

    private void SendState(ControllerSession controller) =>
        controller.SendState(State, State == ConsoleState.SystemApp ? Running.Identifier : null, Running.DirectoryHash);

    private void ForEachController(Action<ControllerSession> act)
    {
        foreach (var controller in console.Controllers)
        {
            act(controller);
        }
    }
}
