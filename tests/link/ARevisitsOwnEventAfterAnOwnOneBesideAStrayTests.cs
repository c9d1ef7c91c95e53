using static Kesp.Halvo.PlayerCommsClient;

namespace Kesp.Tests;

/// <summary>
/// A home that comes back with some of the very bytes that a channel took from a home before it, and some of its own, while a
/// stray sends other content that no channel took for its ids; played by hand: home is "A9", a game "29". Home Z sends 0 to 9
/// (10 to 19); game 1 opens; home A opens and sends 1 to 8 (31 to 38); game 2 opens; home A, left, sends its new 9 (39);
/// home C opens with Z's 0 and sends 1 to 9: Z's, or its own (5x) for the ids given, some of its sends lost at first. The
/// stray sends its other content every given frames under packet ids far from home C's, and stops after the given frames of
/// home C's; then the frames go on for 5 s. Every event of home C's is to be delivered, in 5 s, whatever the stray sends.
/// </summary>
public sealed class ARevisitsOwnEventAfterAnOwnOneBesideAStrayTests
{
    [Theory]
    // Home C's own 8, then Z's 9, beside the left home's 9 every 0.3 s, for 2 s; for 10 s.
    [InlineData(new[] { 9 }, 18, 120, new[] { 8 }, new int[0])]
    [InlineData(new[] { 9 }, 18, 600, new[] { 8 }, new int[0])]
    // Z's very bytes throughout, its 8 lost at first: its 9 comes with nothing taken for 8.
    [InlineData(new[] { 9 }, 18, 600, new int[0], new[] { 8 })]
    // Home C's own 1, 3, 5, 7 among Z's, beside a stray spraying every id every 0.5 s for 10 s.
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, 30, 600, new[] { 1, 3, 5, 7 }, new int[0])]
    // Its own 2, 4, 6, 8, beside the stray sprayed every 2 frames for 30 s: 900 sends of each id.
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, 2, 1800, new[] { 2, 4, 6, 8 }, new int[0])]
    public void EveryEventOfTheRevisitIsDeliveredSoonAfterTheStrayStops(
        int[] strayIds, int strayCadence, int strayFrames, int[] ownIds, int[] lostAtFirst)
    {
        using var rig = LinkRig.ConnectedByHand();
        HomeCBesideAStray.PlayToGameTwo(rig);
        byte strayPacket = 0x0A;
        void Stray()
        {
            foreach (int id in strayIds)
            {
                rig.Receive($"A9 {strayPacket++:X2} 17 {id:X2} 05 {0x90 + id:X2}");
                strayPacket = strayPacket is >= 0x38 ? (byte)0x0A : strayPacket;
            }
        }

        var home = HomeCBesideAStray.OpenHomeC(rig, strayCadence, Stray);
        string[] expected = [.. Enumerable.Range(0, 10).Select(id => $"{(ownIds.Contains(id) ? 0x50 : 0x10) + id:X2}")];
        for (int id = 1; id <= 9; id++)
        {
            home.Send(id, expected[id], isLost: lostAtFirst.Contains(id));
        }

        var (acknowledgedFrame, deliveredFrame) =
            HomeCBesideAStray.PlayHomeC(rig, home, expected.Length, strayFrames, strayCadence, Stray);

        Assert.True(
            expected.SequenceEqual(rig.Payloads()) && home.NumUnacknowledged == 0 && deliveredFrame is >= 0 and <= 300,
            $"delivered {string.Join(' ', rig.Payloads())}; {home.NumUnacknowledged} unacknowledged; all acknowledged at frame "
            + $"{acknowledgedFrame}, delivered at {deliveredFrame}; reconnected: {rig.HasReconnected}; state {rig.Client.clientState}\n"
            + string.Join('\n', rig.Log.Warnings.Take(20)));
    }
}
