/*
 * Makes the pictures and sounds of an on-screen keyboard. The key backings are drawn directly in
 * Make, while the icons come from a table of path strings in a 24 by 24 space from the top left
 * corner. The sounds are functions of time in seconds, built from Tick for the key strokes and
 * Bump for the error signal.
 */
namespace Kesp.Art;

/// <summary>The keys of the on-screen keyboard, their icons and their sounds. The pictures are white, to be tinted.</summary>
internal sealed class Keyboard : ISubject
{
    private const int Density = 4, Side = 24;
    private const string ShiftArrow = "M12 4 L20 12.5 H15.5 V18.5 H8.5 V12.5 H4 Z";
    private const string LockedShiftArrow = "M12 3 L20 11.5 H15.5 V16 H8.5 V11.5 H4 Z";

    /// <summary>
    /// Outline is stroked. Solid, when not null, is filled on top, which tells an active shift from
    /// an idle one. The locked arrow is shorter, ending at 16 instead of 18.5, to make room for the
    /// bar at 20.5, which stays out of Solid because a single line has no area to fill.
    /// </summary>
    private static readonly (string Name, string Outline, string? Solid)[] Icons =
    [
        ("shift", ShiftArrow, null),
        ("shift-on", ShiftArrow, ShiftArrow),
        ("shift-locked", LockedShiftArrow + " M8.5 20.5 H15.5", LockedShiftArrow),
        ("backspace", "M8.5 5.5 H21 V18.5 H8.5 L2.5 12 Z M11.5 9.5 L16.5 14.5 M16.5 9.5 L11.5 14.5", null),
        ("delete", "M15.5 5.5 H3 V18.5 H15.5 L21.5 12 Z M7.5 9.5 L12.5 14.5 M12.5 9.5 L7.5 14.5", null),
        ("space", "M3 12 V16 H21 V12", null),
        ("accept", "M4.5 12.5 L10 18 L19.5 6.5", null),
        ("cancel", "M6.5 6.5 L17.5 17.5 M17.5 6.5 L6.5 17.5", null),
    ];

    public string Name => "keyboard";

    public void Make(Studio studio)
    {
        studio.Png("scene/keyboard/key.png", Side, Side, Density, canvas =>
        {
            // The grey shape reaches down to 24 and the white face only to 22, so a lip of 2 shows
            // below as the key's thickness. Grey stays darker than the face under a tint.
            canvas.DrawRoundRect(0, 1, Side, Side - 1, 5.5f, 5.5f, Paints.Fill(Palette.White.Mix(Palette.Black, 0.34f)));
            canvas.DrawRoundRect(0, 0, Side, Side - 2, 5.5f, 5.5f, Paints.Fill(Palette.White));
        });
        studio.Png("scene/keyboard/box.png", Side, Side, Density,
            canvas => canvas.DrawRoundRect(0, 0, Side, Side, 5.5f, 5.5f, Paints.Fill(Palette.White)));
        foreach (var (name, outline, solid) in Icons)
        {
            studio.Png($"scene/keyboard/{name}.png", Side, Side, Density, canvas =>
            {
                canvas.DrawPath(outline, Paints.Stroke(Palette.White, name is "accept" or "cancel" ? 2.6f : 1.8f));
                if (solid is not null)
                {
                    canvas.DrawPath(solid, Paints.Fill(Palette.White));
                }
            });
        }

        studio.Wav("sounds/key-stroke.wav", 0.06, time => Tick(time, 1150, 0.008), peak: 0.45);
        studio.Wav("sounds/key-release.wav", 0.04, time => Tick(time, 1700, 0.004), peak: 0.2);
        // The second bump starts 0.1 seconds after the first. Until then it is called with a
        // negative time, so it relies on Sound.Strike being silent before zero.
        studio.Wav("sounds/key-error.wav", 0.25, time => Bump(time) + Bump(time - 0.1), peak: 0.5);
    }

    /// <summary>
    /// A tone with a weaker one at a third of its frequency, plus a burst of noise that fades four
    /// times as fast and so marks only the onset. For the stroke that is 1150 and 383 Hz, with
    /// decays of 0.008 and 0.002.
    /// </summary>
    private static double Tick(double time, double frequency, double decay) =>
        (Sound.Sine(time, frequency) + 0.6 * Sound.Sine(time, frequency / 3)) * Sound.Strike(time, decay, attack: 0.0005)
        + 0.4 * Sound.Noise(time) * Sound.Strike(time, decay / 4, attack: 0.0002);

    /// <summary>
    /// The upper tone lies a little above the octave of 440, so the two sound rough together.
    /// </summary>
    private static double Bump(double time) => (Sound.Sine(time, 220) + 0.4 * Sound.Sine(time, 466)) * Sound.Strike(time, 0.03);
}
