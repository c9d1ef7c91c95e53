using System.Diagnostics;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>
/// The project's test console, whose channels start afresh with each application, travels home and back over real sockets,
/// at once, while the controller's frame is held just as the travel is announced: the new application speaks before the
/// frame has read the announcement.
/// </summary>
public sealed class TravelWithTheFrameHeldOverSocketsTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Four journeys, to the game and home in turn, each announced while the frame is about to be held for 1.5 s: the player is
    /// ready in each application within 4 s of its announcement, the hold included, as where the new application speaks later.
    /// </summary>
    [Fact]
    public void ThePlayerIsReadyPromptlyWhereTheNewApplicationSpeaksBeforeTheFrameReadsTheAnnouncement()
    {
        using var rig = new SocketRig(new ConsoleOptions().Without(NodeCaps.PersistentConnection), seed: 3);
        rig.SignInAsGuest();
        var game = Games.WithPages();

        // Written on the console's thread.
        int numReadies = 0;
        rig.Console.EventReceived += (_, received) =>
        {
            if (received.Code == Code.Ready)
            {
                Interlocked.Increment(ref numReadies);
            }
        };
        rig.StartConsoleThread();

        var slowest = TimeSpan.Zero;
        for (int journey = 0; journey < 4; journey++)
        {
            bool isHome = journey % 2 == 1;
            int numReady = Volatile.Read(ref numReadies);
            var announced = Stopwatch.StartNew();
            rig.ConsoleThread.Post(_ =>
            {
                rig.System.TravelSeconds = 0;
                if (isHome)
                {
                    rig.System.Exit();
                }
                else
                {
                    rig.System.Launch(game, "Test Game");
                }
            });
            Thread.Sleep(TimeSpan.FromSeconds(1.5));
            rig.RunUntil(
                () => Volatile.Read(ref numReadies) > numReady && rig.Root.isAppConnected && rig.State == "StateReady",
                Patience, () => $"journey {journey} to end; the link is {rig.Root.link.clientState}, the state {rig.State}");
            slowest = announced.Elapsed > slowest ? announced.Elapsed : slowest;

            // Late copies of the server left behind can no longer come.
            var settled = Stopwatch.StartNew();
            rig.RunUntil(() => settled.Elapsed > TimeSpan.FromSeconds(2), Patience, () => "time to pass");
        }

        Assert.True(slowest <= TimeSpan.FromSeconds(4), $"the slowest journey ready {slowest.TotalSeconds:F1} s after its announcement");
    }
}
