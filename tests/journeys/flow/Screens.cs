/*
 * Keeps a table of named screens and walks a fresh rig to whichever one a test asks for. An entry
 * names the screen it starts from, so a way is a chain: Reach builds the rig and its accounts,
 * then Walk follows the chain back to a start, runs the steps forwards and waits for the state of
 * each screen it passes. Tests take names from Names as theory data. Steps rely on what the screen
 * before left behind, so changing one entry also changes those built on it.
 */
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>Something that a player can have in front of them, and the way to it.</summary>
/// <param name="State">The application's state while it shows.</param>
/// <param name="After">The screen from which the way starts; null for a fresh start.</param>
/// <param name="Steps">What the player and the console do from there.</param>
internal sealed record Screen(string Name, string State, string? After, Action<Rig> Steps)
{
    /// <summary>The console drops its channels when it travels.</summary>
    public bool SuspendsLink { get; init; }

    /// <summary>
    /// Returns a running rig that the caller has to dispose of. The order of the accounts matters:
    /// steps below address Ada, who has no password, as account 0.
    /// </summary>
    public Rig Reach(string language = "en-US")
    {
        // The flag of the screen asked for decides alone, because the options go into the rig's
        // constructor, before the walk. Walk does not look at the flags of screens on the way.
        var console = SuspendsLink ? new ConsoleOptions().Without(NodeCaps.PersistentConnection) : null;
        var rig = new Rig(console, setUp: device => device.SystemLanguage = language);
        rig.AddAccount("Ada");
        rig.AddAccount("Grace", Screens.Password, hint: "Where my old Navy ships would be");
        Walk(rig);
        return rig;
    }

    /// <summary>
    /// Recurses to the oldest screen first. For "menu" the steps run as players, welcome, home
    /// application, playing, paused, menu, and the wait after each one lets the next begin in a
    /// known state.
    /// </summary>
    private void Walk(Rig rig)
    {
        // A null After equals no name, so the recursion ends there. A name that is not in the
        // table ends it likewise, so After must repeat an entry's Name exactly.
        Screens.All.FirstOrDefault(screen => screen.Name == After)?.Walk(rig);
        Steps(rig);
        rig.WaitForState(State);
    }
}

/// <summary>Every screen that a player can reach, but for the pages of the menu and the notice of a console that shuts down.</summary>
internal static class Screens
{
    public const string Password = "sea";

    /// <summary>
    /// Names have to be unique, as Named accepts a single match. States are not: "password prompt"
    /// and "wrong password" share one, so the wait for the state does not tell such screens apart.
    /// </summary>
    public static readonly IReadOnlyList<Screen> All =
    [
        new("splash", "StateSplash", null, rig => rig.Wait(1)),
        new("searching", "StateSearching", null, rig => rig.Console.IsSilent = true),
        new("joining", "StateSearching", "splash", rig => rig.Console.IsSilent = true),
        new("consoles", "StateSelectServer", null, rig => rig.Network.AddConsole("192.0.2.11", new() { Name = "Attic" })),
        new("connecting", "StateConnectingToServer", "consoles", rig =>
        {
            // Silent before the choice, so that the attempt gets no answer and the screen stays.
            rig.Console.IsSilent = true;
            rig.Choose(".10" + rig.Text(":") + " Test Console");
        }),

        new("players loading", "StateSignIn", null, rig => rig.System.Accounts.Hold()),
        new("players", "StateSignIn", null, rig => rig.WaitForPlayerList()),
        new("languages", "StateLanguageSelect", "players", rig => rig.TapLanguageButton()),
        new("guest names", "StateGuestSignIn", "players", rig => rig.Choose(rig.Text("Guest") + "...")),
        new("guest keyboard", "StateGuestSignIn", "guest names", rig => Types(rig, rig.Text("Enter Name") + "...", "Bo")),
        new("guest welcome", "StateGuestAutoSignInWelcome", "guest keyboard", rig =>
        {
            // Held before the name is entered; with the account answers flowing, the sign-in could
            // carry the player past the welcome.
            rig.System.Accounts.Hold();
            rig.Enter("b");
        }),
        new("password prompt", "StatePasswordCheck", "players", rig => rig.Choose("Grace")),
        new("wrong password", "StatePasswordCheck", "password prompt", rig => rig.Enter("air")),
        new("account in use", "StateAccountInUse", "players", rig =>
        {
            // Marked once the list is already showing, so it is the choice of Ada that meets the
            // account in use.
            rig.System.Accounts.InUseElsewhere.Add(rig.System.Accounts.Accounts[0].Guid);
            rig.Choose("Ada");
        }),
        new("account missing", "StateAccountMissing", "players", rig =>
        {
            // The list on the controller still offers Ada after the console has lost her account.
            rig.System.Accounts.Accounts.RemoveAt(0);
            rig.Choose("Ada");
        }),
        new("welcome", "StateWelcome", "players", rig => rig.SignInAs("Ada")),

        new("nickname keyboard", "StateSignIn", "players", rig => rig.Choose(rig.Text("New Account") + "...")),
        new("empty form", "StateVerifyInfo", "nickname keyboard", rig => rig.Enter("")),
        new("no nickname", "StateNoNickname", "empty form", rig => rig.ChooseIcon("check")),
        new("no nickname keyboard", "StateNoNickname", "no nickname", rig => rig.ChooseKey("Set Name")),
        new("form", "StateVerifyInfo", "nickname keyboard", rig => rig.Enter("Linus")),
        new("form languages", "StateLanguageSelect", "form", rig => rig.ChooseField("Language")),
        new("new password keyboard", "StateVerifyInfo", "form", rig => rig.ChooseField("Password")),
        new("confirmation keyboard", "StateVerifyInfo", "new password keyboard", rig => rig.Enter("tux")),
        new("passwords differ", "StateConfirmPassword", "confirmation keyboard", rig => rig.Enter("tax")),
        new("passwords match", "StateConfirmPassword", "confirmation keyboard", rig => rig.Enter("tux")),
        new("hint keyboard", "StateConfirmPassword", "passwords match", rig => rig.ChooseField("Hint")),
        new("creating", "StateCreateAccount", "form", rig =>
        {
            // Keeps the answer to the creation back, so the screen lasts.
            rig.System.Accounts.Hold();
            rig.ChooseIcon("check");
        }),
        new("name taken", "StateCreateAccount", "form", rig => IsRefused(rig, CreatePlayerAccountResult.Fail_NameTaken)),
        new("registry full", "StateCreateAccount", "form", rig => IsRefused(rig, CreatePlayerAccountResult.Fail_RegistryFull)),
        new("edit form", "StateEditAccount", "players", rig =>
        {
            // Grace is the account with a password, so the sign-in needs it.
            rig.SignInAs("Grace", Password);
            rig.ChooseKey("Edit Account");
        }),
        new("edit keyboard", "StateEditAccount", "edit form", rig => rig.ChooseField("Nickname")),
        new("update refused", "StateCreateAccount", "edit keyboard", rig =>
        {
            // An update that is refused shows in StateCreateAccount, the same state as a refused
            // creation, and not in StateEditAccount.
            rig.Enter("y");
            IsRefused(rig, CreatePlayerAccountResult.Fail);
        }),
        new("delete question", "StateEditAccount", "edit form", rig => rig.ChooseIcon("trash")),

        new("downloading", "StateInitingGameAssets", "welcome", rig =>
        {
            // The slow rate comes before the launch, so the large game's assets are still on their
            // way when Continue is chosen 1.5 s later.
            rig.Console.Blobs.BytesPerSecond = Games.SlowBytesPerSecond;
            rig.System.Launch(Games.Large(), "Large");
            rig.Wait(1.5);
            rig.ChooseKey("Continue");
        }),
        new("game splash", "StateGameSplash", "downloading", rig => rig.Wait(4)),
        new("home application", "StateReady", "welcome", rig => rig.ChooseKey("Continue")),
        new("hand-off", "StatePersistentAppTravel", "home application", rig => rig.System.Launch(Games.WithPages(), "Test Game")),
        new("suspended hand-off", "StateSuspendedAppTravel", "home application",
            rig => rig.System.Launch(Games.WithPages(), "Test Game"))
        {
            // The same launch as for "hand-off"; the missing persistent connection alone turns the
            // state into StateSuspendedAppTravel.
            SuspendsLink = true,
        },
        new("playing", "StateReady", "home application", rig =>
        {
            // Later entries build on both the page and the enabled game menu: "game options" has
            // to find a Game item in the menu.
            rig.Play(Games.WithPages());
            rig.Console.Controller.SendPage("play.orb");
            rig.Console.Controller.SendGameMenu(GameMenuAction.Enable);
            rig.Settle();
        }),
        new("game keyboard", "StateReady", "playing", rig => Sends(rig, controller => controller.SendKeyboardQuery("Your word"))),
        new("motion advisory", "StateMotionControlWarning", "playing", UsesMotion),
        new("liability", "StateLanyardLiability", "motion advisory", rig => rig.ChooseKey("No Lanyard")),
        new("lanyard advisory", "StateNoLanyard", "liability", rig => rig.Back()),
        new("paused", "StatePaused", "playing", rig => rig.System.SetState(ConsoleState.GamePaused)),
        new("menu", "StateHomeMenu", "paused", rig => rig.PressHome()),
        new("game options", "StateGameOptions", "menu", rig =>
        {
            // The list is sent after the player has asked for the options, as the console's answer
            // to that choice.
            rig.ChooseKey("Game");
            rig.ChooseKey("Game Options");
            Sends(rig, controller => controller.SendList("Options", ["Easy", "Hard"]));
        }),
        new("dice", "StateDiceSharker", "playing", rig => rig.Send(Code.DiceShakerOpen, 0)),
        new("goodbye page", "StateGameGoodbye", "playing", rig => rig.System.Exit()),
        new("goodbye", "StateGameGoodbye", "home application", rig =>
        {
            // Starts from the home application and not from "playing", because that one already
            // runs a game with pages.
            rig.Play(Games.Bare());
            rig.System.Exit();
        }),
        new("suspended goodbye", "StateGameGoodbye", "playing", rig => rig.System.Exit()) { SuspendsLink = true },
        new("sleeping", "StateSleeping", "playing", rig => rig.System.Sleep()),
        new("restarting", "StateHalvoRestarting", "playing", rig => rig.Send(Code.Console, (byte)ConsoleCommand.Restart)),
    ];

    /// <summary>
    /// Read from the table, so a new entry joins the theories that use it by itself.
    /// </summary>
    public static TheoryData<string> Names => [.. All.Select(screen => screen.Name)];

    /// <summary>
    /// Throws when the name is unknown or occurs twice.
    /// </summary>
    public static Screen Named(string name) => All.Single(screen => screen.Name == name);

    public static Rig Reach(string name) => Named(name).Reach();

    /// <summary>
    /// Both inputs travel as flags in one byte. The signature is that of Steps, so the method
    /// itself can stand in the table.
    /// </summary>
    public static void UsesMotion(Rig rig) =>
        rig.Send(Code.ControlsUsed, (byte)(OptionalControllerInputs.Disc | OptionalControllerInputs.MotionControl));

    /// <summary>
    /// Types without entering, which leaves the keyboard open with its text for the next screen.
    /// </summary>
    private static void Types(Rig rig, string item, string text)
    {
        rig.Choose(item);
        rig.Type(text);
    }

    /// <summary>
    /// Settling afterwards gives the controller time to take in what the console sent.
    /// </summary>
    private static void Sends(Rig rig, Action<ControllerSession> send)
    {
        send(rig.Console.Controller);
        rig.Settle();
    }

    /// <summary>
    /// Sends the open form and has the console refuse it with the given result.
    /// </summary>
    private static void IsRefused(Rig rig, CreatePlayerAccountResult result)
    {
        rig.System.Accounts.ForcedRefusal = result;
        rig.ChooseIcon("check");
        rig.Settle();
        // Cleared only after settling, since the refusal must still be set when the request
        // arrives. From then on requests are answered normally again.
        rig.System.Accounts.ForcedRefusal = null;
    }
}
