using Kesp.Halvo;

namespace Kesp.Tests;

/// <summary>
/// The window before the frame reads home's announcement of the next game is played as in
/// <see cref="ALeftGameResendingThroughTheNotedRunTests"/>; once the frame has read it and before the channel resets, game 1,
/// left behind, sends the given events ("packet:event", content 2n) under packet ids just after the next game's opening, and
/// the next game may send its own given ids at once. Then the travel goes on as there: only the next game's events are
/// delivered, each once, and nothing reconnects.
/// </summary>
public sealed class ALeftGameUnderTheAwaitedOpeningsPacketIdsTests
{
    [Theory]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3", 100, "4:3,5:4", "4,5", "F1")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3", 100, "4:4,5:5", "", "F1")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3", 100, "4:4,5:5", "", "F0")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3", 100, "1:4", "", "F1")]
    [InlineData("H 4,G 0,G 1,G 2,G 3", 100, "4:4,5:5", "", "F1")]
    [InlineData("H 5,H 6,G 0,L 1,L 2,L 3", 1, "4:4,5:5,6:6", "", "F1")]
    public void OnlyTheNextGamesOwnEventsAreDelivered(string window, int leftPacketFrom, string between, string ownAtOnce, string opening)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, _) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, opening);
        foreach (string sent in between.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] ids = sent.Split(':');
            int id = int.Parse(ids[1]);
            rig.Receive($"29 {int.Parse(ids[0]):X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        foreach (string id in ownAtOnce.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            game.Send(int.Parse(id));
        }

        string sentSoFar = window + "," + string.Join(',', ownAtOnce.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(id => $"G {id}"));
        game.Run(1);
        game.SendTheRest(sentSoFar);
        game.Run(60 * 5);
        game.AssertOnlyItsOwnDelivered(window, opening);
    }
}
