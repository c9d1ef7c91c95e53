/*
 * Keeps the set of held keys and reads it in two ways. Handle pushes button and axis changes to
 * the input as they happen, while Tilt and IsShaking are computed from the set when SdlMotion asks
 * for them once a frame. The R key acts on the window instead, turning it.
 */
using Kesp.Engine;
using SDL;
using static SDL.SDL_Scancode;

namespace Kesp.Desktop;

/// <summary>What the keyboard stands in for: the disc, the buttons, and the hands that turn, tilt and shake the device.</summary>
internal sealed class SdlKeys(InputState input, SdlWindow window)
{
    // Keys go by their place on the keyboard, so the groups keep their shape in every layout.
    private static readonly Axis Horizontal = new([SDL_SCANCODE_LEFT, SDL_SCANCODE_A], [SDL_SCANCODE_RIGHT, SDL_SCANCODE_D]);
    /// <summary>
    /// Each axis names its negative keys first, then its positive ones.
    /// </summary>
    private static readonly Axis Vertical = new([SDL_SCANCODE_DOWN, SDL_SCANCODE_S], [SDL_SCANCODE_UP, SDL_SCANCODE_W]);
    private static readonly Axis Steer = new([SDL_SCANCODE_J], [SDL_SCANCODE_L]);
    private static readonly Axis Lean = new([SDL_SCANCODE_K], [SDL_SCANCODE_I]);

    private static readonly Dictionary<SDL_Scancode, string> Buttons = new()
    {
        [SDL_SCANCODE_1] = VirtualControls.Actions[0],
        [SDL_SCANCODE_2] = VirtualControls.Actions[1],
        [SDL_SCANCODE_3] = VirtualControls.Actions[2],
        [SDL_SCANCODE_4] = VirtualControls.Actions[3],
        [SDL_SCANCODE_ESCAPE] = VirtualControls.Home,
    };

    private readonly HashSet<SDL_Scancode> held = [];

    /// <summary>-1 to 1 on each axis; see <see cref="SimulatedMotion.Tilt"/>.</summary>
    public Vector2 Tilt => new(Read(Steer), Read(Lean));

    public bool IsShaking => held.Contains(SDL_SCANCODE_SPACE);

    public void Handle(in SDL_KeyboardEvent key)
    {
        bool isDown = key.down;
        // Drops repeats and events that do not change the set, such as the release of a key that
        // LiftAll has already forgotten.
        if (key.repeat || !(isDown ? held.Add(key.scancode) : held.Remove(key.scancode)))
        {
            return;
        }

        if (Buttons.TryGetValue(key.scancode, out string? button))
        {
            input.ReportButton(button, isDown);
        }
        else if (key.scancode == SDL_SCANCODE_R && isDown)
        {
            // R alone turns clockwise; with either Shift key it turns the other way.
            window.Turn(clockwise: (key.mod & SDL_Keymod.SDL_KMOD_SHIFT) == 0);
        }

        // Both axes are read afresh from the set after each change, so releasing one of two
        // opposite keys brings back the direction of the other.
        input.ReportAxis(VirtualControls.Horizontal, Read(Horizontal));
        input.ReportAxis(VirtualControls.Vertical, Read(Vertical));
    }

    /// <summary>
    /// Only empties the set; the caller reports the lifting to the input.
    /// </summary>
    public void LiftAll() => held.Clear();

    /// <summary>
    /// Opposite keys cancel out to 0, and two keys for the same direction still give 1, not 2.
    /// </summary>
    private float Read(Axis axis) => (IsAnyHeld(axis.Positive) ? 1 : 0) - (IsAnyHeld(axis.Negative) ? 1 : 0);

    private bool IsAnyHeld(SDL_Scancode[] keys)
    {
        foreach (var key in keys)
        {
            if (held.Contains(key))
            {
                return true;
            }
        }

        return false;
    }

    private sealed record Axis(SDL_Scancode[] Negative, SDL_Scancode[] Positive);
}
