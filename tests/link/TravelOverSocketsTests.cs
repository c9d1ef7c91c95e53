using System.Collections.Concurrent;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>
/// A console whose channels start afresh with each application travels back and forth over real sockets that lose, double and
/// reorder datagrams both ways, while the controller's frame is held at the moments that matter: before it has delivered the
/// announcement, and after. The old server goes on speaking after its announcement, the game's server speaks as soon as it
/// runs, and late copies of the old server's last datagrams follow each travel. The server left behind goes on sending
/// heartbeats, and the copies of its last datagrams come again just after the next announcement, which leads back to a server
/// of its kind. The console sends every event until it is acknowledged, and what was acknowledged is read from its own record.
/// The old server also asks a question after its announcement, which the controller answers while that server is still there.
/// </summary>
public sealed class TravelOverSocketsTests
{
    /// <summary>Player counts that no console would send, to follow each event through.</summary>
    private const int MarkerBase = 100;

    private const int MarkersAfterAnnouncement = 3, MarkersOnArrival = 2;

    /// <summary>Longer than any datagram's delay.</summary>
    private static readonly TimeSpan LateCopiesLife = TimeSpan.FromSeconds(0.2);

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void EveryEventThatTheControllerAcknowledgesIsDeliveredOnceAndInOrderOnEveryTravel()
    {
        using var rig = new SocketRig(new ConsoleOptions().Without(NodeCaps.PersistentConnection), seed: 7);
        rig.SignInAsGuest();
        var game = Games.WithPages();
        var random = new Random(7);
        var delivered = new List<int>();
        rig.Root.OnNumPlayersChanged += count =>
        {
            if (count >= MarkerBase)
            {
                delivered.Add(count);
            }
        };

        // Written on the console's thread.
        var acknowledged = new ConcurrentQueue<int>();
        int numReadies = 0, numMarkers = MarkerBase, numAnswers = 0;
        rig.Console.EventAcknowledged += (_, received) =>
        {
            if (received is { Code: Code.PlayerCount, Payload: [>= MarkerBase and var marker] })
            {
                acknowledged.Enqueue(marker);
            }
        };
        rig.Console.EventReceived += (_, received) =>
        {
            if (received.Code == Code.Ready)
            {
                Interlocked.Increment(ref numReadies);
            }
            else if (received.Code == Code.DeviceInfo)
            {
                Interlocked.Increment(ref numAnswers);
            }
        };
        rig.System.Arrived += _ => SendMarkers(rig.Console, MarkersOnArrival);
        rig.Console.NumDatagramsKept = 8;
        rig.Console.LeftServerHeartbeatSeconds = 0.1;
        rig.Console.Conditions = new NetworkConditions(Loss: 0.03, Duplication: 0.1, Delay: 0.01, Jitter: 0.01);
        rig.LagGap = 30;
        rig.LongestLag = TimeSpan.FromMilliseconds(200);
        rig.StartConsoleThread();

        // The first two are the moments that stranded the link: the game's server speaking while the frame had yet to deliver
        // the announcement. The fourth leaves the old server time to hear the answer to its question. The rest are drawn at
        // random.
        List<(double Travel, int Frames, double Hold)> journeys = [(0, 0, 1.5), (0.3, 0, 3), (0.3, 0, 1.5), (2, 2, 0.3)];
        for (int i = 0; i < 5; i++)
        {
            journeys.Add((random.NextDouble() * 2.5, random.Next(8), random.NextDouble() * 2));
        }

        for (int i = 0; i < journeys.Count; i++)
        {
            var (travel, frames, hold) = journeys[i];
            var destination = i % 2 == 0 ? game.Identifier : PackageIds.Home;
            int numReady = Volatile.Read(ref numReadies), numAnswered = Volatile.Read(ref numAnswers);
            rig.ConsoleThread.Post(console =>
            {
                rig.System.TravelSeconds = travel;
                if (destination == PackageIds.Home)
                {
                    rig.System.Exit();
                }
                else
                {
                    rig.System.Launch(game, "Test Game");
                }

                SendMarkers(console, 1);
                console.SendLateCopiesOfOldServer();
                console.SendLateCopiesOfOldServer(asResends: true);
            });

            // The old server goes on speaking once the frame has likely begun the travel, unless it has left already.
            rig.Step(frames + 3);
            rig.ConsoleThread.Post(console =>
            {
                SendMarkers(console, MarkersAfterAnnouncement - 1);
                console.Send(Code.DeviceInfo, (byte)DeviceInfoKind.PlayerStatus);
            });
            Thread.Sleep(TimeSpan.FromSeconds(hold));

            string journey = $"journey {i} to {destination} (travel {travel:F2} s, held {hold:F2} s after {frames} frames)";
            rig.RunUntil(
                () => Volatile.Read(ref numReadies) > numReady && rig.Root.isAppConnected && rig.State == "StateReady",
                Patience, () => $"{journey} to end; the link is {rig.Root.link.clientState}, the state {rig.State}");
            // They come after the travel has ended and before the next one begins, while this server is heard.
            var lateCopiesSent = new ManualResetEventSlim();
            rig.ConsoleThread.Post(console =>
            {
                console.SendLateCopiesOfOldServer();
                lateCopiesSent.Set();
            });
            var lateCopiesGone = DateTime.UtcNow + LateCopiesLife;
            rig.RunUntil(() => lateCopiesSent.IsSet && DateTime.UtcNow > lateCopiesGone, Patience, () => "the late copies");
            rig.RunUntil(
                () => acknowledged.Count == Volatile.Read(ref numMarkers) - MarkerBase && acknowledged.All(delivered.Contains),
                Patience, () => $"the markers of {journey}: {acknowledged.Count} acknowledged, delivered {string.Join(' ', delivered)}");

            Assert.True(rig.Root.link.IsConnected, journey);

            // A console that leaves before the frame has read its question cannot hear the answer; this one stays long enough.
            if (travel > hold + 1)
            {
                Assert.True(Volatile.Read(ref numAnswers) > numAnswered, $"the old server's question on {journey} went unanswered");
            }

            Assert.Equal(destination, rig.Root.gameIdentifierName);
            Assert.Equal(Enumerable.Range(MarkerBase, delivered.Count), delivered);
        }

        rig.ConsoleThread.Post(console => Assert.Equal(0, rig.System.NumControllersGivenUp));
        rig.Step(3);
        Assert.Empty(rig.Log.Errors);

        void SendMarkers(SimulatedConsole console, int count)
        {
            for (int n = 0; n < count; n++)
            {
                console.Send(Code.PlayerCount, (byte)(Interlocked.Increment(ref numMarkers) - 1));
            }
        }
    }
}
