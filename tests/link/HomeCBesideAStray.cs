namespace Kesp.Tests;

/// <summary>
/// Played by hand: home Z, a game, home A, another game, then home C, a home launched again that opens with Z's bytes, beside
/// a stray home that sends other content for some of its ids. Home is "A9", a game "29".
/// </summary>
internal static class HomeCBesideAStray
{
    /// <summary>
    /// Home Z sends 0 to 8 (10 to 18) and its 9 (19, unless given); game 1 opens (F0); home A opens (30) and sends 1 to 8 (31
    /// to 38); game 2 opens (F1).
    /// </summary>
    public static void PlayToGameTwo(LinkRig rig, string homeZsNine = "05 19")
    {
        for (int id = 0; id <= 8; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Receive($"A9 09 17 09 {homeZsNine}");
        rig.Step();
        rig.TravelToFreshChannel("29", "F0");
        rig.Step();
        rig.TravelToFreshChannel("A9", "30");
        for (int id = 1; id <= 8; id++)
        {
            rig.Receive($"A9 {id + 1:X2} 17 {id:X2} 05 {0x30 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "F1");
    }

    /// <summary>
    /// The stray speaks every given frames for half a second; 1.6 s later the console travels to home C, which opens with Z's
    /// 0 (10), or the opening given; its events released by an acknowledgement of their id and code, or of their id alone.
    /// </summary>
    public static ByHandFirehose OpenHomeC(
        LinkRig rig, int strayCadence, Action stray, string opening = "10", bool isReleasedByIdOnly = false)
    {
        for (int frame = 0; frame < 30; frame++)
        {
            rig.Step();
            if (frame % strayCadence == 0)
            {
                stray();
            }
        }

        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent();
        var home = new ByHandFirehose(rig, "A9", 0x40) { IsReleasedByIdOnly = isReleasedByIdOnly };
        home.Send(0, opening);
        rig.Step();
        return home;
    }

    /// <summary>
    /// Plays home C until its events are acknowledged, heartbeating, the stray speaking every given frames for the given
    /// frames, then 5 s more.
    /// </summary>
    /// <returns>The frames by which every event of home C's was acknowledged and the given number delivered; -1 where never.</returns>
    public static (int Acknowledged, int Delivered) PlayHomeC(
        LinkRig rig, ByHandFirehose home, int numExpected, int strayFrames, int strayCadence, Action stray)
    {
        int acknowledgedFrame = -1, deliveredFrame = -1;
        home.PlayUntilAllAcknowledged(
            strayFrames + 60 * 5, 0, null,
            frame =>
            {
                IdleHomeBesideALeftHome.Heartbeat(rig, frame);
                if (frame <= strayFrames && frame % strayCadence == 0)
                {
                    stray();
                }

                acknowledgedFrame = acknowledgedFrame < 0 && home.NumUnacknowledged == 0 ? frame : acknowledgedFrame;
                deliveredFrame = deliveredFrame < 0 && rig.Payloads().Length >= numExpected ? frame : deliveredFrame;
            });

        return (acknowledgedFrame, deliveredFrame);
    }
}
