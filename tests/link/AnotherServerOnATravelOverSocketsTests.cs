using System.Collections.Concurrent;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>
/// The project's test console, whose channels start afresh with each application, goes to the game, home and to the game
/// again over real sockets. It changes application only once the controller has acknowledged its events. Once the second
/// launch is announced, and before the game starts, one event datagram of the game's kind comes that the controller never
/// heard, as from the game left behind on the first trip, resending under a packet id far from its last; home then tells a
/// player count. The controller goes on acknowledging home and being heard, and the game is reached within seconds, with no
/// event of home's lost.
/// </summary>
public sealed class AnotherServerOnATravelOverSocketsTests
{
    private const int Marker = 200;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void ATravelWhoseOldServerWaitsForItsAcknowledgementsEndsThoughAnotherServerOfTheNewKindSpoke()
    {
        using var rig = new SocketRig(new ConsoleOptions().Without(NodeCaps.PersistentConnection), seed: 3);
        rig.SignInAsGuest();
        var game = Games.WithPages();
        var acknowledged = new ConcurrentQueue<int>();
        int numReadies = 0;
        rig.Console.EventAcknowledged += (_, received) =>
        {
            if (received is { Code: Code.PlayerCount, Payload: [Marker] })
            {
                acknowledged.Enqueue(Marker);
            }
        };
        rig.Console.EventReceived += (_, received) =>
        {
            if (received.Code == Code.Ready)
            {
                Interlocked.Increment(ref numReadies);
            }
        };
        rig.StartConsoleThread();
        double tripSeconds = 0;

        for (int journey = 0; journey < 3; journey++)
        {
            bool isHome = journey == 1, isSecondLaunch = journey == 2;
            int numReady = Volatile.Read(ref numReadies);
            rig.ConsoleThread.Post(_ =>
            {
                rig.System.TravelSeconds = isSecondLaunch ? 1 : 0.3;
                if (isHome)
                {
                    rig.System.Exit();
                }
                else
                {
                    rig.System.Launch(game, "Test Game");
                }
            });

            if (isSecondLaunch)
            {
                rig.Step(5);
                rig.ConsoleThread.Post(console =>
                {
                    var controller = console.Controllers[0];
                    console.SendRaw([0x29, 0x90, (byte)console.HostId, 0x21, 0x05, 0x78], controller.EndPoint);
                    console.Send(Code.PlayerCount, Marker);
                });
            }

            var began = DateTime.UtcNow;
            string what = isHome ? "home" : $"the game, trip {journey}";
            rig.RunUntil(
                () => Volatile.Read(ref numReadies) > numReady && rig.Root.isAppConnected && rig.State == "StateReady",
                Patience,
                () => $"{what} to be ready: the link {rig.Root.link.clientState}, the state {rig.State}, "
                    + $"the console {rig.System.State}, the marker {(acknowledged.IsEmpty ? "not " : "")}acknowledged");
            tripSeconds = (DateTime.UtcNow - began).TotalSeconds;
        }

        Assert.Equal(game.Identifier, rig.Root.gameIdentifierName);
        int numGivenUp = -1;
        rig.ConsoleThread.Post(_ => numGivenUp = rig.System.NumControllersGivenUp);
        rig.RunUntil(() => Volatile.Read(ref numGivenUp) >= 0, Patience, () => "the console's count");
        Assert.True(
            !acknowledged.IsEmpty && numGivenUp == 0 && tripSeconds < 5,
            $"home's player count {(acknowledged.IsEmpty ? "was never" : "was")} acknowledged, the console gave {numGivenUp} "
                + $"controllers up, and the second launch took {tripSeconds:F1} s");
    }
}
