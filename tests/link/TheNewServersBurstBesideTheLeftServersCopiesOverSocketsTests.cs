using System.Collections.Concurrent;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>
/// The project's test console, whose channels start afresh with each application, travels to the game and home again over real
/// sockets with 20 ms each way, the controller's frame lagging. The moment the new application starts, the server left behind
/// resends its last events, and the new one then sends its opening and a burst of markers, before the acknowledgements of
/// those resends have come back. The console knows an acknowledgement by its event id alone and hands it to the application
/// that runs, so the new one takes them for its own first events, which it never sends again; the left server goes on
/// resending every 0.3 s, under new packet ids or as copies of what it sent, and so does the one left behind before it. Each
/// application sends the same markers, so that the game launched again carries the first launch's very bytes. Where told,
/// the controller's frame is held from the moment the travel is announced, so that all this comes before the frame has read
/// the announcement.
/// </summary>
public sealed class TheNewServersBurstBesideTheLeftServersCopiesOverSocketsTests
{
    private const int MarkerBase = 100, MarkersOnArrival = 40;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Every marker that the console's record has acknowledged is delivered, once and in order, and the player is ready:
    /// home → game → home, or on to the game again. Where the servers left behind send copies of what they sent, no
    /// acknowledgement reaches an application for a datagram that it never sent: a copy under the packet id that carried what
    /// was taken is not acknowledged again.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true, 0)]
    [InlineData(7, 2, true, 0)]
    [InlineData(1, 3, true, 0)]
    [InlineData(7, 3, true, 0)]
    [InlineData(1, 3, false, 0)]
    [InlineData(7, 3, false, 0)]
    [InlineData(1, 2, true, 1.5)]
    [InlineData(7, 2, true, 1.5)]
    [InlineData(1, 3, true, 1.5)]
    [InlineData(7, 3, false, 1.5)]
    [InlineData(3, 3, true, 1.25)]
    public void EveryEventThatTheNewServerSentOnArrivalIsDelivered(int seed, int journeys, bool asResends, double secondsHeld)
    {
        using var rig = new SocketRig(new ConsoleOptions().Without(NodeCaps.PersistentConnection), seed: seed);
        rig.SignInAsGuest();
        var game = Games.WithPages();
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
        int numReadies = 0;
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
        };
        rig.System.Switched += _ => rig.Console.SendLateCopiesOfOldServer(asResends);
        rig.System.Arrived += _ =>
        {
            for (int n = 0; n < MarkersOnArrival; n++)
            {
                rig.Console.Send(Code.PlayerCount, (byte)(MarkerBase + n));
            }
        };
        rig.Console.NumDatagramsKept = 8;
        rig.Console.LeftServerReplaySeconds = 0.3;
        rig.Console.LeftServerResends = asResends;
        rig.Console.ServerBeforeItReplays = true;
        rig.Console.Conditions = new NetworkConditions(Delay: 0.02);
        rig.LagGap = 30;
        rig.LongestLag = TimeSpan.FromMilliseconds(200);
        rig.StartConsoleThread();

        for (int journey = 0; journey < journeys; journey++)
        {
            bool isHome = journey % 2 == 1;
            int numReady = Volatile.Read(ref numReadies);
            acknowledged.Clear();
            delivered.Clear();
            rig.ConsoleThread.Post(_ =>
            {
                rig.System.TravelSeconds = 0.3;
                if (isHome)
                {
                    rig.System.Exit();
                }
                else
                {
                    rig.System.Launch(game, "Test Game");
                }
            });

            Thread.Sleep(TimeSpan.FromSeconds(secondsHeld));
            string what = isHome ? "home" : "the game";
            rig.RunUntil(
                () => Volatile.Read(ref numReadies) > numReady && rig.Root.isAppConnected && rig.State == "StateReady"
                    && acknowledged.Count == MarkersOnArrival && acknowledged.All(delivered.Contains),
                Patience,
                () => $"{what} to be ready with every marker: the state {rig.State}, {acknowledged.Count} of "
                    + $"{MarkersOnArrival} acknowledged, delivered {string.Join(' ', delivered)}");

            Assert.Equal(Enumerable.Range(MarkerBase, MarkersOnArrival), delivered);
        }

        Assert.False(rig.Log.Has("connecting again"));
        rig.ConsoleThread.ThrowIfFailed();
        if (!asResends)
        {
            int ofAnother = -1;
            rig.ConsoleThread.Post(_ => Volatile.Write(ref ofAnother, rig.Console.Controllers.Sum(c => c.NumAcknowledgementsOfAnother)));
            rig.RunUntil(() => Volatile.Read(ref ofAnother) >= 0, Patience, () => "the console's thread to count");
            Assert.Equal(0, ofAnother);
        }
    }
}
