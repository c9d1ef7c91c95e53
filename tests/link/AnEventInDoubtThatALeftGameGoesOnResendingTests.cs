using Kesp.Halvo;

namespace Kesp.Tests;

/// <summary>
/// Game 1 launched again (F0) while game 1, left behind, goes on resending for good what it sent before, every 0.3 s under its
/// next packet ids: what the channel holds in doubt at the head never stops being copied, and the events held behind it, which
/// the relaunch holds acknowledged, must not wait for good. Played by hand as in
/// <see cref="ALeftGameResendingThroughTheNotedRunTests"/>.
/// </summary>
public sealed class AnEventInDoubtThatALeftGameGoesOnResendingTests
{
    /// <summary>
    /// The window as there; the relaunch's retraced ids carry game 1's contents, and it sends the rest up to 6 at once once the
    /// travel has begun. Within 20 s the relaunch's events are delivered, each once, and nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData("O,G 0,L 1,G 1,G 2,W,L 3,O", 158, "0,1,2,3", "")]
    [InlineData("G 0,G 1,G 2", 54, "2,3", "1,2")]
    [InlineData("G 0,G 1,O,G 2,G 3,G 4,G 5,G 6", 79, "0", "")]
    [InlineData("L 2,G 0,G 1,G 2,G 3", 77, "0,1", "1,2")]
    public void TheRelaunchsEventsAreDelivered(string window, int leftPacketFrom, string leftResends, string retraced)
    {
        const string opening = "F0";
        using var rig = LinkRig.ConnectedByHand();
        int[] retracedIds = [.. retraced.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, opening, retracedIds);
        game.RunBesideLeftResends(window, leftPacket, leftResends, secondsBeforeTheRest: 0, secondsAfterTheRest: 20);

        game.AssertDelivered(NextGameBesideALeftGame.ExpectedAfter(window, opening, retracedIds));
    }
}
