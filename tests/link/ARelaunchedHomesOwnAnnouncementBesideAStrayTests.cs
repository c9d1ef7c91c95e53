using Kesp.Halvo;

namespace Kesp.Tests;

/// <summary>
/// A home launched again that sends nothing of what the left one sent but announces the same game with the same bytes at the
/// same id, beside a stray that sends other content for that id; played by hand: home is "A9", a game "29". Home Z sends 0 to
/// 8 (10 to 18) and announces the game with its 9; game 1 opens; home A opens and sends 1 to 8; game 2 opens; the stray
/// speaks (99 for 9, under packet ids of its own) before the travel to home C and on; home C opens with 50, sends 1 to 8
/// (51 to 58) and announces the game with its 9, on its own run, resending what it has not heard acknowledged. Home C's
/// announcement is its own: it is delivered soon, the stray's 99 is not, and the link does not connect afresh. Where home C's
/// announcement is taken on its run while it waits behind home C's lost 5, the stray's 99 that comes next, heard before the
/// travel to home C too, does not take its place.
/// </summary>
public sealed class ARelaunchedHomesOwnAnnouncementBesideAStrayTests
{
    private static readonly string PreLaunchGame = $"{(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.PreLaunchGame:X2}";

    [Theory]
    // The stray every 0.3 s or every 2 frames, for 10 s or 1 s after home C opens; home C's first send of its 9 lost, or not;
    // home C releasing by id alone, as a console does, or by id and code.
    [InlineData(18, 600, false, true)]
    [InlineData(18, 600, true, true)]
    [InlineData(2, 600, false, true)]
    [InlineData(2, 60, true, true)]
    [InlineData(18, 600, false, false)]
    [InlineData(18, 0, false, true)]
    // Played for 40 s: a stray that stops once home C opens holds nothing back for long.
    [InlineData(18, 0, false, false, 40)]
    [InlineData(18, 0, false, true, 40)]
    [InlineData(18, 600, false, true, 45)]
    [InlineData(2, 600, false, true, 45)]
    // Z's 9 and home C's 9 the same player count, not an announcement.
    [InlineData(18, 600, false, true, 12, "05 19")]
    [InlineData(18, 0, false, false, 40, "05 19")]
    public void TheAnnouncementIsDeliveredSoon(
        int strayCadence, int strayFrames, bool isLostAtFirst, bool isReleasedByIdOnly, int seconds = 12,
        string? nine = null)
    {
        nine ??= PreLaunchGame;
        using var rig = LinkRig.ConnectedByHand();
        HomeCBesideAStray.PlayToGameTwo(rig, homeZsNine: nine);
        byte strayPacket = 0x0A;
        void Stray() => rig.Receive($"A9 {strayPacket++:X2} 17 09 05 99");
        var home = HomeCBesideAStray.OpenHomeC(rig, 2, Stray, opening: "50", isReleasedByIdOnly: isReleasedByIdOnly);
        Stray();
        rig.Step();
        for (int id = 1; id <= 8; id++)
        {
            home.Send(id, $"{0x50 + id:X2}");
        }

        Stray();
        home.SendEvent(9, nine, isLost: isLostAtFirst);
        rig.Step();
        string announcement = nine.Split(' ')[1];
        int deliveredFrame = rig.Payloads().Contains(announcement) ? 0 : -1;
        home.PlayUntilAllAcknowledged(
            60 * seconds, 0, null,
            frame =>
            {
                IdleHomeBesideALeftHome.Heartbeat(rig, frame);
                if (frame <= strayFrames && frame % strayCadence == 0)
                {
                    Stray();
                }

                deliveredFrame = deliveredFrame < 0 && rig.Payloads().Contains(announcement) ? frame : deliveredFrame;
            });

        string[] delivered = rig.Payloads();
        Assert.True(
            delivered.SequenceEqual(["50", "51", "52", "53", "54", "55", "56", "57", "58", announcement])
            && deliveredFrame is >= 0 and <= 60 && home.NumUnacknowledged == 0 && !rig.HasReconnected,
            $"delivered {string.Join(' ', delivered)} (announcement at frame {deliveredFrame}); {home.NumUnacknowledged} of home "
            + $"C's unacknowledged; reconnected: {rig.HasReconnected}\n{string.Join('\n', rig.Log.Warnings.Take(20))}");
    }

    [Theory]
    // The stray once or every 0.3 s once home C's announcement waits behind home C's lost 5.
    [InlineData(0)]
    [InlineData(18)]
    public void TheAnnouncementTakenOnTheRunIsNotReplaced(int strayCadence)
    {
        using var rig = LinkRig.ConnectedByHand();
        HomeCBesideAStray.PlayToGameTwo(rig, homeZsNine: PreLaunchGame);
        byte strayPacket = 0x0A;
        void Stray() => rig.Receive($"A9 {strayPacket++:X2} 17 09 05 99");
        var home = HomeCBesideAStray.OpenHomeC(rig, 2, Stray, opening: "50", isReleasedByIdOnly: true);
        for (int id = 1; id <= 8; id++)
        {
            home.Send(id, $"{0x50 + id:X2}", isLost: id == 5);
        }

        home.SendEvent(9, PreLaunchGame);
        rig.Step();
        Stray();
        rig.Step();
        string announcement = $"{(int)ConsoleState.PreLaunchGame:X2}";
        home.PlayUntilAllAcknowledged(
            60 * 12, 0, null,
            frame =>
            {
                IdleHomeBesideALeftHome.Heartbeat(rig, frame);
                if (strayCadence > 0 && frame <= 600 && frame % strayCadence == 0)
                {
                    Stray();
                }
            });

        string[] delivered = rig.Payloads();
        Assert.True(
            delivered.SequenceEqual(["50", "51", "52", "53", "54", "55", "56", "57", "58", announcement])
            && home.NumUnacknowledged == 0 && !rig.HasReconnected,
            $"delivered {string.Join(' ', delivered)}; {home.NumUnacknowledged} of home C's unacknowledged; reconnected: "
            + $"{rig.HasReconnected}\n{string.Join('\n', rig.Log.Warnings.Take(20))}");
    }
}
