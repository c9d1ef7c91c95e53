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
        var readies = new ConcurrentQueue<string>();
        int numMarkersSent = 0;
        rig.Console.EventReceived += (_, received) =>
        {
            if (received.Code == Code.Ready)
            {
                readies.Enqueue(rig.System.Running.Identifier);
            }
        };

        // The game's server greets the controller at once, and the old one says something after its announcement.
        rig.System.Arrived += _ => rig.Console.Send(Code.PlayerCount, (byte)(MarkerBase + numMarkersSent++));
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
            int numReady = readies.Count;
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

                console.Send(Code.PlayerCount, (byte)(MarkerBase + numMarkersSent++));
            });
            rig.Step(frames);
            Thread.Sleep(TimeSpan.FromSeconds(hold));

            string journey = $"journey {i} to {destination} (travel {travel:F2} s, held {hold:F2} s after {frames} frames)";
            rig.RunUntil(
                () => readies.Count > numReady && rig.Root.isAppConnected && rig.State == "StateReady",
                Patience, () => $"{journey} to end; the link is {rig.Root.link.clientState}, the state {rig.State}");
            rig.RunUntil(() => markers.Count == Volatile.Read(ref numMarkersSent), Patience, () => $"the markers of {journey}");

            Assert.True(rig.Root.link.IsConnected, journey);
            Assert.Equal(destination, rig.Root.gameIdentifierName);
            Assert.Equal(Enumerable.Range(MarkerBase, markers.Count), markers);
        }

        Assert.Empty(rig.Log.Errors);
    }
}
