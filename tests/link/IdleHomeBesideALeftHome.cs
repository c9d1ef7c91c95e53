namespace Kesp.Tests;

/// <summary>
/// A home left behind two travels ago beside the home that runs now, played by hand: home is 0x80 ("A9"), a game 0 ("29");
/// payloads are player counts (code 05). Home 1 sends 0 to 13 (10 to 1D), each under the packet id of its id; the game opens
/// with F0 and sends 1 (21); home 2 opens and sends 1 to 5, each under the packet id after its id, with content of its own
/// (0A, then 31 to 35) or home 1's very content, and has delivered nothing since.
/// </summary>
internal static class IdleHomeBesideALeftHome
{
    /// <summary>The payload of home 2's event 0 is this plus its id: its own content, or home 1's.</summary>
    public static int Home2sBase(bool isHome2LikeHome1) => isHome2LikeHome1 ? 0x10 : 0x30;

    public static LinkRig Start(bool isHome2LikeHome1)
    {
        var rig = LinkRig.ConnectedByHand();
        ToHome2(rig, 13, 0, isAnnouncing: false, isHome2LikeHome1 ? "10" : "0A", 5, 1, Home2sBase(isHome2LikeHome1));
        rig.User.Events.Clear();
        return rig;
    }

    /// <summary>
    /// Home 1 sends 0 to the given last, each under the packet id of its id plus its offset, payload 10 plus its id, or D0 for
    /// its 13 where it announces a game; the game opens with F0 and sends 1 (21); home 2 opens with the given opening and sends
    /// 1 to its given last, each under the packet id of its id plus its offset, payload its base plus its id.
    /// </summary>
    public static void ToHome2(
        LinkRig rig, int home1Last, int home1Offset, bool isAnnouncing, string home2Opening, int home2Last, int home2Offset,
        int home2Base)
    {
        for (int id = 0; id <= home1Last; id++)
        {
            rig.Receive($"A9 {(byte)(id + home1Offset):X2} 17 {id:X2} 05 {(isAnnouncing && id == 13 ? 0xD0 : 0x10 + id):X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "F0");
        rig.Receive("29 02 17 01 05 21");
        rig.Step();
        rig.TravelToFreshChannel("A9", home2Opening);
        for (int id = 1; id <= home2Last; id++)
        {
            rig.Receive($"A9 {(byte)(id + home2Offset):X2} 17 {id:X2} 05 {home2Base + id:X2}");
        }

        rig.Step();
    }

    /// <summary>Home 1 replays its 6 to 13 under the packet ids from the given one on, which it leaves past the last.</summary>
    public static void ReplayHome1sLast(LinkRig rig, ref byte packet)
    {
        for (int id = 6; id <= 13; id++)
        {
            rig.Receive($"A9 {packet++:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }
    }

    /// <summary>
    /// Home 2, idle after its 5 (packet id 06), hears home 1's given datagrams once; 0.1 s later it sends its 6, 7 and 8 (its
    /// own content, or home 1's) under its next packet ids, 07 to 09, and resends what is unacknowledged every 0.25 s, for
    /// 12 s, heartbeating.
    /// </summary>
    /// <returns>
    /// What home 2 sent, the frame of those 12 s by which all of it was delivered (-1 if never), and how many of its events it
    /// never heard acknowledged.
    /// </returns>
    public static (string[] Own, int DeliveredFrame, int NumUnacknowledged) SendSixToEightAfter(
        LinkRig rig, bool isHome2LikeHome1, string[] left)
    {
        rig.TakeSent();
        var home2 = new ByHandFirehose(rig, "A9", 7);
        int home2sBase = Home2sBase(isHome2LikeHome1);
        string[] own = [.. Enumerable.Range(6, 3).Select(id => $"{home2sBase + id:X2}")];
        foreach (string datagram in left)
        {
            rig.Receive(datagram);
        }

        rig.Step(6);
        for (int id = 6; id <= 8; id++)
        {
            home2.Send(id, own[id - 6]);
        }

        int deliveredFrame = -1;
        home2.PlayUntilAllAcknowledged(
            60 * 12, 0, null,
            frame =>
            {
                Heartbeat(rig, frame);
                deliveredFrame = deliveredFrame < 0 && rig.Payloads().Length >= own.Length ? frame : deliveredFrame;
            });
        return (own, deliveredFrame, home2.NumUnacknowledged);
    }

    /// <summary>Home 2's heartbeat every half second of the frames played.</summary>
    public static void Heartbeat(LinkRig rig, int frame)
    {
        if (frame % 30 == 0)
        {
            rig.Receive($"85 {frame / 30 % 256:X2}");
        }
    }
}
