/*
 * Opens the hidden diagnostic tools by tapping the logo and checks what they show and what they do
 * to the controller. The tests get at a tool through TapLogo, whose runs of taps walk from off to
 * the connection widget, the switches, the log and the latency panel, so the arguments of a call
 * choose the tool. Each test starts on a rig of its own with the tools off.
 */
using Kesp.Engine;
using Kesp.Harness;
using Kesp.Utils;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>The diagnostic tools behind the maker's logo.</summary>
public sealed class DebugWidgetTests : IDisposable
{
    private readonly Rig rig = Rig.PlayingAsGuest(buttons: 2);

    /// <summary>
    /// Joins the names of the tools that are on with a plus, so two at once give a text that no
    /// step expects.
    /// </summary>
    private string Shown => string.Join('+', new[]
    {
        (Name: "connection", IsOn: rig.Root.connectionWidget.IsActive),
        (Name: "switches", IsOn: rig.Root.SceneObject.Get<CondLogOnGUI>()!.Enabled),
        (Name: "log", IsOn: rig.Root.logOverlay.IsShown),
        (Name: "latency", IsOn: rig.Root.textLatency.IsRunning),
    }.Where(widget => widget.IsOn).Select(widget => widget.Name));

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(DeviceOrientation.LandscapeLeft)]
    [InlineData(DeviceOrientation.Portrait)]
    [InlineData(DeviceOrientation.LandscapeRight)]
    [InlineData(DeviceOrientation.PortraitUpsideDown)]
    public void ThreeQuickTapsSwitchThemOnAndOffAndSingleTapsGoRound(DeviceOrientation orientation)
    {
        rig.Turn(orientation);
        (int Taps, string Shown)[] steps =
            [(1, ""), (2, ""), (3, "connection"), (1, "switches"), (1, "log"), (1, "latency"), (1, "connection"), (3, "")];
        // Each row goes on from the one before: one tap and then two open nothing, three open the
        // connection widget, single taps go round the four tools, and three close them.
        foreach (var (taps, shown) in steps)
        {
            TapLogo(taps);
            Assert.Equal((shown, shown != ""), (Shown, rig.Root.isDebugMenuOn));
            rig.Screenshot($"debug-{orientation}-{shown}");
        }

        // No tap on the logo went to the log panel, whose switches are the whole process's.
        Assert.False(rig.Scene.Preferences.HasKey(CondLogControl.PrefsNameOnByName));
    }

    [Fact]
    public void TheLogSwitchesLetGoOfWhatWasHeldAndKeepFingersFromTheConsoleButNotItsEventsFromTheController()
    {
        // Both fingers are still down when the switches open, so the release seen below is the
        // controller's doing, not the player's.
        rig.Press(rig.SoftButton(4), finger: 1);
        rig.Press(rig.PointOf(rig.Root.dDisc) + new Vector2(60, 0), finger: 2);
        rig.Settle();
        Assert.Equal((true, true), (rig.Console.LastState.ActionButton(0), rig.Console.LastState.discOffset.Length() > 0.3f));

        TapLogo(3, 1);
        Assert.Equal((false, Vector2.Zero, 0),
            (rig.Console.LastState.ActionButton(0), rig.Console.LastState.discOffset, rig.Console.LastState.numTouches));
        int states = rig.Console.Controller.NumStates;

        rig.Press(rig.SoftButton(4));
        rig.Send(Code.PlayerCount, 5);

        Assert.Equal((states, 5), (rig.Console.Controller.NumStates, rig.Root.numPlayers));
    }

    [Fact]
    public void TheLatencyPanelMeasuresTheRoundTrip()
    {
        TapLogo(3, 1, 1, 1);
        rig.Network.Conditions = new(Delay: 0.045);
        rig.Tap(rig.SoftButton(4));
        rig.Turn(DeviceOrientation.Portrait);
        rig.Wait(1);

        // Out and back at 0.045 seconds each make 90 ms; the pattern wants a maximum from 100 to
        // just under 120 ms, and at least one sample in each row.
        const string Times = @"\[ [1-9]\d* \] [\d.]+ / [\d.]+ / 1[01]\d\.\d{3}\n";
        Assert.Matches(
            $@"^Source \[ # \]  RTT min/avg/max\nController {Times}Events {Times}Fps Avg: [\d.]+  DL: 0/0  Bad=0$",
            rig.Root.textLatency.Text);
    }

    [Fact]
    public void TheLatencyPanelCountsTheFingersOnTheScreen()
    {
        var count = rig.App.Surface.FingerCount;
        // Three taps and two single ones stop at the log, one short of the latency panel.
        TapLogo(3, 1, 1);
        Assert.False(count.IsRunning);

        TapLogo(1);
        rig.Press(rig.SoftButton(4));
        rig.Press(rig.Root.dDisc, finger: 1);
        rig.Step();
        rig.Screenshot("debug-latency-fingers");
        Assert.True(count.IsRunning);
        Assert.Equal("NT: 2", count.Text);
        rig.Lift(0);
        rig.Lift(1);
        rig.Step();
        Assert.Equal("NT: 0", count.Text);
    }

    [Fact]
    public void TheConnectionWidgetDisconnectsAndTheControllerComesBackByItself()
    {
        TapLogo(3);

        rig.Tap(rig.App.Surface.ConnectionWidget);
        rig.Wait(1);

        Assert.Equal([rig.Text("Manual Disconnect")], rig.Texts);
        Assert.Empty(rig.Console.Controllers);
        // Nothing is tapped in between: the controller must find the console again unaided.
        rig.WaitForPlayerList();
    }

    /// <summary>Runs of quick taps, with a pause after each.</summary>
    private void TapLogo(params int[] runs)
    {
        foreach (int taps in runs)
        {
            for (int i = 0; i < taps; i++)
            {
                rig.Tap(rig.App.Surface.HiddenSwitch);
                rig.Wait(0.2);
            }

            // With the wait above, runs are 0.4 seconds apart, which is enough to part them: a run
            // of 1 and then one of 2 do not open the tools as a run of 3 does.
            rig.Wait(0.2);
        }
    }
}
