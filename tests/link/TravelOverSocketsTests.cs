using System.Collections.Concurrent;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>
/// A console whose channels start afresh with each application travels back and forth over real sockets, while the controller's
/// frame is held at the moments that matter: before it has delivered the announcement, and after. The game's server speaks as
/// soon as the announcement is acknowledged, or a little later.
/// </summary>
public sealed class TravelOverSocketsTests
{
    /// <summary>Player counts that no console would send, to follow each event through.</summary>
    private const int MarkerBase = 100;

    /// <summary>How long the test console waits for its last acknowledgements before it travels all the same.</summary>
    private const double GivesUpSeconds = 10;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    [Fact]
    public void EveryTravelEndsConnectedWithNoEventOfEitherServerLostHoweverTheFrameLags()
    {
        using var rig = new SocketRig(new ConsoleOptions().Without(NodeCaps.PersistentConnection), seed: 7);
        rig.SignInAsGuest();
        var game = Games.WithPages();
        var random = new Random(7);
        var markers = new List<int>();
        rig.Root.OnNumPlayersChanged += count =>
        {
            if (count >= MarkerBase)
            {
                markers.Add(count);
            }
        };
        int numReadies = 0;
        rig.Console.EventReceived += (_, received) =>
        {
            if (received.Code == Code.Ready)
            {
                Interlocked.Increment(ref numReadies);
            }
        };

        // The old server says something after its announcement, and the game's server greets the controller at once. The console
        // gives up an event that is still unacknowledged after a long wait, and only then may it be missing.
        var (owed, mayBeMissing) = (new ConcurrentQueue<int>(), new ConcurrentQueue<int>());
        (int Marker, double Time, double Travel) lastLaunch = default;
        int numMarkers = MarkerBase;
        rig.System.Arrived += _ =>
        {
            bool wasAcknowledged = rig.Console.Now - lastLaunch.Time < lastLaunch.Travel + (GivesUpSeconds / 2);
            (wasAcknowledged ? owed : mayBeMissing).Enqueue(lastLaunch.Marker);
            owed.Enqueue(numMarkers);
            rig.Console.Send(Code.PlayerCount, (byte)numMarkers++);
        };

        // Datagrams are lost both ways, and frames lag now and then besides the holds.
        rig.Console.Conditions = new NetworkConditions(Loss: 0.05);
        rig.LagGap = 30;
        rig.LongestLag = TimeSpan.FromMilliseconds(200);
        rig.StartConsoleThread();

        // The first two are the moments that stranded the link: the game's server speaking while the frame had yet to deliver
        // the announcement. The rest are drawn at random.
        List<(double Travel, int Frames, double Hold)> journeys = [(0, 0, 1.5), (0.3, 0, 3), (0.3, 0, 1.5)];
        for (int i = 0; i < 5; i++)
        {
            journeys.Add((random.NextDouble() * 2.5, random.Next(8), random.NextDouble() * 2));
        }

        for (int i = 0; i < journeys.Count; i++)
        {
            var (travel, frames, hold) = journeys[i];
            var destination = i % 2 == 0 ? game.Identifier : PackageIds.Home;
            int numReady = Volatile.Read(ref numReadies);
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

                lastLaunch = (numMarkers, console.Now, travel);
                console.Send(Code.PlayerCount, (byte)numMarkers++);
            });
            rig.Step(frames);
            Thread.Sleep(TimeSpan.FromSeconds(hold));

            string journey = $"journey {i} to {destination} (travel {travel:F2} s, held {hold:F2} s after {frames} frames)";
            rig.RunUntil(
                () => Volatile.Read(ref numReadies) > numReady && rig.Root.isAppConnected && rig.State == "StateReady",
                Patience, () => $"{journey} to end; the link is {rig.Root.link.clientState}, the state {rig.State}");
            rig.RunUntil(() => owed.All(markers.Contains), Patience, () => $"the markers of {journey}: {string.Join(' ', markers)}");

            Assert.True(rig.Root.link.IsConnected, journey);
            Assert.Equal(destination, rig.Root.gameIdentifierName);
            Assert.Equal(markers.Order(), markers);
            Assert.Equal(markers.Distinct(), markers);
            Assert.All(markers.Except(owed), marker => Assert.Contains(marker, mayBeMissing));
        }

        Assert.Empty(rig.Log.Errors);
    }
}
