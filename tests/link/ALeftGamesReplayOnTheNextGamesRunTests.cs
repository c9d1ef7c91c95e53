using static Kesp.Halvo.PlayerCommsClient.CURRENT_CLIENT_STATE;

namespace Kesp.Tests;

/// <summary>
/// A game left behind that replays its last events right after the next launch of the same game has gone idle, played by hand:
/// home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05) standing for what the two games send.
/// </summary>
public sealed class ALeftGamesReplayOnTheNextGamesRunTests
{
    /// <summary>
    /// Game 1 opens (F0) and sends 1 to 15, each under the packet id two after its id, up to 11: its 2 to 4 fetch its assets
    /// (4x), its 5 to 14 are the same question (66), its 15 (EE) announces the way home. Home 2 opens; game 2 opens (F0) and
    /// sends 1 to 12 just as game 1 did, but with its assets cached: its 2 to 4 are other events (3x), its 5 to 12 the same
    /// question as game 1's, under packet ids up to 0E, and idles. A second later game 1, left behind and silent until then,
    /// replays its 8 to 15 under packet ids 12 to 19, running on from its own 11.
    /// </summary>
    /// <remarks>
    /// Game 1's 13 to 15 are game 1's, from a run of packet ids that goes on from game 1's last: none of them is delivered, the
    /// player does not travel home on game 1's stale announcement, and game 2's own 13 (DD), when it comes, is delivered on the
    /// same connection. This is the journey of a console whose every left server replays its last events every 6 s.
    /// </remarks>
    [Fact]
    public void ALeftGamesStaleAnnouncementIsNotDeliveredWhileTheNextGameIdles()
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 8; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "F0");
        for (int id = 1; id <= 15; id++)
        {
            rig.Receive($"29 {id + 2:X2} 17 {id:X2} 05 {GamesPayload(1, id)}");
        }

        rig.Step();
        rig.TravelToFreshChannel("A9", "0A");
        for (int id = 1; id <= 4; id++)
        {
            rig.Receive($"A9 {id + 1:X2} 17 {id:X2} 05 {0x30 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "F0");
        for (int id = 1; id <= 12; id++)
        {
            rig.Receive($"29 {id + 2:X2} 17 {id:X2} 05 {GamesPayload(2, id)}");
        }

        rig.Step();
        rig.User.Events.Clear();
        rig.Receive("05 00");
        rig.Wait(0.5);
        rig.Receive("05 01");
        rig.Wait(0.6);
        for (int id = 8; id <= 15; id++)
        {
            rig.Receive($"29 {id + 10:X2} 17 {id:X2} 05 {GamesPayload(1, id)}");
        }

        for (int beat = 2; beat < 8; beat++)
        {
            rig.Receive($"05 {beat:X2}");
            rig.Wait(0.5);
        }

        Assert.Empty(rig.Payloads());
        Assert.Equal(Connected, rig.Client.clientState);
        rig.Receive("29 0F 17 0D 05 DD");
        rig.Wait(1);
        Assert.Equal(["DD"], rig.Payloads());
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
    }

    private static string GamesPayload(int game, int id) => id switch
    {
        1 => "21",
        >= 2 and <= 4 => $"{(game == 1 ? 0x40 : 0x30) + id:X2}",
        15 => "EE",
        _ => "66",
    };
}
