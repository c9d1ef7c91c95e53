/*
 * Measures the running application from outside, through a virtual display and a simulated
 * console. Run first times fresh processes up to their first frame, then opens one session, signs
 * in as a guest and takes the remaining figures from it. Their order matters, because each leaves
 * the session in a state that the next ones build on: the game launched for the download is the
 * one put in play, and the lights that Lights starts still burn during the upload and the dice.
 */
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Bench;

/// <summary>What the real application shows of itself from outside.</summary>
internal static class WindowBench
{
    private const int Starts = 7;
    private const int PlaySeconds = 5;
    /// <summary>
    /// 1048576 bytes, for transfers; the memory figures come from WindowSession, which divides by
    /// 1000000 instead.
    /// </summary>
    private const int BytesPerMegabyte = 1 << 20;

    public static List<Figure> Run(string application)
    {
        using var display = new VirtualDisplay();
        using var folder = new TempFolder();
        // Has to finish before the session below opens: a WindowSession first waits for a display
        // with no picture, so two applications can't share one.
        var figures = TimeStarts(display, application);
        using var session = new WindowSession(display, application, folder.Path);
        session.SignInAsGuest();
        figures.AddRange(Download(session), Idle(session), Lights(session), Upload(session), Dice(session, display), Memory(session));
        return figures;
    }

    /// <summary>
    /// Starts the application twice on each folder, so the second start finds what the first one
    /// left there. Seven folders give fourteen starts, grouped into seven "new" and seven "used",
    /// and each group yields one figure.
    /// </summary>
    private static List<Figure> TimeStarts(VirtualDisplay display, string application)
    {
        List<(string Folder, double Seconds, double CpuSeconds)> starts = [];
        for (int i = 0; i < Starts; i++)
        {
            using var folder = new TempFolder();
            foreach (string folderState in new[] { "new", "used" })
            {
                using var session = new WindowSession(display, application, folder.Path);
                starts.Add((folderState, session.TimeToFirstFrame.TotalSeconds, session.CpuTimeToFirstFrame.TotalSeconds));
            }
        }

        return starts.GroupBy(start => start.Folder).Select(alike =>
        {
            Samples wall = new(alike.Select(start => start.Seconds)), cpu = new(alike.Select(start => start.CpuSeconds));
            return Figure.Under(1, "s", $"first frame, {alike.Key} data folder", wall.Median,
                $"median of {Starts}; slowest {wall.Percentile(100):F2} s; {cpu.Median:F2} s of CPU");
        }).ToList();
    }

    private static Figure Idle(WindowSession session)
    {
        session.System.SetState(ConsoleState.GameInPlay);
        BusyPlay.ShowGame(session.Console);
        // Keeps the work of bringing up the game out of the measured seconds.
        session.Wait(3);
        return Figure.Under(10, "% of a core", "idle controller", CpuPercent(session), $"connected and playing, over {PlaySeconds} s");
    }

    /// <summary>They stay on for the rest of the session.</summary>
    private static Figure Lights(WindowSession session)
    {
        BusyPlay.StartAction(session.Console);
        session.Wait(1);
        // The null stands where other figures pass a condition: this one is reported without a
        // limit.
        return new("with every light running", "", $"{CpuPercent(session):G3} % of a core", null, $"over {PlaySeconds} s");
    }

    private static Figure Download(WindowSession session)
    {
        const int megabytes = 12;
        const string file = "large.bin";
        var (console, bytes) = (session.Console, new byte[megabytes * BytesPerMegabyte]);
        new Random(1).NextBytes(bytes);
        console.Blobs.BytesPerSecond = 3 * BytesPerMegabyte;
        session.System.TravelSeconds = 0;
        session.System.Launch(BusyPlay.Game().Add(file, bytes), "Benchmark");

        // Blobs come one at a time, and this one last.
        console.WaitUntil(() => console.Blobs.Requests.Contains(file));
        // Drops the events of the blobs before this one, so that the waits below time this file
        // alone.
        console.Controller.ClearHistory();
        console.WaitFor(Code.BlobBegin);
        double start = console.Now;
        console.WaitFor(Code.BlobDone, seconds: 60);
        // Twelve megabytes at the full 3 MB/s take 4 s; the limit of 2.85 below allows about 4.2
        // s.
        double pace = megabytes / (console.Now - start);

        console.WaitFor(Code.Ready);
        int rounds = console.Blobs.NumResendRounds;

        // A console that could not keep its pace has proved nothing.
        return new("download paced at 3 MB/s", "no resend round", $"{rounds} rounds", rounds == 0 && pace > 2.85,
            $"{megabytes} MB, which arrived at {pace:F2} MB/s");
    }

    /// <summary>A controller uploads only recordings, and only one that is finished beforehand can fill the pump.</summary>
    private static Figure Upload(WindowSession session)
    {
        const int sampleRate = 64000, seconds = 12;
        // Bytes per second: (3145728 - 15360) / 1036 is about 3021.6, times the blob bytes in a
        // packet. The decimal point in 1036.0 keeps the quotient from being cut to 3021.
        const double budget = (3 * BytesPerMegabyte - 15360) / 1036.0 * BlobXfer.BlobBytesPerPacketWiFi;
        var console = session.Console;
        console.Send(Code.MicEnable);
        console.Send(Code.MicOn, writer => writer.WriteUint16(sampleRate));
        var pull = console.Blobs.PullRecording(console.Controller, seconds);
        pull.IsHeldBack = true;
        // Outlasts the 12 s recording by 1.5 s, so it is complete before the pull begins.
        session.Wait(seconds + 1.5);

        pull.Begin();
        // The clock starts at the first bytes, which leaves the delay of the request out of the
        // rate.
        console.WaitUntil(() => pull.NumBytesReceived > 0);

        // The first packets are the share of the frame before them.
        double start = console.Now - Stage.FrameSeconds;
        console.WaitUntil(() => pull.NumBytesReceived == pull.AnnouncedLength);
        double rate = pull.AnnouncedLength / (console.Now - start);
        // Speed alone does not pass: the pull must also end with a result.
        bool isWhole = pull.Wait() is not null;
        console.Send(Code.MicOff);
        return new("upload", "90 % of the budget", $"{100 * rate / budget:F1} %", isWhole && rate >= 0.9 * budget,
            $"{rate / BytesPerMegabyte:F2} MB/s over a recording of {pull.AnnouncedLength} bytes");
    }

    /// <summary>A shaken device sends a new state in every frame, and paints it before the next: the console can count them.</summary>
    private static Figure Dice(WindowSession session, VirtualDisplay display)
    {
        var console = session.Console;
        console.Send(Code.DiceShakerOpen, 0);
        console.Send(Code.DiceAdd, 12, 6);
        display.Do("key r");
        session.Wait(5);
        console.Send(Code.DiceBoxLidClose);
        // Held down until the measurement is over, so that the shaking lasts throughout it.
        display.Do("keydown space");
        session.Wait(2);

        var cpuBefore = session.CpuTime;
        double rate = session.RateOver(PlaySeconds, () => console.Controller.NumStates);
        // Rate times seconds gives the number of states: 60 a second over 5 s are 300, so 1.2 s of
        // CPU would be 4 ms each. The minimum of 1 avoids a division by zero when no state
        // arrived.
        var cpuPerFrame = (session.CpuTime - cpuBefore) / Math.Max(1, rate * PlaySeconds);
        display.Do("keyup space");

        // Twelve dice that come back were in the box.
        console.Send(Code.DiceBoxLidOpen);
        session.Wait(1);
        console.Send(Code.DiceThrow);
        console.WaitUntil(() => console.Controller.EventsOf(Code.DiceThrowDie).Count == 12);
        return new("twelve dice shaken", "60 frames a second, under 8 ms of CPU each",
            $"{rate:F1}, {cpuPerFrame.TotalMilliseconds:F1} ms", rate >= 59.5 && cpuPerFrame.TotalMilliseconds < 8,
            $"over {PlaySeconds} s, lights running; CPU of all threads");
    }

    /// <summary>
    /// Must be evaluated last, since the peak only covers what the process has done so far. The
    /// processes of TimeStarts do not count towards it.
    /// </summary>
    private static Figure Memory(WindowSession session) =>
        Figure.Under(220, "MB", "resident memory", session.PeakMegabytes, "the peak over download, play, upload and dice");

    /// <summary>
    /// CPU seconds spent per second of the console's clock: 0.4 s over 5 s is 8 %. The time of all
    /// threads is added up, so the result can exceed 100.
    /// </summary>
    private static double CpuPercent(WindowSession session) => 100 * session.RateOver(PlaySeconds, () => session.CpuTime.TotalSeconds);
}
