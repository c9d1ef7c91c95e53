using System.Collections.Concurrent;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>
/// Home, a game, and home again, over real sockets with frames that lag. Just after the new home application opens, the one
/// left behind resends its last events, twice and a while apart, under packet ids of its own: their event ids lie ahead of
/// where the new one has reached, and nothing in them tells them from its own. The new home then sends events up to just
/// before those ids, and, at once or after a pause, on past them. What the console saw acknowledged is read from its own record.
/// A short pause is waited out. After a long one, the old home's events may have been delivered in place of the new one's, and
/// then the link connects afresh once it has delivered every event that it acknowledged. A home left behind that goes on
/// resending them for good, every 0.3 s whatever it hears acknowledged, has none of them delivered and brings no new connection.
/// </summary>
public sealed class ResendsOfAServerLeftBehindTests
{
    /// <summary>Player counts that no console would send, to follow each event through.</summary>
    private const int HomeMarkers = 100, NewHomeMarkers = 110;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData(0, false)]
    [InlineData(0.15, false)]
    [InlineData(1.5, false)]
    [InlineData(0, true)]
    [InlineData(1.5, true)]
    public void NoEventThatTheControllerAcknowledgesIsLostAndThePlayerIsReadyAtHome(double pauseSeconds, bool isResendingForGood)
    {
        using var rig = new SocketRig(new ConsoleOptions().Without(NodeCaps.PersistentConnection), seed: 3);
        rig.SignInAsGuest();
        rig.Console.NumDatagramsKept = 8;
        rig.System.TravelSeconds = 0.3;
        for (int marker = HomeMarkers; marker < HomeMarkers + 3; marker++)
        {
            rig.Send(Code.PlayerCount, (byte)marker);
        }

        rig.Play(Games.WithPages());

        var delivered = new ConcurrentQueue<int>();
        rig.Root.OnNumPlayersChanged += count =>
        {
            if (count >= HomeMarkers)
            {
                delivered.Enqueue(count);
            }
        };

        // Written on the console's thread.
        var acknowledged = new ConcurrentQueue<int>();
        var resent = new List<byte>();
        int numMarkers = 0, ahead = -1;
        bool hasArrived = false;
        rig.Console.EventAcknowledged += (_, received) =>
        {
            if (received is { Code: Code.PlayerCount, Payload: [>= NewHomeMarkers and var marker] })
            {
                acknowledged.Enqueue(marker);
            }
        };
        rig.System.Arrived += game => Volatile.Write(ref hasArrived, game == rig.System.Home);
        rig.LagGap = 20;
        rig.LongestLag = TimeSpan.FromMilliseconds(200);
        rig.StartConsoleThread();

        rig.ConsoleThread.Post(_ => rig.System.Exit());
        rig.RunUntil(() => Volatile.Read(ref hasArrived), Patience, () => "the arrival home");
        var nextResend = default(DateTime);
        for (int i = 0; i < 3; i++)
        {
            rig.ConsoleThread.Post(console => resent = console.SendLateCopiesOfOldServer(asResends: true, ofServerBeforeIt: true));
            RunFor(0.7);
        }

        nextResend = DateTime.UtcNow + TimeSpan.FromSeconds(0.3);

        rig.ConsoleThread.Post(console =>
        {
            int count = resent.Count == 0 ? 0 : (byte)(resent.Min() - console.Controller.NextEventId);
            SendMarkers(console, count);
            Volatile.Write(ref ahead, count);
        });
        rig.RunUntil(() => Volatile.Read(ref ahead) >= 0, Patience, () => "the resends");
        Assert.InRange(ahead, 1, 60);
        RunFor(pauseSeconds);
        rig.ConsoleThread.Post(console => SendMarkers(console, resent.Count + 2));

        // After a long pause the link may have connected afresh, and a new connection has the player pick a name again.
        bool mayReconnect = pauseSeconds > 1;
        rig.RunUntil(
            () => GoOnResending() && rig.Root.isAppConnected && rig.Root.gameIdentifierName == PackageIds.Home
                && acknowledged.All(delivered.Contains)
                && (HasReconnected()
                    ? rig.State == "StateSignIn"
                    : rig.State == "StateReady" && acknowledged.Count == Volatile.Read(ref numMarkers)),
            Patience,
            () => $"home, with every marker acknowledged ({string.Join(' ', acknowledged)}) delivered ({string.Join(' ', delivered)}); "
                + $"{rig.State}, {rig.Root.link.clientState}, {rig.Root.gameIdentifierName}\n{string.Join('\n', rig.Log.Warnings)}");

        // Whatever of the old home's was delivered, the new one's came once and in order; those refused once a new connection
        // was due were never acknowledged.
        int[] newHomes = [.. delivered.Where(count => count >= NewHomeMarkers)];
        Assert.Equal(newHomes.Distinct().Order(), newHomes);
        Assert.True(newHomes.Length >= ahead);
        Assert.True(mayReconnect && !isResendingForGood || !HasReconnected());
        if (!HasReconnected())
        {
            Assert.Equal(Enumerable.Range(NewHomeMarkers, newHomes.Length), newHomes);
            Assert.DoesNotContain(delivered, count => count < NewHomeMarkers);
        }

        bool HasReconnected() => rig.Log.Warnings.Any(line => line.Contains("connecting again", StringComparison.Ordinal));

        void RunFor(double seconds)
        {
            var end = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
            rig.RunUntil(() => GoOnResending() && DateTime.UtcNow > end, Patience, () => "time to pass");
        }

        // Once the first three are out, a home left behind for good resends every 0.3 s, whatever it hears acknowledged.
        bool GoOnResending()
        {
            if (isResendingForGood && nextResend != default && DateTime.UtcNow >= nextResend && resent.Count > 0)
            {
                nextResend = DateTime.UtcNow + TimeSpan.FromSeconds(0.3);
                rig.ConsoleThread.Post(console => console.SendLateCopiesOfOldServer(asResends: true, ofServerBeforeIt: true));
            }

            return true;
        }

        void SendMarkers(SimulatedConsole console, int count)
        {
            for (int n = 0; n < count; n++)
            {
                console.Send(Code.PlayerCount, (byte)(NewHomeMarkers + numMarkers++));
            }
        }
    }
}
