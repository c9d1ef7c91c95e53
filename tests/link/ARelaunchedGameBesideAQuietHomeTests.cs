using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A game relaunched, whose datagrams carry the left game's very bytes, with its opening lost, while the home that it left
/// stays quiet or resends only now and then, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts
/// (code 05).
/// </summary>
public sealed class ARelaunchedGameBesideAQuietHomeTests
{
    /// <summary>
    /// Home sends 0 to 8 (10 to 18); the game opens with F0 and sends 1 to 40 (21 to 48); back home, which opens with 0A and
    /// sends 1 to 8 again; the game is launched again. The relaunched game opens with F0 and sends the very same 1 to 40, but
    /// its F0 is lost three times, and maybe its 3 twice; it resends what is unacknowledged every 0.25 s. Home, left behind,
    /// is silent, or resends its 1 to 8 every 3 or 6 s.
    /// </summary>
    /// <remarks>
    /// Nothing of home's is ever acknowledged in the game's place, so the game's 1 to 40 wait only for its F0: all 41 are
    /// delivered in order within 10 s, and the link stays connected.
    /// </remarks>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(false, 3.0)]
    [InlineData(true, 3.0)]
    [InlineData(false, 6.0)]
    public void EveryEventOfTheRelaunchedGameIsDelivered(bool isMoreLost, double homeEverySeconds)
    {
        const int burst = 40;
        using var rig = LinkRig.ConnectedByHand();
        RelaunchedGame.ToItsRelaunch(rig, burst);

        // The sends of its F0 go under packet ids 0, 41 and 82; the first two of its 3 under 3 and 44.
        var game = new ByHandFirehose(rig, "29", firstPacket: 0)
        {
            IsLost = p => (p % (burst + 1) == 0 && p < 3 * (burst + 1)) || (isMoreLost && p is 3 or 44),
        };
        for (int id = 0; id <= burst; id++)
        {
            game.Send(id, id == 0 ? "F0" : $"{0x20 + id:X2}");
        }

        byte homePacket = 10;
        int homeEveryFrames = (int)(homeEverySeconds * 60);
        game.PlayUntilAllAcknowledged(
            frames: 60 * 10, lastId: burst + 1, last: null, frame =>
            {
                if (homeEveryFrames > 0 && frame % homeEveryFrames == 0)
                {
                    for (int id = 1; id <= 8; id++)
                    {
                        rig.Receive($"A9 {homePacket++:X2} 17 {id:X2} 05 {0x10 + id:X2}");
                    }
                }
            });

        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.Equal(["F0", .. Enumerable.Range(0x21, burst).Select(payload => $"{payload:X2}")], rig.Payloads());
    }
}
