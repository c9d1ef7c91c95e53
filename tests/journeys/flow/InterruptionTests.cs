/*
 * Runs one scenario for each named screen: reach it, interrupt it, then tap onward as an impatient
 * player would until the game can be played. The abstract base holds the theory and the nested
 * sealed classes supply Interrupt, so xUnit runs the whole set of screens once per kind of
 * interruption. Before the tapping starts, LetTheConsoleCarryOn ends what only the console can
 * end; MoveOn then makes one move at a time. Dialog layers are counted after each step, so a
 * leftover layer is caught near the move that left it.
 */
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>Whatever interrupts whichever screen, the player gets to playing by what is offered, and nothing is left over.</summary>
public abstract class InterruptionTests
{
    /// <summary>What a player who just wants to play taps, the likeliest first.</summary>
    private static readonly string[] WaysOn =
    [
        "Awaken Halvo", "Continue", "Using Lanyard", "Accept", "Play Anyway", "Change Player", "Cancel", "No",
    ];

    public static TheoryData<string> ScreenNames => Screens.Names;

    [Theory, MemberData(nameof(ScreenNames))]
    public void ThePlayerGetsToPlaying(string screenName)
    {
        using var rig = Screens.Reach(screenName);

        Interrupt(rig);

        AssertOneLayerForEachDialog(rig);
        LetTheConsoleCarryOn(rig);
        // Being ready is not enough while a travel is still under way. With half a second after
        // each move, the limit of 80 allows about 40 seconds before the test fails and names the
        // state and texts it is stuck with.
        for (int moves = 0; rig.State != "StateReady" || rig.System.IsTravelling; moves++)
        {
            Assert.True(moves < 80, $"Stuck in {rig.State}: {string.Join(" | ", rig.Texts)}");
            MoveOn(rig);
            rig.Wait(0.5);
            AssertOneLayerForEachDialog(rig);
        }

        AssertPlays(rig);
    }

    /// <summary>
    /// Called once the screen is reached. It may leave the console silent or paused, but must leave
    /// as many dialog layers as there are dialogs, since that is asserted right after it.
    /// </summary>
    protected abstract void Interrupt(Rig rig);

    /// <summary>
    /// Undoes conditions that no tap of the player could end: a silent console, held account work,
    /// a pending restart, an open dice shaker and a paused game. Without this the loop would run
    /// into its limit.
    /// </summary>
    private static void LetTheConsoleCarryOn(Rig rig)
    {
        rig.Console.IsSilent = false;
        rig.System.Accounts.Release();
        if (rig.State == "StateHalvoRestarting")
        {
            rig.Console.Restart();
        }

        if (rig.Root.isDiceShakerEnabled)
        {
            rig.Send(Code.DiceShakerClose);
        }

        if (rig.System.State == ConsoleState.GamePaused)
        {
            rig.System.SetState(ConsoleState.GameInPlay);
        }
    }

    /// <summary>
    /// The order of the branches matters. A keyboard is cancelled first, then the menu or the
    /// options are left by the home button, and only then are list items tried. If nothing fits, no
    /// move is made and the caller's wait lets time pass.
    /// </summary>
    private static void MoveOn(Rig rig)
    {
        string[] texts =
            [.. WaysOn.Select(rig.Text), rig.Text("Guest") + "...", rig.Root.GetAnonymousDisplayName(), ".10: Test Console"];
        // Candidates are tried in the order of texts, not of the list: where both "Cancel" and
        // "Continue" are offered, "Continue" is taken. Without a list there are no offers.
        var offers = rig.List?.Items.Where(item => item.isSelectable).ToList() ?? [];
        if (rig.Keyboard is not null)
        {
            rig.TapKey(TSKeyboard._Cancel);
        }
        else if (rig.State is "StateHomeMenu" or "StateGameOptions")
        {
            rig.PressHome();
        }
        else if (texts.FirstOrDefault(text => offers.Exists(item => item.GetText() == text)) is { } wayOn)
        {
            rig.Choose(wayOn);
        }
        else if (rig.List is { closeButton.IsActive: true })
        {
            rig.Back();
        }
        else if (rig.State == "StateVerifyInfo")
        {
            rig.ChooseIcon("quit");
        }
    }

    /// <summary>
    /// At most one dialog, a list or a keyboard, may be up, and the three camera rigs together must
    /// hold exactly that many layers. One list with two layers, for example, means that a closed
    /// dialog left its layer behind.
    /// </summary>
    private static void AssertOneLayerForEachDialog(Rig rig)
    {
        int dialogs = (rig.List is null ? 0 : 1) + (rig.Keyboard is null ? 0 : 1);
        int layers = new[] { rig.Root.cameraRigGame, rig.Root.cameraRigHomeMenu, rig.Root.cameraRigPower }
            .Sum(cameraRig => cameraRig.tsuiStack!.DialogLayerCount);
        Assert.True(dialogs <= 1 && layers == dialogs, $"{layers} layers for {dialogs} dialogs in {rig.State}");
    }

    private static void AssertPlays(Rig rig)
    {
        rig.Settle();
        var controller = rig.Console.Controller;
        Assert.NotNull(rig.System.Accounts.SignedInOn(controller));
        // Only the latest of the two codes counts: earlier withdrawals are fine as long as a Ready
        // followed.
        Assert.Equal(Code.Ready, controller.Events.Last(received => received.Code is Code.Ready or Code.Withdraw).Code);
        Assert.True(rig.Root.cameraRigGame.activeInHierarchy);
        Assert.Contains(rig.Root.actorCrnt!.Name, (string[])[ModeNames.Page, ModeNames.GameDialog, ModeNames.GameKeyboard]);
        Assert.False(rig.Root.isScreenStashed || rig.Root.isGameSettingsOpen || rig.Root.downloadBar.IsShowing());
        Assert.Equal((0, 1), (rig.Root.imageTouchScreenFader.Color.A, rig.Root.buttonFade));

        // Looking ready is not proof, so the game asks a question and offers a button; the answer,
        // index 1 for "Second", and the press must both reach the console.
        controller.SendList("Question", ["First", "Second"]);
        rig.Send(Code.SetNumButtons, 2);
        rig.Choose("Second");
        Assert.Equal(1, controller.WaitFor(Code.DialogReturn).ReadChoice());
        AssertOneLayerForEachDialog(rig);
        rig.Press(rig.SoftButton(4));
        Assert.True(rig.Console.LastState.ActionButton(0));
        Assert.Empty(rig.Log.Errors);
    }

    public sealed class AfterLinkLoss : InterruptionTests
    {
        protected override void Interrupt(Rig rig)
        {
            rig.Console.IsSilent = true;
            // The console stays silent until the link gives up and broadcasts again, for which 70
            // seconds are allowed. Restarting it after that means that the player comes back to a
            // console without the old session.
            rig.WaitUntil(() => rig.Root.link.IsBroadcasting, seconds: 70);
            rig.Console.Restart();
            rig.Step();

            Assert.False(rig.Root.isAnyoneSignedIn || rig.Root.isPlayerReady);
            Assert.Null(rig.Keyboard);
        }
    }

    public sealed class AfterSleep : InterruptionTests
    {
        protected override void Interrupt(Rig rig)
        {
            // Without a link there is no word of sleep; on the way to another application that comes when it has started.
            rig.Console.IsSilent = false;
            rig.WaitUntil(() => rig.Root.link.IsConnected || rig.State == "StateSelectServer");
            // At the server selection there is no link and so no sleep to cause; the test then
            // only checks that the player gets on from there.
            if (rig.Root.link.IsConnected)
            {
                rig.System.Sleep();
                rig.WaitForState("StateSleeping", seconds: 1);
                rig.Wait(0.5);
                AssertOneLayerForEachDialog(rig);

                rig.ChooseKey("Awaken Halvo");
                rig.Settle();
                Assert.NotEqual("StateSleeping", rig.State);
            }
        }
    }

    public sealed class AfterTheHomeButton : InterruptionTests
    {
        protected override void Interrupt(Rig rig)
        {
            string? before = rig.State;
            // The parentheses make "is not" cover all five names; without them it would negate
            // only the first. From the home menu itself the first press must leave the menu, so it
            // is listed too.
            bool opensMenu = before is not
                ("StateLanguageSelect" or "StateSleeping" or "StateHalvoRestarting" or "StateHomeMenu" or "StateGameOptions");

            rig.PressHome();

            Assert.Equal(opensMenu, rig.State == "StateHomeMenu");
            AssertOneLayerForEachDialog(rig);
            if (opensMenu)
            {
                rig.PressHome();

                // Only a goodbye is not taken up again.
                Assert.Equal(before != "StateGameGoodbye", before == rig.State);
            }
        }
    }
}
