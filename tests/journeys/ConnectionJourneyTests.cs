/*
 * Plays the device's connection through whole journeys, from the first search to a lost console
 * and back. A test builds a rig with one console, adds more on the same network where it needs
 * them, and steers them by silencing them, by their options or by sending events. Frames then run
 * until the application reaches a named state, and the test compares the texts on the screen with
 * what the consoles received. Delays are read from the console's clock, so they count simulated
 * frames.
 */
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>Finding a console, losing it and finding it again.</summary>
public class ConnectionJourneyTests
{
    [Fact]
    public void WithoutAConsoleTheSearchGoesOnUntilOneAnswers()
    {
        using var rig = new Rig();
        rig.Console.IsSilent = true;
        rig.Wait(1);
        Assert.Equal([rig.Text("Booting")], rig.Texts);
        // The count starts after the second waited above, so the search begins about 2.5 seconds
        // in.
        Assert.Equal(1.5, SecondsUntil(rig, "StateSearching"), 0.1);
        rig.Wait(20);
        Assert.Equal([rig.Text("Searching for Halvo ...")], rig.Texts);
        rig.Screenshot("searching");

        rig.Console.IsSilent = false;
        rig.WaitForPlayerList();

        var controller = rig.Console.Controller;
        // Only the first two events are compared, in order; whatever follows them is left open.
        Assert.Equal([Code.AppConnected, Code.FirmwareInfo], controller.Events.Take(2).Select(received => received.Code));
        Assert.Equal((0, 1, "Test Console"), (rig.Root.playerSlotIndex, rig.Root.numPlayers, rig.Root.consoleNickname));
    }

    [Fact]
    public void NoControlsAreSentBeforeTheConsoleGivesASlot()
    {
        // The console leaves the request for a slot unanswered, so the test decides when the slot
        // comes.
        using var rig = new Rig(new ConsoleOptions { AnswersPlayerOrder = false });
        var controller = rig.Console.WaitForController();
        rig.Wait(5);
        Assert.Equal([rig.Text("Connecting") + "..."], rig.Texts);
        Assert.Equal(0, controller.NumStates);

        controller.AssignSlot(3);
        rig.WaitForPlayerList();
        Assert.Equal(3, rig.Root.playerSlotIndex);
        Assert.NotEqual(0, controller.NumStates);
    }

    [Fact]
    public void SeveralConsolesAreListedAsTheyAnswerAndOnlyTheChosenOneIsJoined()
    {
        using var rig = new Rig();
        var attic = AddConsole(rig, "192.0.2.11", "Attic");
        // The list must already be open before the next console appears, or the test would not
        // show that a late answer joins it.
        rig.WaitForState("StateSelectServer");
        AddConsole(rig, "192.0.2.112", "Den");
        rig.Wait(3);
        Assert.Equal([".10: Test Console", ".11: Attic", ".112: Den"], rig.List!.Items.Select(item => item.GetText()));
        rig.Screenshot("consoles");

        rig.Choose(".11: Attic");
        rig.WaitForState("StateSignIn");

        Assert.Equal(("Attic", 1, 0), (rig.Root.consoleNickname, attic.Controllers.Count, rig.Console.Controllers.Count));
    }

    [Fact]
    public void ChoosingAConsoleThatHasGoneLeadsBackToThoseThatAreLeft()
    {
        using var rig = new Rig();
        var attic = AddConsole(rig, "192.0.2.11", "Attic");
        AddConsole(rig, "192.0.2.12", "Den");
        rig.WaitForState("StateSelectServer");
        // Silenced only once it is listed, so the choice falls on an entry that has gone stale.
        attic.IsSilent = true;

        rig.Choose(".11: Attic");
        Assert.Equal([rig.Text("Connecting") + "..."], rig.Texts);
        rig.WaitForState("StateSelectServer");

        Assert.Equal([".10: Test Console", ".12: Den"], rig.List!.Items.Select(item => item.GetText()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASilentConsoleIsGivenUpWithTheReasonAndJoinedAgainWhenItReturns(bool isShakingDice)
    {
        using var rig = Rig.PlayingAsGuest(buttons: 2);
        if (isShakingDice)
        {
            rig.Send(Code.DiceShakerOpen, 0);
        }

        rig.PressHome();
        rig.Console.IsSilent = true;
        Assert.InRange(SecondsUntil(rig, "StateSplash"), 4.5, 6.1);
        rig.Wait(1);
        rig.Screenshot("lost");
        Assert.Equal([rig.Text("Heartbeat Lost")], rig.Texts);
        // Whatever lay over the game must go with the link: the dice shaker, the pause menu that
        // Home opened and the soft buttons.
        Assert.False(rig.Root.isDiceShakerEnabled || rig.Root.isShowingHomePauseMenu || rig.SoftButton(4).SceneObject.IsActive);
        // With the second waited above, the reason stays on the splash for about 8 seconds before
        // the search resumes.
        Assert.Equal(7, SecondsUntil(rig, "StateSearching"), 0.1);
        Assert.Equal([rig.Text("Waiting for Halvo ...")], rig.Texts);

        rig.Console.IsSilent = false;
        rig.SignInAsGuest();
        // The new link has to be told the number of buttons again before one can be pressed.
        rig.Send(Code.SetNumButtons, 2);
        rig.Press(rig.SoftButton(5));
        // Soft button 5 arrives as action button 1, the second of the two.
        Assert.True(rig.Console.LastState.ActionButton(1));

        // The old channel hears nothing any more.
        int vibrations = rig.Device.Vibrations;
        rig.Send(Code.Vibrate, 0);
        // Exactly one more: a handler left from the lost link would answer the same event a second
        // time.
        Assert.Equal(vibrations + 1, rig.Device.Vibrations);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void AGameThatExitsToNowhereEndsTheLinkAndALaunchIsGivenLongerToComeBack()
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Send(Code.StateOfConsole, (byte)ConsoleState.GameExiting);
        Assert.Equal([rig.Text("Game Exited")], rig.Texts);
        rig.SignInAsGuest();

        rig.System.Launch(new GameAssets("com.example.game"), "Test Game");
        rig.Settle();
        rig.Screenshot("hand-off");
        rig.Console.IsSilent = true;
        rig.WaitForState("StateSplash");
        // Counted from the splash itself, this is 12 seconds against about 8 after a plain loss,
        // because a launch came before the silence.
        Assert.Equal(12, SecondsUntil(rig, "StateSearching"), 0.1);
    }

    private static SimulatedConsole AddConsole(Rig rig, string address, string name)
    {
        // Documentation addresses keep the consoles apart on the network in memory.
        var console = rig.Network.AddConsole(address, new ConsoleOptions { Name = name });
        _ = new ConsoleSystem(console);
        return console;
    }

    /// <summary>
    /// Runs frames until the state is reached and gives the time that passed on the console's
    /// clock. A frame is a sixtieth of a second, so the callers' tolerance of 0.1 covers six
    /// frames.
    /// </summary>
    private static double SecondsUntil(Rig rig, string state)
    {
        double start = rig.Console.Now;
        rig.WaitForState(state);
        return rig.Console.Now - start;
    }
}
