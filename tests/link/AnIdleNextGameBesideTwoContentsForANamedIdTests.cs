using Kesp.Halvo;

namespace Kesp.Tests;

/// <summary>
/// The next game sends all of its first events before the frame reads home's announcement and nothing after them, holding
/// those that home's acknowledgements named (4 to 6) acknowledged, as in
/// <see cref="ALeftGameResendingThroughTheNotedRunTests"/>. But a left game sent another content for 4 then too, and nothing
/// tells which of the two the game holds acknowledged.
/// </summary>
public sealed class AnIdleNextGameBesideTwoContentsForANamedIdTests
{
    /// <summary>
    /// The game's server heartbeats. The channel delivers the game's 1 to 3 and nothing that the left game sent; it does not
    /// wait for good beside what it cannot take, but connects afresh within 20 s, saying why.
    /// </summary>
    [Theory]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,G 4,L 5,G 5,G 6", "F1")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,G 4,G 5,G 6,L 4", "F1")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,G 4,M 4,G 5,G 6", "F0")]
    public void TheLinkConnectsAfresh(string window, string opening)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, _) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom: 100, opening);
        game.RunHeartbeating(60 * 20);

        Assert.Equal(["02", "35", "36", opening, "41", "42", "43"], rig.Payloads());
        Assert.True(rig.HasReconnected, string.Join(" | ", rig.Log.Warnings));
        Assert.True(rig.Log.Has("cannot be told for the server's own"), string.Join(" | ", rig.Log.Warnings));
    }

    /// <summary>
    /// A left game sent one datagram for 4 before the frame read the announcement, under the given packet id, and the next game
    /// never sends its own 4, idling in its menu with heartbeats, or sends 4 to 6 only after the given seconds. Nothing tells the
    /// stray from the game's own held acknowledged, but nothing else came for 4: the link stays connected, and only the game's
    /// own events are delivered.
    /// </summary>
    [Theory]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4", 100, "F1", 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,M 4", 100, "F1", 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4", 2, "F1", 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4", 5, "F1", 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4", 250, "F1", 0.0)]
    [InlineData("H 5,H 6,L 4,G 0,G 1,G 2,G 3", 100, "F1", 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4", 100, "F0", 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4", 100, "F1", 10.1)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4", 100, "F1", 12.0)]
    public void TheLinkStaysConnectedBesideOneStray(string window, int leftPacketFrom, string opening, double secondsBeforeTheRest)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, _) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, opening);
        if (secondsBeforeTheRest == 0)
        {
            game.RunHeartbeating(60 * 20);
            game.AssertDelivered([.. NextGameBesideALeftGame.ExpectedAfter(window, opening).Take(7)]);
            return;
        }

        game.RunHeartbeating((int)(60 * secondsBeforeTheRest));
        game.SendTheRest(window);
        game.RunHeartbeating(60 * 8);
        game.AssertOnlyItsOwnDelivered(window, opening);
    }
}
