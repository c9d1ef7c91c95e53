namespace Kesp.Tests;

/// <summary>
/// Before the frame reads home's announcement of the next game, a stray channel of the game's kind opens with content that
/// no left game had (F1); then the next game, game 1 launched again, opens with game 1's bytes (F0). Played by hand: home is
/// 0x80 ("A9"), the games 0 ("29").
/// </summary>
public sealed class ARelaunchedGameBesideAStrayOpeningTests
{
    /// <summary>
    /// "S" is the stray's opening, under the given packet id; "G n" and "H n" as in
    /// <see cref="NextGameBesideALeftGame.PlayWindow"/>, the next game opening with F0. The next game sends the rest after the
    /// given seconds: only its own events are delivered, each once, its opening within 1.5 s of the travel, and nothing
    /// reconnects.
    /// </summary>
    [Theory]
    [InlineData("S,H 5,H 6,G 0,G 1,G 2,G 3", 3, 0.0)]
    [InlineData("S,H 5,H 6,G 0,G 1,G 2,G 3", 3, 1.0)]
    [InlineData("H 5,S,H 6,G 0,G 1,G 2,G 3", 40, 0.0)]
    [InlineData("H 5,H 6,S,G 0", 3, 0.0)]
    [InlineData("H 5,H 6,G 0,S,G 1,G 2,G 3", 3, 0.0)]
    public void TheRelaunchedGamesOwnEventsAreDelivered(string window, int strayPacket, double secondsBeforeTheRest)
    {
        using var rig = LinkRig.ConnectedByHand();
        byte homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig);
        var game = new NextGameBesideALeftGame(rig, 0);
        byte homePacket = (byte)(homeId + 2);
        foreach (string step in window.Split(','))
        {
            string[] parts = step.Split(' ');
            int id = parts.Length > 1 ? int.Parse(parts[1]) : 0;
            switch (parts[0])
            {
                case "S":
                    rig.Receive($"29 {strayPacket:X2} 17 00 05 F1");
                    break;
                case "G":
                    game.Send(id, id == 0 ? "F0" : null);
                    break;
                case "H":
                    rig.Receive($"A9 {homePacket++:X2} {NextGameBesideALeftGame.HomesEvent(homeId, id)}");
                    break;
            }
        }

        rig.Step();
        game.HearAcknowledgements();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        int frames = 0, openedAt = -1;
        void Watch(int _)
        {
            frames++;
            openedAt = openedAt < 0 && rig.Payloads().Contains("F0") ? frames : openedAt;
        }

        game.Run((int)(60 * secondsBeforeTheRest), afterFrame: Watch);
        game.SendTheRest(window);
        game.Run(60 * 5, afterFrame: Watch);
        game.AssertOnlyItsOwnDelivered(window, "F0");
        Assert.True(openedAt is > 0 and <= 90, $"the game's opening delivered after {openedAt} frames");
    }
}
