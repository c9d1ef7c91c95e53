/*
 * Feeds a rig random input, one frame at a time, from the Random it is given. ActForAFrame moves
 * each finger one step, through Begin when it is up and Continue when it is down, then may report
 * a key and may do something to the device through HandleDevice. Two things last between frames:
 * the stroke of each finger and the count of shaking frames left. LetGo drops both and lifts
 * everything on the device, so that the two sides agree again.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;

namespace Kesp.Tests;

/// <summary>Three restless fingers, keys, and a device that is turned, shaken, resized and held up, at random.</summary>
/// <param name="note">Takes a line about each thing done.</param>
internal sealed class RandomPlayer(Rig rig, Random random, Action<string> note)
{
    private static readonly string[] Keys =
        [VirtualControls.Horizontal, VirtualControls.Vertical, .. VirtualControls.Actions];

    /// <summary>
    /// The index is the finger number reported to the device, and null means that the finger is up.
    /// </summary>
    private readonly Stroke?[] fingers = new Stroke?[3];
    /// <summary>
    /// HandleDevice sets it to 90. It goes on falling below zero after a shake, so only a positive
    /// value means anything.
    /// </summary>
    private int shakeFrames;

    private HeadlessDevice Device => rig.Device;

    public void ActForAFrame()
    {
        for (int finger = 0; finger < fingers.Length; finger++)
        {
            // A finger that lifts in this frame gets null from Continue, so it can begin again in
            // the next frame at the earliest.
            fingers[finger] = fingers[finger] is { } stroke ? Continue(finger, stroke)
                : random.OneIn(finger == 0 ? 8 : 150) ? Begin(finger)
                : null;
        }

        if (random.OneIn(30))
        {
            Device.Input.ReportAxis(random.Pick(Keys), random.Pick(0, 0, 1, -1));
        }

        if (random.OneIn(120))
        {
            HandleDevice();
        }

        // The test sees the count before the decrement and ShakeAt the one after it: 90 gives
        // ShakeAt(89 / 60f), and the last shaking frame gives ShakeAt(0).
        Device.Motion.Jolt = shakeFrames-- > 0 ? SimulatedMotion.ShakeAt(shakeFrames / 60f) : default;
    }

    public void LetGo()
    {
        // A stroke left here would make Continue report moves of a finger that the device was told
        // is up.
        Array.Clear(fingers);
        Device.Input.ReportAllLifted();
        (shakeFrames, Device.Motion.Jolt) = (0, default);
    }

    private Stroke? Begin(int finger)
    {
        var start = Aim();
        bool isSwipe = random.OneIn(5);
        // Noted before the check below, so a touch in the log may have been dropped.
        note($"finger {finger} {(isSwipe ? "swipes from" : "taps")} {start}");

        // The log panel behind the hidden switch flips the switches of every test in the process.
        if (rig.App.Surface.HiddenSwitch.UiRect.ContainsWorldPoint(start))
        {
            return null;
        }

        Device.Input.ReportFingerDown(finger, start, random.NextSingle());
        var speed = isSwipe ? new Vector2(random.Between(-40, 40), random.Between(-40, 40)) : default;
        return new Stroke(start, speed, isSwipe ? random.Next(3, 20) : random.OneIn(20) ? 70 : random.Next(4));
    }

    private Stroke? Continue(int finger, Stroke stroke)
    {
        // A stroke of 3 frames moves in three calls and lifts in the fourth; one of 0 lifts in the
        // frame after it began.
        if (stroke.FramesLeft == 0)
        {
            Device.Input.ReportFingerUp(finger);
            return null;
        }

        Device.Input.ReportFingerMove(finger, stroke.At + stroke.Speed);
        return stroke with { At = stroke.At + stroke.Speed, FramesLeft = stroke.FramesLeft - 1 };
    }

    /// <summary>Mostly at a widget, or the fingers would hardly get past the first screens.</summary>
    private Vector2 Aim()
    {
        if (random.OneIn(100))
        {
            return rig.PointOf(rig.Root.homeButton);
        }

        List<TSUIBase> widgets = [];
        Collect(rig.Root.actorCrnt);
        // The point (-1, -1) stands for no widget: it fails the range test below, as a widget off
        // the screen does, and a random point of the screen is taken.
        var point = widgets.Count > 0 && !random.OneIn(4) ? rig.PointOf(random.Pick(widgets)) : new Vector2(-1);
        return point.X >= 0 && point.Y >= 0 && point.X < Device.ScreenSize.X && point.Y < Device.ScreenSize.Y
            ? point
            : Device.ScreenSize * new Vector2(random.NextSingle(), random.NextSingle());

        void Collect(SceneObject? parent)
        {
            foreach (var child in parent is { IsActiveSelf: true } ? parent.Children : [])
            {
                if (child.Get<TSUIBase>() is { IsRunning: true } widget)
                {
                    widgets.Add(widget);

                    // Random keys would take minutes to find it.
                    bool isWayOut = widget is TSKeyButton && child.GetInChildren<Label>()?.Text == TSKeyboard._Return;
                    widgets.AddRange(Enumerable.Repeat(widget, isWayOut ? 6 : 0));
                }

                Collect(child);
            }
        }
    }

    private void HandleDevice()
    {
        var (what, act) = random.Pick<(string, Action)>(
            ("turns the device", () => Device.Motion.Orientation = random.Pick<DeviceOrientation>()),
            ("holds the device upright", () => Device.Motion.Orientation = DeviceOrientation.Portrait),
            ("tilts the device", () => Device.Motion.Tilt = new(random.Between(-1, 1), random.Between(-1, 1))),
            ("shakes the device", () => shakeFrames = 90),
            ("resizes the window", () => Device.ScreenSize = Device.ScreenSize with { X = random.Pick(1042, 1280, 1280, 1362) }),
            ("leaves the window", LetGo),
            ("holds a frame up", () => Device.Clock.Advance(random.Between(0.05f, 1))),
            ("hums", () => Device.Microphone.Sound = HeadlessMicrophone.Tone(random.Between(50, 2000), random.NextSingle())),
            ("presses the home key", TapHomeKey));
        note($"player {what}");
        // Only the picked action runs, so only its random values are drawn.
        act();
    }

    private void TapHomeKey()
    {
        Device.Input.ReportButton(VirtualControls.Home, true);
        Device.Input.ReportButton(VirtualControls.Home, false);
    }

    private readonly record struct Stroke(Vector2 At, Vector2 Speed, int FramesLeft);
}
