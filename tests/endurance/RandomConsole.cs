using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>Has the rig's console send events, travel, pause, sleep, restart and lose its network, at random.</summary>
internal sealed class RandomConsole
{
    /// <summary>Events that only get somewhere together, or that chance alone would send too seldom.</summary>
    private static readonly Code[][] Routines =
    [
        [Code.Dialog, .. Enumerable.Repeat(Code.DialogItem, 7), Code.DialogItemsFlush],
        [Code.OrbOpenPopulate, Code.OrbPopulate, Code.OrbPopulate2],
        [Code.OrbOpen, Code.OrbDuplicateObject, .. Enumerable.Repeat(Code.OrbSetPropertyValue, 6)],
        [Code.DiceShakerOpen, Code.DiceAdd],
        [Code.DiceThrow, Code.GameMenuActivity],
        [Code.DiceShakerClose, Code.DialogSimple],
        [Code.DiceShakerClose, Code.KeyboardInput],
        [Code.MicEnable, Code.MicOn, Code.MicCommand, Code.MicRecordStart],
    ];

    private static readonly NetworkConditions[] Networks = [default, new(Loss: 0.05), NetworkConditions.Dreadful];

    private readonly Rig rig;
    private readonly Random random;
    private readonly Action<string> note;
    private readonly RandomEvents events;
    private readonly SampleGames games;
    private double silenceEnd, arrivalTime;

    /// <param name="badNames">Names of files and packages that try to lead out of their folder.</param>
    /// <param name="note">Takes a line about each thing done.</param>
    public RandomConsole(Rig rig, Random random, IReadOnlyList<string> badNames, Action<string> note)
    {
        (this.rig, this.random, this.note) = (rig, random, note);
        events = new RandomEvents(random, badNames);
        games = new SampleGames(rig.Scene.Files, random, badNames);
        System.Arrived += game =>
        {
            arrivalTime = Console.Now;
            note($"console arrives in {game.Identifier}");
        };
    }

    /// <summary>Whether it also sends what no sound console would.</summary>
    public bool IsHostile { get; set; }

    /// <summary>The codes of the events that it has made up so far.</summary>
    public HashSet<Code> CodesSent { get; } = [];

    private SimulatedConsole Console => rig.Console;

    private ConsoleSystem System => rig.System;

    /// <summary>No travel is under way, and the last server's datagrams have left the network.</summary>
    private bool IsSettled => !System.IsTravelling && Console.Now > arrivalTime + 1;

    public void ActForAFrame()
    {
        Console.IsSilent = Console.Now < silenceEnd;
        if (random.OneIn(400))
        {
            ChangeCourse();
        }

        // A game waits for its events to get through, and says nothing while another starts.
        if (Console.Controllers is not [{ IsIdle: true } controller] || (System.IsTravelling && !IsHostile))
        {
            return;
        }

        for (int burst = random.OneIn(8) ? random.Pick(1, 1, 2, 4) : 0; burst > 0; burst--)
        {
            var (code, payload) = IsHostile && !random.OneIn(3) ? events.Hostile() : events.Valid();
            Send(code, payload);
        }

        if (random.OneIn(150))
        {
            Array.ForEach(random.Pick(Routines), code => Send(code, events.PayloadOf(code)));
        }

        if (random.OneIn(900))
        {
            note("console pulls a recording");
            Console.Blobs.Pull(controller, BlobSource.micStream);
        }
    }

    /// <summary>Ends what it began, and goes home if it has been hostile. It keeps the connection.</summary>
    public void ComeToItsSenses()
    {
        note("console comes to its senses");
        (silenceEnd, Console.IsSilent, rig.Network.Conditions) = (0, false, default);
        System.Awaken();
        if (IsHostile)
        {
            rig.WaitUntil(() => IsSettled);
            System.Exit();
        }

        // A travel may lose what is sent during it.
        rig.WaitUntil(() => !System.IsTravelling);
        foreach (var code in new[] { Code.ButtonSimulationSequence, Code.DiscSimulationSequence, Code.TouchpadSimulationSequence })
        {
            Console.Send(code, writer => writer.WriteInt32(1));
        }

        Console.Send(Code.DiscSimulationSequence, writer => writer.WriteInt32(0));
        Console.Send(Code.DiceShakerClose);
        if (System.State is ConsoleState.GamePaused or ConsoleState.GameInOptions)
        {
            System.SetState(ConsoleState.GameInPlay);
        }
    }

    /// <summary>Restarts with every capability, and runs the same plain game as always once the player is back.</summary>
    public void StartOver(Action bringPlayerBack)
    {
        Console.Restart(ConsoleOptions.AllCaps);
        rig.WaitForState("StateSplash");
        bringPlayerBack();
        rig.Play(games.Plain);
    }

    private void Send(Code code, byte[] payload)
    {
        note($"console sends {code} {Convert.ToHexString(payload.AsSpan(0, Math.Min(payload.Length, 48)))}");
        CodesSent.Add(code);
        Console.Send(code, payload);
    }

    private void ChangeCourse()
    {
        bool isFree = IsSettled && System.State != ConsoleState.Sleeping, isInGame = isFree && System.Running != System.Home;
        (bool IsPossible, string What, Action Do)[] courses =
        [
            (isFree && !isInGame, "launches a game", () => System.Launch(NextGame(), random.Pick("A Game", ""))),
            (isInGame && random.OneIn(2), "leaves the game", () => System.Exit(random.OneIn(3) ? NextGame() : null)),
            (isInGame, "plays", () => System.SetState(ConsoleState.GameInPlay)),
            (isInGame, "pauses", () => System.SetState(ConsoleState.GamePaused)),
            (isInGame, "shows options", () => System.SetState(ConsoleState.GameInOptions)),
            (isFree && random.OneIn(2), "sleeps", System.Sleep),
            (System.State == ConsoleState.Sleeping, "wakes", System.Awaken),
            (isFree && random.OneIn(4), "signs the player out", () => Console.Send(Code.Account, (byte)PlayerAccountCode.SignOut)),
            (random.OneIn(3), "falls silent", () => silenceEnd = Console.Now + random.Between(1, 9)),
            (random.OneIn(6), "restarts", Restart),
            (true, "changes its network", () => rig.Network.Conditions = random.Pick(Networks)),
        ];
        var course = random.Pick([.. courses.Where(course => course.IsPossible)]);
        note($"console {course.What}");
        course.Do();
    }

    /// <summary>It may come back as another kind of console, but not between its discovery and the handshake.</summary>
    private void Restart()
    {
        var lacking = random.OneIn(2) ? (NodeCaps)random.Next() & ~NodeCaps.Server : 0;
        Console.Restart(rig.Root.link.IsConnected ? ConsoleOptions.AllCaps & ~lacking : null);
    }

    private GameAssets NextGame() => IsHostile ? games.Hostile() : games.Sound();
}
