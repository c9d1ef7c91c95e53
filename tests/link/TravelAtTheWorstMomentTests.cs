using System.Diagnostics;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>
/// A console whose channels start afresh with each application, over real sockets, at the moments of a travel that hurt most:
/// questions asked after the announcement, an old server that never fills its gap, a late copy of a server left behind, and a
/// server that falls quiet for a moment.
/// </summary>
public sealed class TravelAtTheWorstMomentTests
{
    private static readonly NetworkConditions Clear = new(Loss: 0, Duplication: 0, Delay: 0, Jitter: 0);

    [Fact]
    public void QuestionsThatTheOldServerAsksAfterItsAnnouncementAreAnsweredBeforeItLeaves()
    {
        using var rig = NewRig();
        var game = Games.WithPages();
        var session = rig.Console.Controller;
        int numAcknowledged = 0;
        rig.Console.EventAcknowledged += (_, received) => numAcknowledged += received.Code == Code.DeviceInfo ? 1 : 0;
        rig.System.TravelSeconds = 1;

        // The announcement, then two questions, the first copy of the first one lost on the way.
        rig.System.Launch(game, "Test Game");
        rig.Step();
        rig.Console.Send(Code.DeviceInfo, (byte)DeviceInfoKind.PlayerStatus);
        rig.Console.Conditions = new NetworkConditions(Loss: 1, Duplication: 0, Delay: 0, Jitter: 0);
        rig.Step();
        rig.Console.Conditions = Clear;
        rig.Console.Send(Code.DeviceInfo, (byte)DeviceInfoKind.PlayerStatus);
        rig.WaitUntil(() => !rig.System.IsTravelling && rig.Root.isAppConnected && rig.State == "StateReady", 30);

        var answers = session.EventsOf(Code.DeviceInfo);
        Assert.True(
            numAcknowledged == 2 && answers.Count == 2,
            $"{numAcknowledged} questions acknowledged, {answers.Count} answered; the console heard {string.Join(", ", session.Events)}");
    }

    [Fact]
    public void AnOldServerThatLeavesWithItsGapOpenDoesNotKeepTheNewOneUnheard()
    {
        using var rig = NewRig();
        var game = Games.WithPages();
        var session = rig.Console.Controller;

        // The announcement and two more events, the first copy of the first one lost; the console changes application at
        // once, forgetting the one that was lost, as one that no longer waits for a controller does.
        session.SendState(ConsoleState.PreLaunchGame, game.Identifier, game.DirectoryHash, "Test Game");
        rig.Step();
        rig.Console.Conditions = new NetworkConditions(Loss: 1, Duplication: 0, Delay: 0, Jitter: 0);
        rig.Console.Send(Code.PlayerCount, 3);
        rig.Step();
        rig.Console.Conditions = Clear;
        rig.Console.Send(Code.PlayerCount, 4);
        rig.Step(3);
        rig.Console.ChangeServerKind();
        rig.Console.Blobs.Game = game;
        session.SendState(ConsoleState.GameInMenu);
        session.SendAppConnected(game.Identifier, game.DirectoryHash);

        // Longer than the heartbeat timeout, after which the controller takes a silent server for gone.
        var watch = Stopwatch.StartNew();
        rig.WaitUntil(() => rig.Root.isAppConnected || rig.Root.link.IsBroadcasting || rig.Root.link.IsDisconnected, 12);
        Assert.True(
            rig.Root.gameIdentifierName == game.Identifier || !rig.Root.link.IsSuspended,
            $"after {watch.Elapsed.TotalSeconds:F1} s the link is {rig.Root.link.clientState}, the game unheard");
    }

    [Fact]
    public void AServerThatFallsQuietForTwoSecondsIsStillHeardAfterALateCopyOfTheOneItReplaced()
    {
        using var rig = NewRig();
        var game = Games.WithPages();
        rig.Console.NumDatagramsKept = 8;
        rig.System.TravelSeconds = 1;
        rig.Play(game);
        var session = rig.Console.Controller;

        // The game's server is busy for a moment, well within the heartbeat timeout, and a late copy of the home's comes.
        rig.Console.IsSilent = true;
        rig.Wait(2.5);
        rig.Console.SendLateCopiesOfOldServer();
        rig.Wait(0.5);
        rig.Console.IsSilent = false;
        rig.Wait(3);

        int numAnswers = session.EventsOf(Code.DeviceInfo).Count;
        rig.Console.Send(Code.DeviceInfo, (byte)DeviceInfoKind.PlayerStatus);
        rig.Wait(5);
        Assert.True(rig.Root.link.IsConnected, $"the link is {rig.Root.link.clientState}");
        Assert.True(
            session.EventsOf(Code.DeviceInfo).Count > numAnswers,
            $"the game's question was never answered; the console has {(session.IsIdle ? "nothing" : "something")} unacknowledged");
    }

    private static SocketRig NewRig()
    {
        var rig = new SocketRig(new ConsoleOptions().Without(NodeCaps.PersistentConnection), seed: 3);
        rig.SignInAsGuest();
        return rig;
    }
}
