/*
 * Plays visits to games against a test console and checks which state, page and events the player
 * ends up with. A test brings a rig to a starting screen, acts as the player or as the console,
 * lets time pass and compares tuples, so that one failure shows state and page together. The games
 * come from Games, whose assets decide which pages exist. Page reduces what shows to a file name,
 * or to null when no active page is up, and that tells a game's own pages from the built-in texts.
 */
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

public class GameFlowTests
{
    [Fact]
    public void ALargeGameShowsItsBarThenItsSplashAndThePlayerIsReadyBeforeTheExtrasArrive()
    {
        using var rig = Screens.Reach("downloading");
        var bar = rig.Root.downloadBar;
        Assert.True(rig.Shows("Downloading assets...") && rig.Shows("REQUIRED ASSETS"));
        rig.Wait(3);
        // The fill is measured against its full width, so the check holds for any screen size; the
        // wide range asks only that the bar is under way, neither stuck at the start nor already
        // full.
        Assert.InRange(bar.imageFill.UiRect.Size.X / bar.widthFull, 0.3, 0.7);

        rig.WaitForState("StateGameSplash");
        rig.Wait(2);
        Assert.Equal(("StateGameSplash", "splash.orb", true), (rig.State, Page(rig), bar.IsShowing()));
        // The splash and the bar show together here, and no Ready may have gone out yet: showing
        // the splash must not count as being able to play.
        Assert.Empty(rig.Console.Controller.EventsOf(Code.Ready));

        rig.Console.WaitFor(Code.Ready);
        var assets = rig.Root.controllerAssetsClient;
        // Required assets are there while the full set is not, which proves that Ready did not
        // wait for the extras; the bar is gone although files are still to come.
        Assert.Equal(("StateReady", true, false, false),
            (rig.State, assets.hasRequiredAssets, assets.hasAllAssets, bar.IsShowing()));
    }

    [Fact]
    public void APlayerWhoTiresOfTheDownloadSignsOut()
    {
        using var rig = Screens.Reach("downloading");

        rig.Choose("Sign Out");
        // The long wait gives a download that was not stopped time to finish; the player must
        // still be at the sign-in with no bar and no account.
        rig.Wait(15);

        Assert.Equal(("StateSignIn", false), (rig.State, rig.Root.downloadBar.IsShowing()));
        Assert.Null(rig.System.Accounts.SignedInOn(rig.Console.Controller));
    }

    [Theory]
    [InlineData("Using Lanyard", true)]
    [InlineData("No Lanyard|Accept", true)]
    [InlineData("No Lanyard|Withdraw", false)]
    [InlineData("No Lanyard|back|Withdraw", false)]
    [InlineData("No Lanyard|back|Play Anyway|Accept", true)]
    [InlineData("No Lanyard|back|back|Using Lanyard", true)]
    public void AGameWithMotionTakesOnlyAPlayerWhoHasAccepted(string path, bool accepts)
    {
        using var rig = Screens.Reach("motion advisory");
        rig.Console.WaitFor(Code.Withdraw);
        // The Withdraw has to arrive before the history is cleared, so that the count of Ready
        // events below covers only what the path itself brings about.
        rig.Console.Controller.ClearHistory();

        // Each part of the path is one move: "No Lanyard|back|Withdraw" chooses, goes back, then
        // chooses again. The cast gives the conditional a delegate type that the method group
        // rig.Back can convert to.
        Array.ForEach(path.Split('|'), choice => (choice == "back" ? rig.Back : (Action)(() => rig.Choose(choice)))());
        rig.Wait(1.5);

        Assert.Equal(accepts ? "StateReady" : "StateWelcome", rig.State);
        // Accepting must announce the player exactly once, and withdrawing not at all.
        Assert.Equal(accepts ? 1 : 0, rig.Console.Controller.EventsOf(Code.Ready).Count);
        if (accepts)
        {
            // The acceptance lasts for this game, and no longer.
            Screens.UsesMotion(rig);
            Assert.Equal("StateReady", rig.State);
            rig.Play(Games.Bare());
            Screens.UsesMotion(rig);
        }
        else
        {
            // After a withdrawal the player is at the welcome screen, and going on from there must
            // ask again. Both branches therefore end at the warning that the last assertion
            // expects.
            rig.Choose("Continue");
        }

        Assert.Equal("StateMotionControlWarning", rig.State);
    }

    [Fact]
    public void ThePauseGivesTheGameItsPageBackAlsoAfterTheMenuAndTheGameOptions()
    {
        using var rig = Screens.Reach("paused");
        Assert.Equal("sysPause.orb", Page(rig));
        Resume(rig);

        rig.System.SetState(ConsoleState.GamePaused);
        rig.PressHome();
        rig.Choose("Game");
        rig.Choose("Game Options");
        // The options count as asked for only when the payload is exactly one byte, Open; the
        // console answers after that, first with its new state and then with the list.
        rig.Console.WaitFor(Code.GameMenuActivity, sent => sent.Payload is [(byte)GameMenuAction.Open]);
        rig.System.SetState(ConsoleState.GameInOptions);
        rig.Console.Controller.SendList("Options", ["Easy", "Hard"]);
        rig.Settle();
        rig.Choose("Hard");
        // Choices are counted from zero, so "Hard", the second of the two, returns 1.
        Assert.Equal(("StateGameOptions", 1), (rig.State, rig.Console.WaitFor(Code.DialogReturn).ReadChoice()));

        rig.Console.Controller.SendGameMenu(GameMenuAction.Close);
        rig.System.SetState(ConsoleState.GamePaused);
        rig.Settle();
        // The options were opened from the home menu, so closing them leads back there and not to
        // the pause; it takes another press of home to uncover the pause page.
        Assert.Equal("StateHomeMenu", rig.State);
        rig.PressHome();
        Assert.Equal(("StatePaused", "sysPause.orb"), (rig.State, Page(rig)));
        Resume(rig);

        // Going back to play must replace the pause page with the game's own play page, whichever
        // way the pause was reached.
        static void Resume(Rig rig)
        {
            rig.System.SetState(ConsoleState.GameInPlay);
            rig.Settle();
            Assert.Equal(("StateReady", "play.orb"), (rig.State, Page(rig)));
        }
    }

    /// <summary>
    /// The page falls back step by step: the goodbye page if the game has one, else its splash,
    /// else no page at all, in which case a built-in text thanks the player.
    /// </summary>
    [Theory]
    [InlineData(true, true, "goodbye.orb")]
    [InlineData(true, false, "splash.orb")]
    [InlineData(false, false, null)]
    public void AGameSaysGoodbyeWithWhatItHasForTwoSeconds(bool hasSplash, bool hasGoodbye, string? page)
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Play(hasSplash ? Games.WithPages(hasGoodbye: hasGoodbye) : Games.Bare());
        Assert.Contains(rig.App.Surface.RingLights, light => light.image!.Color.A > 0);

        rig.System.Exit();
        rig.Wait(0.4);
        Assert.Equal((page, page is null), (Page(rig), rig.Shows("Thanks for playing!")));
        // The ring lights were lit before the exit, as asserted above, so finding them all at zero
        // alpha shows that the goodbye put them out.
        Assert.All(rig.App.Surface.RingLights, light => Assert.Equal(0, light.image!.Color.A));
        // The waits add up to 1.9 seconds, when the goodbye must still show, and then to 2.1, when
        // it must be over.
        rig.Wait(1.5);
        Assert.Equal("StateGameGoodbye", rig.State);
        rig.Wait(0.2);
        Assert.NotEqual("StateGameGoodbye", rig.State);

        rig.WaitForState("StateReady");
        Assert.True(rig.Shows("Look at the TV."));
    }

    /// <summary>
    /// Only a lack of PersistentConnection changes the hand-off: without it the travel is a
    /// suspended one, with or without the other capabilities. The first row lacks nothing.
    /// </summary>
    [Theory]
    [InlineData((NodeCaps)0, "StatePersistentAppTravel")]
    [InlineData(NodeCaps.EarlyAppAssetDownload, "StatePersistentAppTravel")]
    [InlineData(NodeCaps.PersistentConnection, "StateSuspendedAppTravel")]
    [InlineData(NodeCaps.PersistentConnection | NodeCaps.EarlyAppAssetDownload | NodeCaps.FirehoseEvents, "StateSuspendedAppTravel")]
    public void APlayerTravelsFromGameToGameAndHomeOnOneSignIn(NodeCaps lacking, string handOff)
    {
        using var rig = new Rig(new ConsoleOptions().Without(lacking));
        var ada = rig.AddAccount("Ada");
        rig.SignInAs("Ada");
        rig.Choose("Continue");
        rig.WaitForState("StateReady");
        var controller = rig.Console.Controller;

        rig.System.Launch(Games.WithPages("first"), "First Game");
        rig.Wait(2);
        Assert.Equal(handOff, rig.State);
        Assert.Equal(["First Game"], rig.Texts);
        AssertArrives("com.example.first");

        rig.System.Exit(Games.WithPages("second"), "Second Game");
        rig.Wait(1);
        Assert.Equal("goodbye.orb", Page(rig));
        AssertArrives("com.example.second");

        rig.System.Exit();
        AssertArrives(PackageIds.Home);
        Assert.Empty(rig.Log.Errors);

        // One leg of the journey. Clearing the history once the travel is over means that the
        // Ready waited for must come from the new application, not from the one just left. The
        // controller and the account are compared with those from before the first launch, so a
        // second sign-in or a replaced controller would fail.
        void AssertArrives(string application)
        {
            rig.WaitUntil(() => !rig.System.IsTravelling);
            controller.ClearHistory();
            controller.WaitFor(Code.Ready);
            rig.Wait(1.5);
            Assert.Equal(("StateReady", application), (rig.State, rig.Root.controllerAssetsClient.appIdentifier));
            Assert.Equal(application == PackageIds.Home ? null : "splash.orb", Page(rig));
            Assert.Equal((controller, ada), (rig.Console.Controller, rig.System.Accounts.SignedInOn(controller)));

            // A press must reach the console as action button 0, which shows that input works
            // again after the travel. Lifting it leaves nothing held for the next leg.
            rig.Send(Code.SetNumButtons, 2);
            rig.Press(rig.SoftButton(4));
            Assert.True(controller.LastState.ActionButton(0));
            rig.Lift();
        }
    }

    /// <summary>
    /// A player still choosing an account or at the welcome screen comes back to that stage; the
    /// one at the guest welcome comes out ready to play.
    /// </summary>
    [Theory]
    [InlineData("players", "StateSignIn")]
    [InlineData("welcome", "StateWelcome")]
    [InlineData("guest welcome", "StateReady")]
    public void APlayerWhoIsNotInTheGameYetComesOutOfASuspendedTravelWhereTheyBelong(string screen, string state)
    {
        using var rig = (Screens.Named(screen) with { SuspendsLink = true }).Reach();
        rig.System.Accounts.Release();
        rig.Settle();

        rig.System.Launch(Games.WithPages(), "Test Game");
        rig.WaitForState("StateSuspendedAppTravel");
        rig.Wait(8);

        Assert.Equal(state, rig.State);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>The name of the page that shows, if one does.</summary>
    private static string? Page(Rig rig) =>
        rig.Root.actorCrnt is { Name: ModeNames.Page, IsActive: true } ? Path.GetFileName(rig.Root.flareOrb.theCurrentOrb) : null;
}
