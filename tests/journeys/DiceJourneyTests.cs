/*
 * Plays the console's side of the dice shaker and checks the dice that the device throws back.
 * Dice are added to an open shaker, drop in once the device is held upright, and are thrown on the
 * console's word; each one returns as a DiceThrowDie event, which Thrown decodes. Load,
 * HoldUpright and Throw keep that order. Thrown reads the controller's whole history, so a test
 * that throws repeatedly clears it before each round.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

public sealed class DiceJourneyTests : IDisposable
{
    private readonly Rig rig = Rig.PlayingAsGuest(buttons: 2);

    private DiceShaker Shaker => rig.Root.diceShaker;

    private List<ThrownDie> Thrown =>
        [.. rig.Console.Controller.EventsOf(Code.DiceThrowDie).Select(sent => ThrownDie.Read(sent.Read()))];

    public void Dispose() => rig.Dispose();

    [Fact]
    public void EveryDieComesBackOnceAndWellFormedAlsoOverADreadfulNetwork()
    {
        (byte, byte, bool)[] throws = [(1, 0, false), (5, 1, false), (30, 2, true), (12, 3, false)];
        foreach (var (count, variant, isDreadful) in throws)
        {
            rig.Console.Controller.ClearHistory();
            // Held sideways, the device shows the prompt to hold it upright, which is checked
            // before the dice may drop.
            rig.Turn(DeviceOrientation.LandscapeLeft);
            rig.Send(Code.DiceShakerOpen, 0);
            rig.Send(Code.DiceAdd, 0, (byte)DiceCode.variants, variant, count, 6);
            rig.Wait(0.5);
            rig.Screenshot("dice-journey-prompt");
            Assert.True(rig.Shows(rig.Text(UprightPrompt.TextKey)));

            HoldUpright();
            rig.Send(Code.DiceBoxLidClose);
            rig.Wait(0.2);
            rig.Shake(1.5);
            rig.Screenshot($"dice-journey-{count}");
            // Shaking under the closed lid must not send any die.
            Assert.Empty(Thrown);

            // Only the throw meets the bad network; closing the shaker and the next round run on
            // the default one.
            rig.Network.Conditions = isDreadful ? NetworkConditions.Dreadful : default;
            Throw();
            rig.WaitUntil(() => Thrown.Count >= count);
            rig.Network.Conditions = default;
            rig.Send(Code.DiceShakerClose);
            // WaitUntil stops at the last expected die. This wait lets a late duplicate arrive
            // too, which would spoil the ids below: five dice must give exactly 0 to 4.
            rig.Wait(1);

            Assert.Equal(Enumerable.Range(0, count), Thrown.Select(die => die.Id).Order());
            Assert.All(rig.Console.Controller.EventsOf(Code.DiceThrowDie), sent => Assert.Equal(24, sent.Payload.Length));
            Assert.All(Thrown, DiceThrowTests.AssertThrownUpward);
        }

        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void AFingerDragsADieOnlyWhenTheConsoleAllowsIt()
    {
        foreach (bool isAllowed in new[] { true, false })
        {
            Load(1, isAllowed);
            rig.Wait(2);
            var die = Shaker.listDice[0];
            rig.Tap(OnScreen(Showing(die) - new Vector2(0.06f, 0)));
            Assert.False(Shaker.dieGrabbed);

            // Beside the die again, but at 0.04 of the touchpad's width where the tap was at 0.06.
            rig.Press(OnScreen(Showing(die) - new Vector2(0.04f, 0)));
            rig.MoveTo(OnScreen(new(0.25f, 0.75f)));
            rig.Wait(0.5);
            // The finger's point (0.25, 0.75) is (-0.8, 0.6) in the box. The die must be there if
            // touch is allowed, and must not be if it isn't.
            Assert.Equal(isAllowed, Vector2.Distance(new(-0.8f, 0.6f), InBox(die).AsVector2()) < 0.01f);

            rig.Lift();
            rig.Wait(2);
            Assert.InRange(InBox(die).X, 1.3f, 1.4f);
        }

        Vector2 OnScreen(Vector2 point) => rig.Root.touchpad.screenPixelsRect.Min + point * rig.Root.touchpad.screenPixelsRect.Size;

        // Gives a fraction of the landscape area, which OnScreen scales to the touchpad's pixels.
        Vector2 Showing(DiceFx die) => rig.Scene.Require<SpaceCamera>().WorldToScreenPoint(die.Pose.Position) / TouchArea.Landscape;

        Vector3 InBox(DiceFx die) => Shaker.shakerBox.ToLocal(die.Pose.Position);
    }

    [Fact]
    public void TheShakerOutlastsTheMenuAndSleepAndClosingItReturnsToTheGameWhateverCoversIt()
    {
        (Action Cover, Action Uncover)[] covers =
            [(rig.Settle, rig.Settle), (rig.PressHome, rig.PressHome), (rig.System.Sleep, rig.System.Awaken)];
        // The first round covers the shaker with nothing, for comparison; the second opens the
        // menu, the third sleeps.
        foreach (var (index, (cover, uncover)) in covers.Index())
        {
            bool usesGyroscope = index == 1;
            rig.Console.Controller.ClearHistory();
            rig.Send(Code.ControlsUsed, (byte)(usesGyroscope ? OptionalControllerInputs.Gyroscope : OptionalControllerInputs.Disc));
            rig.Send(Code.DialogSimple, writer => writer.WriteString("Your move").WriteByte(1).WriteColor(Color.Black));
            Load(2);
            Cover(cover, uncover, Code.DiceThrow);
            rig.Wait(1);
            Assert.Equal(("StateDiceSharker", 2), (rig.State, Thrown.Count));

            Load(3);
            Cover(cover, uncover, Code.DiceShakerClose);
            // The gyroscope must be back as the game's ControlsUsed asked, on in the menu's round
            // only.
            Assert.Equal(("StateReady", usesGyroscope), (rig.State, rig.Device.Motion.IsGyroscopeEnabled));
            Assert.Empty(Shaker.listDiceObjects);
            Assert.True(rig.Root.audioListenerMain.Enabled);
            // The dialog sent before the shaker opened must still be there and able to answer.
            rig.ChooseKey("OK");
            rig.Console.WaitFor(Code.DialogReturn);
        }

        void Cover(Action cover, Action uncover, Code meanwhile)
        {
            cover();
            // Sent while the cover is up, so the shaker has to act on it without being on the
            // screen.
            rig.Send(meanwhile);
            uncover();
            rig.Settle();
        }
    }

    [Fact]
    public void DiceThatNeverDroppedInDoNotTurnUpInAnotherGame()
    {
        rig.Send(Code.DiceShakerOpen, 0);
        // The device is not held upright here, so these four dice are still waiting when the other
        // game starts.
        rig.Send(Code.DiceAdd, 4, 6);
        rig.Play(new GameAssets("com.example.dice").Add("Splash.orb", "<page/>"u8.ToArray(), ControllerAssetKind.requiredForSplash));
        Assert.False(rig.Root.isDiceShakerEnabled);

        Load(2);
        Throw();
        rig.Wait(1);
        // Any of the four left over would add to the two ids.
        Assert.Equal([0, 1], Thrown.Select(die => die.Id).Order());
    }

    private void Load(byte count, bool allowsTouch = false)
    {
        rig.Send(Code.DiceShakerOpen, writer => writer.WriteBoolByte(allowsTouch));
        rig.Send(Code.DiceAdd, count, 6);
        HoldUpright();
    }

    private void HoldUpright()
    {
        rig.Turn(DeviceOrientation.Portrait);
        // Callers may throw as soon as this returns, so it waits for the state and not for a fixed
        // time.
        rig.WaitUntil(() => Shaker.state == DiceShaker.State.shaking);
    }

    /// <summary>
    /// Needs a loaded shaker that is held upright; the lid gets 0.2 seconds to open before the
    /// throw.
    /// </summary>
    private void Throw()
    {
        rig.Send(Code.DiceBoxLidOpen);
        rig.Wait(0.2);
        rig.Send(Code.DiceThrow);
    }
}
