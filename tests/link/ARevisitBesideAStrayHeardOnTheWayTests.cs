using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsClient;

namespace Kesp.Tests;

/// <summary>
/// A home that comes back with some of the very bytes that a channel took from a home before it, and some of its own, beside a
/// stray that first speaks only once the travel to that home is under way; played by hand: home is "A9", a game "29". Home Z
/// sends 0 to 9 (10 to 19); game 1 opens; home A opens and sends 1 to 8 (31 to 38); game 2 opens; then the travel to home C:
/// announced by game 2 and taken by the channel with the frame held, or begun by the frame (or announced, taken back, and
/// announced again). The stray first speaks there, with other content (9x) for the given ids, and then every given frames of
/// home C's under packet ids far from home C's. Home C opens with Z's 0 and sends 1 to 9: Z's, or its own (5x) for the ids
/// given. The stray's content is never delivered, and every event of home C's is, within 5 s, unless the link connects afresh.
/// </summary>
public sealed class ARevisitBesideAStrayHeardOnTheWayTests
{
    private static readonly string GameExiting = $"{(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.GameExiting:X2}";
    private static readonly string GameInPlay = $"{(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.GameInPlay:X2}";

    [Theory]
    // Home C's own 8, then Z's 9; the stray's 9 first heard once the frame has begun the travel.
    [InlineData(false, new[] { 9 }, 18, 600, new[] { 8 })]
    [InlineData(false, new[] { 9 }, 2, 600, new[] { 8 })]
    // The stray heard only on the way and in home C's first frame.
    [InlineData(false, new[] { 9 }, 18, 0, new[] { 8 })]
    [InlineData(true, new[] { 9 }, 18, 0, new[] { 8 })]
    // The stray on for 1, 2, 4 and 6 s of home C's.
    [InlineData(false, new[] { 9 }, 18, 60, new[] { 8 })]
    [InlineData(false, new[] { 9 }, 18, 120, new[] { 8 })]
    [InlineData(false, new[] { 9 }, 18, 240, new[] { 8 })]
    [InlineData(false, new[] { 9 }, 18, 360, new[] { 8 })]
    // The same, the stray first heard after game 2's announcement was taken, the frame held.
    [InlineData(true, new[] { 9 }, 18, 600, new[] { 8 })]
    // Its own 2, 4, 6, 8 among Z's, the stray spraying every id.
    [InlineData(false, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, 2, 1800, new[] { 2, 4, 6, 8 })]
    [InlineData(true, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, 30, 600, new[] { 1, 3, 5, 7 })]
    // The stray first heard on a travel that game 2 announced and took back; the exit announced again 1.6 s later.
    [InlineData(true, new[] { 9 }, 18, 600, new[] { 8 }, true)]
    [InlineData(true, new[] { 9 }, 2, 600, new[] { 8 }, true)]
    // The stray's packet ids running just ahead of home C's, and on through them.
    [InlineData(false, new[] { 9 }, 18, 600, new[] { 8 }, false, 0x4B)]
    [InlineData(true, new[] { 9 }, 2, 600, new[] { 8 }, false, 0x44)]
    public void EveryEventOfTheRevisitIsDeliveredBesideAStrayHeardOnTheWay(
        bool isAnnounced, int[] strayIds, int strayCadence, int strayFrames, int[] ownIds, bool isTakenBack = false, int strayFirstPacket = 0x0A)
    {
        using var rig = LinkRig.ConnectedByHand();
        HomeCBesideAStray.PlayToGameTwo(rig);
        byte strayPacket = (byte)strayFirstPacket;
        void Stray()
        {
            foreach (int id in strayIds)
            {
                rig.Receive($"A9 {strayPacket++:X2} 17 {id:X2} 05 {0x90 + id:X2}");
                strayPacket = strayFirstPacket == 0x0A && strayPacket is >= 0x38 ? (byte)0x0A : strayPacket;
            }
        }

        rig.Step(30);
        rig.Wait(1.6);
        int numBefore = rig.Payloads().Length;
        if (isAnnounced)
        {
            rig.Receive($"29 02 17 01 {GameExiting}");
            Stray();
            if (isTakenBack)
            {
                // The console thinks better of it, stays in game 2 for a while, then announces its exit again.
                rig.Receive($"29 03 17 02 {GameInPlay}");
                rig.Step();
                rig.Wait(1.6);
                rig.Receive($"29 04 17 03 {GameExiting}");
            }

            rig.Step();
            rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        }
        else
        {
            rig.Client.BeginServerTravel();
            Stray();
        }

        rig.Step();
        rig.User.Events.RemoveRange(0, numBefore);
        rig.TakeSent();
        var home = new ByHandFirehose(rig, "A9", 0x40);
        home.Send(0, "10");
        rig.Step();
        string[] expected = [.. Enumerable.Range(0, 10).Select(id => $"{(ownIds.Contains(id) ? 0x50 : 0x10) + id:X2}")];
        if (isAnnounced)
        {
            string exiting = $"{(int)ConsoleState.GameExiting:X2}";
            expected = isTakenBack ? [exiting, $"{(int)ConsoleState.GameInPlay:X2}", exiting, .. expected] : [exiting, .. expected];
        }

        for (int id = 1; id <= 9; id++)
        {
            home.Send(id, $"{(ownIds.Contains(id) ? 0x50 : 0x10) + id:X2}");
        }

        var (acknowledgedFrame, deliveredFrame) =
            HomeCBesideAStray.PlayHomeC(rig, home, expected.Length, strayFrames, strayCadence, Stray);

        // Connecting afresh is a fault of its own, but no worse than the stray's content delivered in home C's place.
        string[] delivered = rig.Payloads();
        bool isStraysDelivered = delivered.Any(payload => payload.StartsWith('9'));
        Assert.True(
            !isStraysDelivered && (rig.HasReconnected
                || (expected.SequenceEqual(delivered) && home.NumUnacknowledged == 0 && deliveredFrame is >= 0 and <= 300)),
            $"delivered {string.Join(' ', delivered)}; {home.NumUnacknowledged} unacknowledged; all acknowledged at frame "
            + $"{acknowledgedFrame}, delivered at {deliveredFrame}; reconnected: {rig.HasReconnected}; state {rig.Client.clientState}\n"
            + string.Join('\n', rig.Log.Warnings.Take(20)));
    }
}
