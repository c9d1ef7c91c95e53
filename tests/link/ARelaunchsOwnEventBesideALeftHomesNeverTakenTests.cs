using static Kesp.Halvo.PlayerCommsClient;

namespace Kesp.Tests;

/// <summary>
/// A home relaunched with the very bytes that a channel took from it before, while a home left behind, or a stray, sends other
/// content that no channel took for some of its ids; played by hand: home is "A9", a game "29". Home Z sends 0 to 9 (10 to
/// 19); game 1 opens; home A opens and sends 1 to 8 (31 to 38); game 2 opens; home A, left, sends its new 9 (39); home C, Z
/// relaunched, opens with Z's 0 and sends Z's 1 to 9. The stray sends its other content every given frames under packet ids
/// far from home C's, and stops after the given frames of home C's; then the frames go on for 5 s.
/// </summary>
public sealed class ARelaunchsOwnEventBesideALeftHomesNeverTakenTests
{
    [Theory]
    // The left home's 9, resent every 0.3 s, for 2 s of home C's; for 10 s of home C's.
    [InlineData(new[] { 9 }, 18, 120, false)]
    [InlineData(new[] { 9 }, 18, 600, false)]
    // The same, home C's 9 lost at first: its resend meets the stray's.
    [InlineData(new[] { 9 }, 18, 120, true)]
    // A stray spraying other content for every id of home C's, every 0.5 s, for 3 s.
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, 30, 180, false)]
    public void EveryEventOfTheRelaunchThatIsAcknowledgedIsDelivered(
        int[] strayIds, int strayCadence, int strayFrames, bool isNineLostAtFirst)
    {
        using var rig = LinkRig.ConnectedByHand();
        HomeCBesideAStray.PlayToGameTwo(rig);
        byte strayPacket = 0x0A;
        void Stray()
        {
            foreach (int id in strayIds)
            {
                rig.Receive($"A9 {strayPacket++:X2} 17 {id:X2} 05 {0x90 + id:X2}");
            }
        }

        var home = HomeCBesideAStray.OpenHomeC(rig, strayCadence, Stray);
        for (int id = 1; id <= 9; id++)
        {
            home.Send(id, $"{0x10 + id:X2}", isLost: isNineLostAtFirst && id == 9);
        }

        string[] expected = [.. Enumerable.Range(0x10, 10).Select(b => $"{b:X2}")];
        var (acknowledgedFrame, deliveredFrame) =
            HomeCBesideAStray.PlayHomeC(rig, home, expected.Length, strayFrames, strayCadence, Stray);

        Assert.True(
            expected.SequenceEqual(rig.Payloads()) && home.NumUnacknowledged == 0,
            $"delivered {string.Join(' ', rig.Payloads())}; {home.NumUnacknowledged} unacknowledged; all acknowledged at frame "
            + $"{acknowledgedFrame}, delivered at {deliveredFrame}; reconnected: {rig.HasReconnected}; state {rig.Client.clientState}\n"
            + string.Join('\n', rig.Log.Warnings));
    }
}
