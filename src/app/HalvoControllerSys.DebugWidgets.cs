/*
 * Keeps at most one diagnostic widget selected in dbwState and lets taps on the connection widget
 * change it. Each tap works out the new state and then applies it to every widget through
 * SetDebugWidget. WakeDebugWidgets must run before the first tap, because it creates the log
 * component that SetDebugWidget switches. While the latency panel is active, UpdateLatencyPanel
 * rewrites its text from the senders, the frame counter and the asset client.
 */
using Kesp.Engine;
using Kesp.Utils;
using static System.FormattableString;

namespace Kesp.Halvo;

// The hidden diagnostic tools: three quick taps switch them on or off, and single taps go from one to the next.
public sealed partial class HalvoControllerSys
{
    /// <summary>
    /// In seconds, between one tap and the next, not over all three.
    /// </summary>
    private const float LongestTapGap = 0.3f;

    private CondLogOnGUI condlogOnGui = null!;
    private int countConnectionWidgetTaps;
    /// <summary>
    /// Makes the gap before the very first tap infinite, so that it counts as a single tap.
    /// </summary>
    private float timeLastConnectionWidgetTap = float.NegativeInfinity;

    /// <summary>
    /// Taps follow this order. A new widget belongs between wifi and MAXEX, which bound the loop
    /// and the wrap-around, and needs a case in SetDebugWidget.
    /// </summary>
    public enum DebugWidgetState
    {
        none,
        wifi,
        condlog,
        showlog,
        latency,
        MAXEX,
    }

    public required SceneObject connectionWidget { get; init; }

    public required LogOverlay logOverlay { get; init; }

    /// <summary>Its parent is the latency panel.</summary>
    public required Label textLatency { get; init; }

    public DebugWidgetState dbwState { get; private set; }

    /// <summary>Whether the settings offer the debug menu.</summary>
    public bool isDebugMenuOn => dbwState != DebugWidgetState.none;

    private SceneObject latencyPanel => textLatency.SceneObject.Parent!;

    /// <summary>
    /// Leaves dbwState alone, so the next tap hides the widget again unless it selects wifi.
    /// </summary>
    public void ForceConnectionWidgetOn() => connectionWidget.SetActive(true);

    public void OnConnectionWidgetToggle()
    {
        float now = Scene.Time.Realtime;
        countConnectionWidgetTaps = now - timeLastConnectionWidgetTap <= LongestTapGap ? countConnectionWidgetTaps + 1 : 1;
        timeLastConnectionWidgetTap = now;
        // With the tools off, taps one and two change nothing and the third selects wifi. With
        // condlog on, the first tap goes to showlog, the second stays there and the third switches
        // off. The count is not cleared at three, so a fourth quick tap switches once more.
        dbwState = countConnectionWidgetTaps switch
        {
            1 when isDebugMenuOn => dbwState + 1 == DebugWidgetState.MAXEX ? DebugWidgetState.wifi : dbwState + 1,
            >= 3 => isDebugMenuOn ? DebugWidgetState.none : DebugWidgetState.wifi,
            _ => dbwState,
        };
        for (var widget = DebugWidgetState.wifi; widget < DebugWidgetState.MAXEX; widget++)
        {
            SetDebugWidget(widget, widget == dbwState);
        }
    }

    private void WakeDebugWidgets()
    {
        condlogOnGui = SceneObject.Add(new CondLogOnGUI { Enabled = false });
        latencyPanel.SetActive(false);
    }

    private void SetDebugWidget(DebugWidgetState widget, bool on)
    {
        switch (widget)
        {
            case DebugWidgetState.wifi: connectionWidget.SetActive(on); break;
            case DebugWidgetState.condlog: condlogOnGui.Enabled = on; break;
            case DebugWidgetState.showlog: logOverlay.IsShown = on; break;
            case DebugWidgetState.latency: ShowLatencyPanel(on); break;
        }
    }

    private void ShowLatencyPanel(bool on)
    {
        latencyPanel.SetActive(on);
        // The extremes then cover only the time since the panel was last switched on. Either
        // sender may be missing, and is skipped.
        if (on)
        {
            controllerInputSender.reliCommSender?.roundtripTicks.ResetMinMax();
            channel?.Protocol.reliCommSend.roundtripTicks.ResetMinMax();
            fpsCalc.ResetMinMax();
        }
    }

    private void UpdateLatencyPanel()
    {
        if (!latencyPanel.IsActive)
        {
            return;
        }

        var assets = controllerAssetsClient;
        // Without a channel, the controller's own line is left out too.
        textLatency.Text = channel is null
            ? "No Connection"
            : "Source [ # ]  RTT min/avg/max\n"
                + RoundTripLine("Controller [ {0} ] {1:f3} / {2:f3} / {3:f3}\n", controllerInputSender.reliCommSender)
                + RoundTripLine("Events [ {0} ] {1:f2} / {2:f2} / {3:f3}\n", channel.Protocol.reliCommSend)
                + Invariant($"Fps Avg: {fpsCalc.avg:f3}  DL: {assets.numAssetsDownloaded}/{assets.numAssets}")
                + Invariant($"  Bad={link.numBadUdpPackets}");
    }

    /// <summary>
    /// A missing sender, or one without times yet, shows as zeros.
    /// </summary>
    private static string RoundTripLine(string format, ReliComm.Sender? sender)
    {
        // The cast comes before the division to keep fractions: 1.5 times TICKS_PER_MS gives 1.5,
        // not 1.
        static double Milliseconds(long? ticks) => (double)(ticks ?? 0) / ReliComm.Sender.TICKS_PER_MS;

        var times = sender?.roundtripTicks;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, format,
            sender?.numPacketsSent ?? 0, Milliseconds(times?.min), Milliseconds(times?.avg), Milliseconds(times?.max));
    }
}
