using System.Diagnostics;
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;

namespace Kesp.Tests;

/// <summary>One application under random play, all drawn from one seed.</summary>
internal sealed class EnduranceRun : IDisposable
{
    private const int TrailLength = 500;

    /// <summary>What the state machine logs when our own code has misused it.</summary>
    private static readonly string[] Misuses = ["Attempt to transition", "New state is null"];

    private readonly Queue<string> trail = [];
    private readonly Random random;
    private readonly RandomPlayer player;
    private readonly Utils.StateMachine.StateBase splash;

    /// <param name="sandbox">The data folder is made deep inside it, so that whatever escapes from there is still found.</param>
    public EnduranceRun(int seed, string sandbox)
    {
        DataFolder = Directory.CreateDirectory(Path.Combine(sandbox, "one", "two", "data")).FullName;
        string[] badNames =
        [
            "", "..", "../..", "../../out", "../../../../out.orb", @"..\..\..\out.png", "a/../../../../out",
            Path.Combine(sandbox, "out"), "System", "skins.json", "a\0b", new('n', 300), "file:///etc/passwd",
        ];
        random = new Random(seed);
        Rig = new Rig(new ConsoleOptions { KeepsHistory = false }, DataFolder, seed: seed) { ExpectsExceptions = true };
        splash = Rig.Root.state!;
        Console = new RandomConsole(Rig, random, badNames, Note);
        player = new RandomPlayer(Rig, random, Note);
        Rig.Root.link.On_ClientStateChanged += state => Note($"the link is {state}");
        Rig.Root.OnGameStateChanged += state => Note($"the application hears of {state}");
    }

    public Rig Rig { get; }

    public RandomConsole Console { get; }

    public string DataFolder { get; }

    /// <summary>The states of the application and of its menu that were entered.</summary>
    public SortedSet<string> StatesSeen { get; } = [];

    public TimeSpan LongestFrame { get; private set; }

    /// <summary>The last things that happened, to explain a failure.</summary>
    public string Trail => string.Join('\n', trail.ToArray());

    public void Play(int frames)
    {
        for (int frame = 0; frame < frames; frame++)
        {
            Console.ActForAFrame();
            player.ActForAFrame();
            RunFrame();
        }
    }

    /// <summary>With a sane console again, a player has to get to playing by touches alone.</summary>
    public void Recover()
    {
        player.LetGo();
        Console.ComeToItsSenses();
        for (int frame = 0; frame < 60; frame++)
        {
            RunFrame();
        }

        new PatientPlayer(Rig).GetToPlaying();
        CheckLog();
    }

    /// <summary>Brings the application to the same scene each time, so that what it holds then can be compared.</summary>
    public Census TakeCensus()
    {
        (Rig.Device.Motion.Orientation, Rig.Device.ScreenSize) = (DeviceOrientation.LandscapeLeft, new(1280, 592));
        Rig.Send(RemoteEvent.Code.OrientationLimit, (byte)ControllerOrientationLimit.touchscreenLeft);
        Rig.Wait(1);

        // The dice's picture, keys, close buttons and page dots are made when they are first needed, and kept.
        Rig.Root.ChangeMode(null, Rig.Root.cameraRigDice);
        Rig.Step();
        Rig.Window.Paint();
        var components = Rig.Scene.Root.Subtree().SelectMany(sceneObject => sceneObject.Components).ToList();
        foreach (var keyboard in components.OfType<TSKeyboard>())
        {
            Rig.Root.ChangeMode(keyboard.modeName, keyboard.SceneObject.GetInParents<CameraRig>());
            keyboard.QueryUserForString("", "", null);
            Rig.Step();
            keyboard.CloseKeyboardUI();
        }

        foreach (var list in components.OfType<TSListScroll>())
        {
            Rig.Root.ChangeMode(list.modeName, list.SceneObject.GetInParents<CameraRig>());
            list.QueryUserFromList("", null, DialogDismissType.close);
            list.rootParent.GetInChildren<PageDots>()!.SetNumDots(int.MaxValue);
            list.CloseListUI();
        }

        Console.StartOver(new PatientPlayer(Rig).GetToPlaying);
        Rig.Window.Paint();
        components.OfType<TSListScroll>().ToList().ForEach(list => list.PurgeListUI());
        return new Census(Rig.Scene);
    }

    public void Dispose() => Rig.Dispose();

    private void RunFrame()
    {
        string? before = Rig.State;
        long start = Stopwatch.GetTimestamp();
        Rig.Step();
        if (random.OneIn(900))
        {
            Note("the window is painted");
            Rig.Window.Paint();
            Rig.Device.Listen();
        }

        LongestFrame = TimeSpan.FromTicks(Math.Max(LongestFrame.Ticks, Stopwatch.GetElapsedTime(start).Ticks));
        StatesSeen.Add(Rig.State == "StateHomeMenu" ? $"menu {Rig.App.Menu.stateName}" : Rig.State!);
        if (Rig.State != before)
        {
            Note($"-> {Rig.State}");
        }

        // The application would quit now. The run stands in for its next start, since the hour has to be one scene's.
        if (Rig.State == "StateHalvoShuttingOff")
        {
            Rig.Console.Restart();
            Rig.Root.TransitionToState(splash);
        }

        CheckLog();
    }

    private void CheckLog()
    {
        string? fault = Rig.Log.Errors.FirstOrDefault(
            line => line.StartsWith("Exception", StringComparison.Ordinal) || Misuses.Any(line.Contains));
        Assert.True(fault is null, fault);
        Rig.Log.Clear();
    }

    private void Note(string line)
    {
        trail.Enqueue($"{Rig.Scene.Time.FrameCount}: {line}");
        if (trail.Count > TrailLength)
        {
            trail.Dequeue();
        }
    }
}
