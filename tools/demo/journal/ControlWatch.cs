/*
 * Remembers for each control the words last reported, and compares them with fresh ones whenever
 * Look is called. The journal calls it after every packet and every tick, so a change that is held
 * back for a while still gets its line.
 */
using Kesp.TestConsole;

namespace Kesp.Demo;

/// <summary>Puts one controller's controls into words, and reports those whose words have changed.</summary>
internal sealed class ControlWatch(ControllerSession controller, Action<string, string> report)
{
    /// <summary>
    /// Also a signal to Look, which reports a change to or from this text without delay.
    /// </summary>
    private const string AtRest = "released";

    /// <summary>The shortest time between two lines about a control that is being moved, in seconds.</summary>
    private const double Flowing = 0.25;

    private static readonly string[] ButtonNames = ["home", "1", "2", "3", "4"];
    private static readonly string[] Directions = ["right", "up-right", "up", "up-left", "left", "down-left", "down", "down-right"];

    /// <summary>
    /// Each entry turns the session's latest state into words; Flowing limits the controls whose
    /// values change continuously.
    /// </summary>
    private readonly Control[] controls =
    [
        new("buttons", 0, from => Join(ButtonNames.Where((_, i) => from.LastState.buttons[i]))),
        new("disc", 0, from => DescribeDisc(from.LastState)),
        new("touch", Flowing, from => Join(from.LastState.touches.Take(from.LastState.numTouches).Select(Describe))),
        new("tilt", Flowing, from => from.LastState.hasAccelerometerInput ? Describe(from.LastState.accelermeter) : null),
        new("pitch", Flowing, from => from.LastPitch is { } heard ? heard.Pitch > 0 ? $"{heard.Pitch:F0} Hz" : "quiet" : null),
    ];

    public void Look()
    {
        double now = controller.Console.Now;
        foreach (var control in controls)
        {
            // A touch that moves 0.1 seconds after its last line waits until 0.25 have passed, but
            // its release is reported at once. Text keeps the reported words meanwhile, so the
            // next Look finds the difference again.
            if (control.Describe(controller) is { } text && text != control.Text
                && (now >= control.Time + control.Pause || text == AtRest || control.Text == AtRest))
            {
                (control.Text, control.Time) = (text, now);
                report(control.Name, text);
            }
        }
    }

    private static string Join(IEnumerable<string> parts) => string.Join(" + ", parts.DefaultIfEmpty(AtRest));

    /// <summary>
    /// Rounds the angle to eighths of a turn, counted from the right. Straight up gives 2; straight
    /// down gives -2, which &amp; 7 turns into 6, "down".
    /// </summary>
    private static string DescribeDisc(ControllerState state) => state.discOffset == Vector2.Zero
        ? AtRest
        : Directions[(int)MathF.Round(MathF.Atan2(state.discOffset.Y, state.discOffset.X) / (MathF.PI / 4)) & 7];

    private static string Describe(Vector2 touch) => $"({touch.X:F2}, {touch.Y:F2})";

    private static string Describe(Vector3 g) => $"({g.X:+0.0;-0.0;+0.0}, {g.Y:+0.0;-0.0;+0.0}, {g.Z:+0.0;-0.0;+0.0}) g";

    /// <param name="Describe">Null while the controller does not send this control.</param>
    private sealed record Control(string Name, double Pause, Func<ControllerSession, string?> Describe)
    {
        /// <summary>
        /// Starting at rest keeps untouched buttons from being reported on connection, and lets the
        /// first tilt or pitch through at once.
        /// </summary>
        public string Text { get; set; } = AtRest;

        public double Time { get; set; }
    }
}
