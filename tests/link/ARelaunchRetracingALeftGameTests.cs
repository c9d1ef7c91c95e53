using Kesp.Halvo;

namespace Kesp.Tests;

/// <summary>
/// Game 1 launched again (F0) beside game 1 left behind, the relaunch sending for some ids just what game 1 sent for them
/// (21 22 23), as the same game replaying its start does. Played by hand as in
/// <see cref="ALeftGameResendingThroughTheNotedRunTests"/>.
/// </summary>
public sealed class ARelaunchRetracingALeftGameTests
{
    /// <summary>
    /// The window as there; the relaunch's retraced ids carry game 1's contents. Once the travel has begun, game 1 resends the
    /// given ids every 0.3 s under its next packet ids, and the relaunch sends the rest up to 6 after the given seconds. The
    /// relaunch's events are delivered, each once, and nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData("H 5,H 6,G 0,X 9,G 0,L 1", 11, "", "", 1.0)]
    [InlineData("H 5,H 6,G 0,X 9,G 0,L 1", 15, "", "", 1.0)]
    [InlineData("H 5,H 6,G 0,X 9,G 0,L 1,H 4", 11, "", "", 1.0)]
    [InlineData("H 5,H 6,G 0,X 9,G 0,G 1", 0, "", "1", 0.5)]
    [InlineData("H 5,H 6,G 0,X 9,G 0,G 1", 0, "", "1", 3.0)]
    [InlineData("H 5,H 6,G 0,X 9,G 0,G 1,G 2,G 3", 0, "1,2,3", "1", 0.0)]
    [InlineData("H 5,H 6,O,X 9,G 0,G 1,G 2,G 3", 0, "1,2,3", "1", 0.0)]
    public void TheRelaunchsOwnEventsAreDelivered(
        string window, int leftPacketFrom, string leftResends, string retraced, double secondsBeforeTheRest)
    {
        const string opening = "F0";
        using var rig = LinkRig.ConnectedByHand();
        int[] retracedIds = [.. retraced.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, opening, retracedIds);
        game.RunBesideLeftResends(window, leftPacket, leftResends, secondsBeforeTheRest, secondsAfterTheRest: 5);

        game.AssertDelivered(NextGameBesideALeftGame.ExpectedAfter(window, opening, retracedIds));
    }
}
