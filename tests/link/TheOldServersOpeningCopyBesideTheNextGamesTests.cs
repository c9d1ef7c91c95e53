namespace Kesp.Tests;

/// <summary>
/// Before the frame reads home's announcement of the next game, the next game opens and sends its 1 to 6, and home, which
/// the controller is leaving, sends its own opening and first events again, as a server does that did not hear them
/// acknowledged. The console hands every acknowledgement to the next game, which knows it by event id alone. Played by hand as
/// in <see cref="NextGameBesideALeftGame.PlayWindow"/>.
/// </summary>
public sealed class TheOldServersOpeningCopyBesideTheNextGamesTests
{
    /// <summary>
    /// Home's copies are not acknowledged, its opening's no more than the rest, so the game holds none of its own acknowledged
    /// that the channel has not had: all of it is delivered within 5 s, each once, and nothing reconnects. The game sends what
    /// the window did not once the frame has read the announcement.
    /// </summary>
    [Theory]
    [InlineData("G 0,G 1,G 2,G 3,G 4,G 5,G 6")]
    [InlineData("G 0,G 1,G 2,G 3")]
    [InlineData("G 0,G 1")]
    public void NothingOfTheGamesIsHeldAcknowledgedByHomesCopies(string window)
    {
        const string opening = "F1";
        using var rig = LinkRig.ConnectedByHand();
        byte homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig);
        var (game, _) = NextGameBesideALeftGame.PlayWindow(rig, homeId, window, 100, opening);
        SendHomesCopiesThenStep(rig, homeId, game);
        Assert.True(game.Unacknowledged.ContainsKey(0), "the game holds its opening acknowledged by home's copy");
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        game.SendTheRest(window);
        game.RunHeartbeating(60 * 5);
        game.AssertOnlyItsOwnDelivered(window, opening);
    }

    /// <summary>
    /// As above, game 1, left behind on the travel before, resending its last events, 13 to 18, twice over in a burst, under
    /// packet ids that run on from its own, before home's copies: they tell nothing of the new server, and home's copies of its
    /// opening and first events are not acknowledged. The game holds its 4 acknowledged, as home's announcement was its 4.
    /// </summary>
    [Fact]
    public void GameOnesBurstOfResendsTellsNothingOfTheNewServer()
    {
        using var rig = LinkRig.ConnectedByHand();
        byte homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig, firstGamesLast: 18);
        var (game, _) = NextGameBesideALeftGame.PlayWindow(rig, homeId, "G 0,G 1,G 2,G 3,G 4,G 5,G 6", 100, "F1");
        byte leftPacket = 20;
        for (int burst = 0; burst < 2; burst++)
        {
            for (int id = 13; id <= 18; id++)
            {
                rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {0x20 + id:X2}");
            }
        }

        SendHomesCopiesThenStep(rig, homeId, game);
        Assert.Equal([0, 1, 2, 3, 5, 6], game.Unacknowledged.Keys);
    }

    /// <summary>
    /// Home sends its opening (0A) and its 1 to 3 again under its next packet ids after its announcement; then the frame runs
    /// and the game hears what was acknowledged.
    /// </summary>
    private static void SendHomesCopiesThenStep(LinkRig rig, byte homeId, NextGameBesideALeftGame game)
    {
        byte homePacket = (byte)(homeId + 2);
        rig.Receive($"A9 {homePacket++:X2} 17 00 05 0A");
        for (int id = 1; id <= 3; id++)
        {
            rig.Receive($"A9 {homePacket++:X2} 17 {id:X2} 05 {0x30 + id:X2}");
        }

        rig.Step();
        game.HearAcknowledgements();
    }
}
