using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A console that travels on, game to home to game, beside servers left behind that go on resending, each server played by
/// hand: it resends what it has not heard acknowledged every 0.5 s, and only the one that runs now hears the
/// acknowledgements, by event id alone.
/// </summary>
public sealed class TravelsOnBesideServersLeftBehindTests
{
    private sealed class Server(LinkRig rig, string kind, byte nextPacket, int contentBase)
    {
        public SortedDictionary<int, string> Unacknowledged { get; } = [];
        public byte NextPacket { get; set; } = nextPacket;
        public int ContentBase { get; } = contentBase;

        public string Content(int id) => $"{ContentBase + id:X2}";

        public void Send(int id, string? payload = null)
        {
            Unacknowledged[id] = $"17 {id:X2} 05 {payload ?? Content(id)}";
            rig.Receive($"{kind} {NextPacket++:X2} {Unacknowledged[id]}");
        }

        public void SendRaw(int id, string payloadFromCode)
        {
            Unacknowledged[id] = $"17 {id:X2} {payloadFromCode}";
            rig.Receive($"{kind} {NextPacket++:X2} {Unacknowledged[id]}");
        }

        public void Lose(int count) => NextPacket += (byte)count;

        public void ResendAll()
        {
            foreach (string payload in Unacknowledged.Values.ToList())
            {
                rig.Receive($"{kind} {NextPacket++:X2} {payload}");
            }
        }

        public void Hear()
        {
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                Unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }
        }
    }

    private static void Run(LinkRig rig, Server now, int frames, params Server[] left)
    {
        for (int frame = 1; frame <= frames; frame++)
        {
            if (frame % 30 == 0)
            {
                rig.Receive($"05 {frame / 30 % 256:X2}");
            }

            if (frame % 18 == 0)
            {
                foreach (var server in left)
                {
                    server.ResendAll();
                }
            }

            rig.Step();
            now.Hear();
            if (frame % 30 == 0)
            {
                now.ResendAll();
            }
        }
    }

    private static void AssertDelivered(LinkRig rig, Server now, IEnumerable<string> expected) =>
        Assert.True(
            rig.Payloads().SequenceEqual(expected) && now.Unacknowledged.Count == 0 && !rig.HasReconnected
            && rig.Client.clientState == PlayerCommsClient.CURRENT_CLIENT_STATE.Connected,
            $"delivered {string.Join(' ', rig.Payloads())}; expected {string.Join(' ', expected)}; never acked "
            + $"{string.Join(' ', now.Unacknowledged.Keys)}; reconnected: {rig.HasReconnected}; state {rig.Client.clientState}; "
            + "warnings: " + string.Join(" | ", rig.Log.Warnings.TakeLast(6)));

    /// <summary>
    /// A fresh game (F1, its own 41 and up) whose opening was noted, beside game 1 resending; then home, which opens only after
    /// the frame read the travel to it; then home announces another fresh game (F2). Before the frame reads that, F1, left
    /// behind, resends the given ids (its opening for 0) under packet ids the given offset past its own; F2 opens only after
    /// the reading and sends its 1 to 6 (51 and up) before the channel is ready. F1's opening and event 1, both what F1's
    /// channel took, say nothing of a fresh channel: F2 is taken on, and only its own are delivered, with nothing reconnecting.
    /// </summary>
    [Theory]
    [InlineData("0", 200)]
    [InlineData("0,7", 40)]
    [InlineData("0,1", 80)]
    [InlineData("0,1", 200)]
    [InlineData("0,1,2", 5)]
    [InlineData("0,1,2", 80)]
    public void ANextFreshGameBesideTwoGamesLeftBehindIsTakenOn(string f1Resends, int f1Offset)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, "G 0,G 1,G 2", 100, "F1");
        game.RunBesideLeftResends("G 0,G 1,G 2", leftPacket, "1,2,3", secondsBeforeTheRest: 0, secondsAfterTheRest: 3);
        game.AssertOnlyItsOwnDelivered("G 0,G 1,G 2", "F1");
        rig.User.Events.Clear();

        var game1 = new Server(rig, "29", (byte)(leftPacket + 40), 0x20);
        for (int id = 1; id <= 3; id++)
        {
            game1.Unacknowledged[id] = $"17 {id:X2} 05 {0x20 + id:X2}";
        }

        rig.TravelToFreshChannel("A9", "0B");
        var home = new Server(rig, "A9", 2, 0x30);
        for (int id = 1; id <= 3; id++)
        {
            home.Send(id);
        }

        Run(rig, home, 60, game1);
        home.SendRaw(4, NextGameBesideALeftGame.Announcement);

        var f1 = new Server(rig, "29", (byte)(game.NextPacket + f1Offset), 0x40);
        foreach (int id in f1Resends.Split(',').Select(int.Parse))
        {
            f1.Unacknowledged[id] = id == 0 ? "17 00 05 F1" : $"17 {id:X2} 05 {0x40 + id:X2}";
        }

        var f2 = new Server(rig, "29", 0, 0x50);
        f1.ResendAll();
        game1.ResendAll();
        rig.Step();
        f2.Hear();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        f1.ResendAll();
        f2.Send(0, "F2");
        for (int id = 1; id <= 6; id++)
        {
            f2.Send(id);
        }

        Run(rig, f2, 60 * 12, f1, game1);
        AssertDelivered(rig, f2, ["0B", "31", "32", "33", "02", "F2", "51", "52", "53", "54", "55", "56"]);
    }

    /// <summary>
    /// From a game to a fresh home: the game announces GameExiting; a left home's copy of its opening (0A) comes under the given
    /// packet id before the frame reads it; the fresh home (0B) opens only after the reading, under 0, and sends its 1 to 3 (5n)
    /// before the channel is ready. The left home resends its opening and the given ids (3n) every 0.3 s. Only the fresh home's
    /// own are delivered.
    /// </summary>
    [Theory]
    [InlineData(5, "0")]
    [InlineData(5, "0,1,2,3")]
    [InlineData(63, "0,1,2,3")]
    [InlineData(64, "0,1,2,3")]
    [InlineData(200, "0,1")]
    [InlineData(1, "0,1,2,3")]
    public void FromAGameToAFreshHomeBesideALeftHomesOpening(int copyPacket, string leftHomeResends)
    {
        using var rig = LinkRig.ConnectedByHand();
        NextGameBesideALeftGame.PlayFirstGameThenHome(rig);
        rig.Step();
        rig.TravelToFreshChannel("29", "F1");
        var game = new Server(rig, "29", 2, 0x40);
        for (int id = 1; id <= 3; id++)
        {
            game.Send(id);
        }

        Run(rig, game, 60);
        rig.User.Events.Clear();
        game.SendRaw(4, $"{(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.GameExiting:X2}");
        var leftHome = new Server(rig, "A9", (byte)copyPacket, 0x30);
        leftHome.Unacknowledged[0] = "17 00 05 0A";
        foreach (int id in leftHomeResends.Split(',').Select(int.Parse).Where(id => id > 0))
        {
            leftHome.Unacknowledged[id] = $"17 {id:X2} 05 {0x30 + id:X2}";
        }

        rig.Receive($"A9 {leftHome.NextPacket++:X2} 17 00 05 0A");
        rig.Step();
        game.Hear();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        var home = new Server(rig, "A9", 0, 0x50);
        home.Send(0, "0B");
        for (int id = 1; id <= 3; id++)
        {
            home.Send(id);
        }

        Run(rig, home, 60 * 10, leftHome);
        AssertDelivered(rig, home, ["06", "0B", "51", "52", "53"]);
    }
}
