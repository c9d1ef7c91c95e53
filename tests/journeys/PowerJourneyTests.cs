/*
 * Follows the controller while its console sleeps, restarts and shuts down. The tests share
 * nothing: each builds its own rig, changes the console's state through commands, and checks the
 * controller's state name, its texts and what the console received. Time matters throughout, as a
 * silent console, a lost link and the final fade all unfold over simulated seconds.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;
using static Kesp.Tests.MenuSteps;

namespace Kesp.Tests;

/// <summary>The console sleeps, restarts and shuts down.</summary>
public class PowerJourneyTests
{
    [Fact]
    public void OnlyTheConsoleEndsItsSleepAndTheGamesDialogIsThenStillThere()
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Console.Controller.SendList("Pick", ["Sword", "Shield"]);
        rig.System.Sleep();
        rig.Settle();
        // The home button must not lead out of the sleep; the two texts below are then all that
        // shows.
        rig.PressHome();
        Assert.Equal([rig.Text("Halvo is sleeping."), rig.Text("Awaken Halvo")], rig.Texts);
        rig.Screenshot("sleeping");
        rig.Turn(DeviceOrientation.Portrait);
        rig.Screenshot("sleeping-portrait");

        // With the console silent, the tap alone must not wake the controller: a second later the
        // button is still there. Once the console answers, the controller gets ready without
        // another tap.
        rig.Console.IsSilent = true;
        rig.ChooseKey("Awaken Halvo");
        rig.Wait(1);
        Assert.True(rig.Shows(rig.Text("Awaken Halvo")));
        rig.Console.IsSilent = false;
        rig.WaitForState("StateReady");

        Assert.Equal("03", rig.Console.WaitFor(Code.Console).Hex);
        // The list was sent before the sleep and is not sent again, so choosing from it proves
        // that it was kept.
        rig.Choose("Shield");
        rig.Console.WaitFor(Code.DialogReturn);
    }

    /// <summary>
    /// The keyboard is open with a letter typed when the sleep begins, and the list arrives during
    /// it. The two cases begin the sleep from the console's side and from the controller's own
    /// menu.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WakingShowsTheDialogThatCameInTheSleepInPlaceOfTheKeyboard(bool sleepsFromTheMenu)
    {
        using var rig = Rig.PlayingAsGuest();
        var game = rig.Console.Controller;
        game.SendKeyboardQuery("Name your ship");
        rig.Settle();
        rig.TapKey("a");
        if (sleepsFromTheMenu)
        {
            rig.OpenMenu("Console", "console_sleep", "Yes");
        }
        else
        {
            rig.System.Sleep();
        }

        rig.WaitForState("StateSleeping");
        game.SendList("Pick", ["Sword", "Shield"]);
        rig.Settle();
        rig.ChooseKey("Awaken Halvo");
        rig.WaitForState(sleepsFromTheMenu ? "StateHomeMenu" : "StateReady");
        // A sleep begun in the menu ends in the menu, so it has to be left before the list can be
        // reached.
        if (sleepsFromTheMenu)
        {
            rig.PressHome();
        }

        Assert.Null(rig.Keyboard);
        rig.Choose("Shield");
        Assert.Equal(1, game.WaitFor(Code.DialogReturn).ReadChoice());
    }

    /// <summary>
    /// One rig goes through all the screens in turn, each sleep starting from where the last waking
    /// led. It begins without signing in, to cover a sleep that is older than the connection.
    /// </summary>
    [Fact]
    public void WakingLeadsBackToAScreenThatWorks()
    {
        using var rig = new Rig();
        // Sleeps, wakes by the button and waits for the state named, which need not be the one
        // before the sleep: the language screen wakes to the sign-in.
        void SleepAndWakeTo(string state)
        {
            rig.System.Sleep();
            rig.WaitForState("StateSleeping");
            rig.ChooseKey("Awaken Halvo");
            rig.WaitForState(state, seconds: 15);
            rig.Settle();
        }

        // Asleep before the controller came.
        SleepAndWakeTo("StateSignIn");
        SleepAndWakeTo("StateSignIn");
        rig.TapLanguageButton();
        Assert.Equal("StateLanguageSelect", rig.State);
        SleepAndWakeTo("StateSignIn");
        rig.SignInAsGuest();

        rig.PressHome();
        SleepAndWakeTo("StateHomeMenu");
        Assert.NotNull(rig.List);
        rig.PressHome();
        Assert.Equal("StateReady", rig.State);

        rig.Send(Code.DiceShakerOpen, 0);
        SleepAndWakeTo("StateDiceSharker");
        // The state's name alone would not show that the dice are drawn again, so their camera is
        // checked too.
        Assert.True(rig.Root.cameraRigDice.activeInHierarchy);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// The command explains the loss that follows it. The second loss comes without a command, so
    /// it must be put down to the heartbeat and not to the old restart.
    /// </summary>
    [Fact]
    public void ARestartIsTheReasonForOneLossOnly()
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Send(Code.Console, (byte)ConsoleCommand.Restart);
        rig.PressHome();
        Assert.Equal(("StateHalvoRestarting", rig.Text("Halvo_Restarting")), (rig.State, Assert.Single(rig.Texts)));
        rig.Screenshot("restarting");

        foreach (string reason in (string[])["Halvo_Restarting", "Heartbeat Lost"])
        {
            rig.Console.Restart();
            rig.WaitForState("StateSplash");
            Assert.Equal([rig.Text(reason)], rig.Texts);
            rig.SignInAsGuest();
        }
    }

    [Theory]
    [InlineData(ServerType.HalvoConsole, "Halvo_Shutting_Down")]
    [InlineData(ServerType.HalvoHome_Android, "Halvo_Shutting_Down_HH")]
    public void AShutDownSaysGoodbyeFadesAndQuitsThoughTheLinkDrops(ServerType type, string notice)
    {
        using var rig = Rig.PlayingAsGuest(console: new ConsoleOptions { Type = type });
        rig.Send(Code.Console, (byte)ConsoleCommand.ShutDown);
        // The command comes twice and the link is then cut; neither may start the farewell anew or
        // break it off, as the times below would no longer fit.
        rig.Send(Code.Console, (byte)ConsoleCommand.ShutDown);
        rig.Root.link.ClientDisconnect("Manual Disconnect");
        rig.Wait(3);
        Assert.Equal([rig.Text(notice), rig.Text("Goodbye_Shutoff")], rig.Texts);
        rig.Screenshot("shutting-down");

        // This is 4.1 seconds after the commands, with the fade about half done. The quit may not
        // be asked for yet, but must be 0.9 seconds later, when the picture is black.
        rig.Wait(1.1);
        Assert.Equal(0.5, rig.Root.imageTouchScreenFader.Color.A, 0.1);
        Assert.False(rig.Scene.IsQuitRequested);
        rig.Wait(0.9);
        Assert.True(rig.Scene.IsQuitRequested);
        Assert.Equal(Color.Black, rig.Window.ColorAt(rig.PointOf(rig.Root.dDisc)));
    }
}
