/*
 * Times the parts of a frame while a busy game plays against a simulated console on loopback
 * sockets. One LoopbackRig serves the whole run, so the order matters: warm-up frames, measured
 * frames, repaints tinted and then untinted, and last the input trials, which need the controls at
 * rest. The rig measures each frame's update itself, while repaints and input are timed here. All
 * of it becomes rows for the table.
 */
using System.Diagnostics;
using Kesp.Engine;
using Kesp.Harness;

namespace Kesp.Bench;

/// <summary>What can only be timed from inside: the parts of a frame, with the whole application playing over loopback.</summary>
internal static class FrameBench
{
    /// <summary>
    /// Presses counts reports of both kinds: 100 are 50 presses and 50 releases.
    /// </summary>
    private const int Presses = 100, Frames = 600, Repaints = 120;

    // The runtime recompiles a method with optimisations once it has been called for a while.
    private const int WarmUpFrames = 2 * BusyPlay.FramesPerRound;

    public static List<Figure> Run()
    {
        using var rig = new LoopbackRig();
        rig.SignInAsGuest();
        rig.Play(BusyPlay.Game());
        BusyPlay.ShowGame(rig.Console);
        BusyPlay.StartAction(rig.Console);
        rig.Settle();
        var play = new BusyPlay(rig);
        RunFrames(rig, play, WarmUpFrames);

        var frames = RunFrames(rig, play, Frames);
        var (repaints, repaintBytes) = TimeRepaints(rig, isTinted: true);
        var (untinted, _) = TimeRepaints(rig, isTinted: false);
        // The play leaves controls held. The input trials begin with a press, which is a change at
        // the console only if everything has been released there first.
        rig.Device.Input.ReportAllLifted();
        rig.Step(2);

        // The state is fetched once and read by the lambdas later, so they rely on the console
        // updating that same object.
        var (input, point, state) = (rig.Device.Input, rig.AreaPoint(0, 0), rig.Console.LastState);
        long bytes = frames.Sum(frame => frame.Bytes);
        return
        [
            .. TimeInput(rig, "key", isDown => input.ReportButton(VirtualControls.Actions[0], isDown), () => state.ActionButton(0)),
            .. TimeInput(rig, "touch", isDown => Touch(input, point, isDown), () => state.numTouches > 0),
            Figure.Under(0.2, "update and late update", new Samples(frames.Select(frame => frame.Milliseconds))),
            new("allocated by them", "0 bytes", $"{bytes} bytes", bytes == 0, $"sum of {Frames} frames, all controls and lights moving"),
            Figure.Under(4, $"full repaint at {rig.Scene.ScreenSize.X} x {rig.Scene.ScreenSize.Y}", repaints),
            new("allocated by a full repaint", "0 bytes", $"{repaintBytes} bytes", repaintBytes == 0, $"sum of {Repaints} repaints"),
            new("full repaint with every picture untinted", "", $"{untinted.Median:G3} ms", null,
                $"median of {untinted.Count}; {repaints.Median:G3} ms tinted"),
        ];
    }

    /// <summary>
    /// Moves the controls before each step, so that every measured frame has new input. The rig's
    /// figures are read at once, as the next frame overwrites them.
    /// </summary>
    private static List<(double Milliseconds, long Bytes)> RunFrames(LoopbackRig rig, BusyPlay play, int count)
    {
        List<(double, long)> frames = new(count);
        while (frames.Count < count)
        {
            play.Move();
            rig.Step();
            frames.Add((rig.FrameTime.TotalMilliseconds, rig.FrameBytes));
        }

        return frames;
    }

    /// <summary>Untinted, each picture shows white for the repaint, and has its own colour again in the next frame.</summary>
    private static (Samples Milliseconds, long Bytes) TimeRepaints(Rig rig, bool isTinted)
    {
        long bytes = 0;
        // The Samples constructor sorts the values, which runs this lazy sequence exactly once;
        // only then does the byte count hold its sum.
        var times = new Samples(Enumerable.Range(0, Repaints).Select(_ =>
        {
            rig.Step();
            // The pattern takes in both kinds of picture, and the colour test applies to both. The
            // list is made at once because the loop below changes the colours that the filter
            // reads.
            var tinted = isTinted ? [] : rig.Scene.Root.Subtree().SelectMany(sceneObject => sceneObject.Components).OfType<Graphic>()
                .Where(graphic => graphic is Image { Sprite: not null } or RawImage && graphic.Color.WithAlpha(1) != Color.White)
                .Select(graphic => (Graphic: graphic, graphic.Color)).ToList();
            // Alpha stays as it was, so only the tint is taken away.
            tinted.ForEach(picture => picture.Graphic.Color = Color.White.WithAlpha(picture.Color.A));
            rig.Window.Invalidate();
            long allocated = GC.GetAllocatedBytesForCurrentThread(), start = Stopwatch.GetTimestamp();
            rig.Window.Paint();
            double milliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            // Given back after both readings, so the restoring counts neither as time nor as
            // allocation.
            tinted.ForEach(picture => picture.Graphic.Color = picture.Color);
            return milliseconds;
        }));
        return (times, bytes);
    }

    /// <summary>From the device's report of a press or a release to the console's socket, with only one frame to get it there.</summary>
    private static Figure[] TimeInput(LoopbackRig rig, string name, Action<bool> report, Func<bool> isDownAtConsole)
    {
        List<double> times = [];
        for (int i = 0; i < Presses; i++)
        {
            // Even turns press and odd ones release, so each report changes the state that the
            // last one left.
            bool isDown = i % 2 == 0;
            long read = Stopwatch.GetTimestamp();
            report(isDown);
            rig.Step();
            // Only the console ticks while this waits, not the application, so a report that
            // missed its one frame times out and lowers the count.
            if (SpinWait.SpinUntil(() => ConsoleSees(isDown), TimeSpan.FromSeconds(0.5)))
            {
                // The arrival is stamped on the receive thread, so the spinning above adds nothing
                // to the time.
                times.Add(Stopwatch.GetElapsedTime(read, rig.StateArrival).TotalMilliseconds);
            }

            rig.Step();
        }

        // If nothing arrived, NaN takes the place of the times: Samples has no percentile of an
        // empty series, and NaN is not under 1, so the row counts as missed.
        return
        [
            new($"{name} to datagram in the same frame", "always", $"{times.Count} of {Presses}", times.Count == Presses,
                "presses and releases"),
            Figure.Under(1, $"{name} read to the console's socket", new Samples(times.DefaultIfEmpty(double.NaN))),
        ];

        bool ConsoleSees(bool isDown)
        {
            rig.Console.Tick();
            return isDownAtConsole() == isDown;
        }
    }

    private static void Touch(InputState input, Vector2 point, bool isDown)
    {
        if (isDown)
        {
            input.ReportFingerDown(0, point);
        }
        else
        {
            input.ReportFingerUp(0);
        }
    }
}
