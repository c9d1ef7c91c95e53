using Kesp.Halvo;
using Kesp.Harness;
using static Kesp.Halvo.PlayerCommsClient;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Home → game → home → the same game again, played by hand: home is 0x80 ("A9"), the game 0 ("29"). The relaunched game's
/// datagrams carry the first launch's very bytes, under the same packet ids. Every application left behind replays its last
/// three event datagrams every 0.3 s for good. The console hands every acknowledgement to the application that runs now,
/// which takes it by its event id: the acknowledgements of home's copies, sent as the game opens, name some of the game's
/// first events, which it then never sends again.
/// </summary>
public sealed class ARelaunchedGameWhoseOpeningHomesCopyNamedTests
{
    private const int Burst = 12;

    /// <summary>
    /// The event ids of home's replay that come right before the relaunched game opens; how many frames go by before the first
    /// frame after the opening; and how often, in frames, the game resends what it has not heard acknowledged.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2, 3 }, 4)]
    [InlineData(new[] { 0, 2, 3 }, 30)]
    [InlineData(new[] { 0 }, 4)]
    [InlineData(new[] { 1, 2, 3 }, 4)]
    [InlineData(new[] { 0, 1, 2, 3 }, 30)]
    public void EveryEventOfTheRelaunchIsDelivered(int[] homeReplays, int resendFrames)
    {
        using var rig = LinkRig.ConnectedByHand();
        var replays = new List<string[]>();
        int frames = 0;
        void Play(double seconds)
        {
            for (int frame = 0; frame < Math.Round(seconds * 60); frame++)
            {
                rig.Step();
                if (++frames % 18 == 0)
                {
                    replays.ForEach(datagrams => Array.ForEach(datagrams, datagram => rig.Receive(datagram)));
                }
            }
        }

        string Home1(int id) => $"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}";
        for (int id = 0; id <= 9; id++)
        {
            rig.Receive(Home1(id));
        }

        Play(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        replays.Add([.. Enumerable.Range(7, 3).Select(Home1)]);

        // The first launch: its opening, then 1 to the burst's last, each under the packet id of its event id.
        string Game(int id) => id == 0 ? "29 00 17 00 05 F0" : $"29 {id:X2} 17 {id:X2} 05 {0x20 + id:X2}";
        for (int id = 0; id <= Burst; id++)
        {
            rig.Receive(Game(id));
        }

        Play(1.6);
        Assert.Equal(CURRENT_CLIENT_STATE.Connected, rig.Client.clientState);
        rig.Client.BeginServerTravel();
        rig.Step();
        replays.Add([.. Enumerable.Range(Burst - 2, 3).Select(Game)]);

        // Home again, whose opening went three times, under packet ids 0 to 2.
        string Home(int id) => id == 0 ? "A9 02 17 00 05 0A" : $"A9 {id + 2:X2} 17 {id:X2} 05 {0x30 + id:X2}";
        rig.Receive("A9 00 17 00 05 0A");
        rig.Receive("A9 01 17 00 05 0A");
        rig.Step();
        for (int id = 0; id <= 3; id++)
        {
            rig.Receive(Home(id));
        }

        Play(1.6);
        Assert.Equal(CURRENT_CLIENT_STATE.Connected, rig.Client.clientState);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent();

        // Home's replay, then the relaunch's whole burst before a frame has passed.
        foreach (int id in homeReplays)
        {
            rig.Receive(Home(id));
        }

        var unacknowledged = new SortedDictionary<int, string>();
        for (int id = 0; id <= Burst; id++)
        {
            rig.Receive(Game(id));
            unacknowledged[id] = Game(id)[6..];
        }

        replays.Add([.. homeReplays.Select(Home)]);
        byte gamePacket = Burst + 1;
        for (int frame = 1; frame <= 60 * 8; frame++)
        {
            Play(Stage.FrameSeconds);
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }

            if (frame % resendFrames == 0)
            {
                foreach (string payload in unacknowledged.Values)
                {
                    rig.Receive($"29 {gamePacket++:X2} {payload}");
                }
            }
        }

        Assert.Empty(unacknowledged);
        Assert.Equal(
            ["F0", .. Enumerable.Range(1, Burst).Select(id => $"{0x20 + id:X2}")],
            rig.Payloads());
        Assert.False(rig.HasReconnected);
    }
}
