using System.Collections.Concurrent;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>
/// The project's test console, whose channels start afresh with each application, travels to the game and home again over real
/// sockets, with the controller's frame lagging, or held for 1.5 s from the moment the travel is announced, so that all that
/// follows comes before the frame has read the announcement. The new application's first event is lost three times, while the
/// rest of what it sends on arrival, a burst of markers, goes meanwhile; the server left behind resends its last events every
/// 0.3 s, under its channel's next packet ids. On the way to the game, home may report that it is launching it (StateOfConsole
/// LaunchingGame), as a console may while the game loads: no sign that it has thought better of the travel. The console knows
/// an acknowledgement by its event id alone, and hands the controller's datagrams to the application that runs: an
/// acknowledgement of the old server's event would release the new server's event of that id, which it would never send again.
/// </summary>
public sealed class LostOpeningBesideALeftServerOverSocketsTests
{
    private const int MarkerBase = 100, MarkersOnArrival = 60, OpeningsLost = 3;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>Every marker that the console's record has acknowledged is delivered, once and in order, and the player is ready.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1.5, false)]
    [InlineData(1.5, true)]
    public void EveryEventOfANewServerWhoseOpeningIsLostIsDeliveredWhileTheLeftServerResends(
        double secondsHeld, bool isLaunchReported)
    {
        using var rig = new SocketRig(new ConsoleOptions().Without(NodeCaps.PersistentConnection), seed: 5);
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
        int numReadies = 0, numMarkers = MarkerBase, openingsToLose = 0;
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
        rig.System.Arrived += _ =>
        {
            for (int n = 0; n < MarkersOnArrival; n++)
            {
                rig.Console.Send(Code.PlayerCount, (byte)(numMarkers++ % 256));
            }
        };
        rig.Console.ShouldLoseSent = datagram =>
            MessageCodeOfHeaderByte(datagram[0]) == MESSAGE_CODE.Event && datagram[indexEventXidByte] == 0
            && Interlocked.Decrement(ref openingsToLose) >= 0;
        rig.Console.NumDatagramsKept = 8;
        rig.Console.LeftServerReplaySeconds = 0.3;
        rig.Console.LeftServerResends = true;
        rig.LagGap = 30;
        rig.LongestLag = TimeSpan.FromMilliseconds(200);
        rig.StartConsoleThread();

        for (int journey = 0; journey < 2; journey++)
        {
            bool isHome = journey % 2 == 1;
            int numReady = Volatile.Read(ref numReadies);
            rig.ConsoleThread.Post(_ =>
            {
                rig.System.TravelSeconds = 0.3;
                openingsToLose = OpeningsLost;
                if (isHome)
                {
                    rig.System.Exit();
                }
                else
                {
                    rig.System.Launch(game, "Test Game");
                    if (isLaunchReported)
                    {
                        rig.Console.Send(Code.StateOfConsole, (byte)ConsoleState.LaunchingGame);
                    }
                }
            });

            Thread.Sleep(TimeSpan.FromSeconds(secondsHeld));

            string what = isHome ? "home" : "the game";
            rig.RunUntil(
                () => Volatile.Read(ref numReadies) > numReady && rig.Root.isAppConnected && rig.State == "StateReady"
                    && acknowledged.Count == Volatile.Read(ref numMarkers) - MarkerBase && acknowledged.All(delivered.Contains),
                Patience,
                () => $"{what} to be ready with every marker: the state {rig.State}, {acknowledged.Count} of "
                    + $"{Volatile.Read(ref numMarkers) - MarkerBase} acknowledged, delivered {string.Join(' ', delivered)}");

            Assert.True(Volatile.Read(ref openingsToLose) < 0, $"the openings on the way to {what} were not all lost");
            Assert.Equal(Enumerable.Range(MarkerBase, delivered.Count), delivered);
        }

        Assert.False(rig.Log.Has("connecting again"));
    }
}
