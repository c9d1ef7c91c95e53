using System.Diagnostics;
using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A game that opens and sends its first burst while the acknowledgements of home's copies are on their way, before the frame
/// has read home's announcement of it; played by hand: home is 0x80 ("A9"), the game 0 ("29").
/// The console takes an acknowledgement by its event id alone and hands it to the application that runs.
/// </summary>
public sealed class TheNewServersBurstBeforeTheTravelIsReadTests
{
    /// <summary>
    /// Home sends 0 to 7 and announces the game with its 8. Resends of the given ids of home's arrive late, under home's next
    /// packet ids, and the controller acknowledges them. The game opens under the given packet id, sends its opening again the given times under the ids that
    /// follow, then its 1 to 4 under the ids after those; the opening's first send is lost where told. The burst comes before
    /// the frame has read the announcement and begun the travel, where told, or after. The game resends what it has not heard
    /// acknowledged every 0.5 s, and sends its 5 a second later. The network delivers the opening behind the given number of
    /// the datagrams that followed it. Every event of the game is delivered, and nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4 }, true)]
    [InlineData(new[] { 2, 4 }, true)]
    [InlineData(new[] { 1 }, true)]
    [InlineData(new[] { 1, 2, 3, 4 }, false)]
    [InlineData(new[] { 1, 2, 3, 4 }, true, 250)]
    [InlineData(new[] { 1, 2, 3, 4 }, true, 253)]
    [InlineData(new[] { 1, 2, 3, 4 }, true, 0, 1)]
    [InlineData(new[] { 1, 2, 3, 4 }, true, 0, 1, true)]
    [InlineData(new[] { 1, 2, 3, 4 }, true, 252, 2, true)]
    [InlineData(new[] { 1, 2, 3, 4 }, true, 0, 0, false, 4)]
    [InlineData(new[] { 2, 4 }, true, 0, 0, false, 3)]
    [InlineData(new[] { 1, 2, 3, 4 }, true, 254, 0, false, 2)]
    [InlineData(new[] { 1, 2, 3, 4 }, true, 0, 1, false, 4)]
    [InlineData(new[] { 1, 2, 3, 4 }, false, 0, 0, false, 4)]
    [InlineData(new[] { 1, 2, 3, 4 }, false, 254, 0, false, 2)]
    public void EveryEventOfTheGamesFirstBurstIsDelivered(
        int[] copied, bool isBurstBeforeTheFrame, int openingPacket = 0, int openingResends = 0, bool isOpeningLost = false,
        int numBeforeTheOpening = 0)
    {
        using var rig = LinkRig.ConnectedByHand();
        PlayHomeToItsAnnouncement(rig);
        if (!isBurstBeforeTheFrame)
        {
            rig.Step();
            rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
            rig.Step();
        }

        rig.TakeSent();
        byte homePacket = 0x09;
        foreach (int id in copied)
        {
            rig.Receive($"A9 {homePacket++:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        var takenByTheGame = new HashSet<int>(
            rig.TakeSent(MESSAGE_CODE.EventAck).Select(ack => Convert.ToInt32(ack.Split(' ')[3], 16)));
        Assert.Equal(copied.Order(), takenByTheGame.Order());

        var gameSent = new SortedDictionary<int, string>();
        for (int id = 0; id <= 4; id++)
        {
            gameSent[id] = $"17 {id:X2} 05 {0x40 + id:X2}";
        }

        byte gamePacket = (byte)(openingPacket + 1);
        var burst = new List<string>();
        for (int id = 1 - openingResends; id <= 4; id++)
        {
            burst.Add($"29 {gamePacket++:X2} {gameSent[Math.Max(id, 0)]}");
        }

        // The network may deliver the opening behind what followed it.
        if (!isOpeningLost)
        {
            burst.Insert(numBeforeTheOpening, $"29 {openingPacket:X2} {gameSent[0]}");
        }

        foreach (string datagram in burst)
        {
            rig.Receive(datagram);
        }

        if (isBurstBeforeTheFrame)
        {
            rig.Step();
            rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        }

        var unacknowledged = new SortedDictionary<int, string>(
            gameSent.Where(sent => !takenByTheGame.Contains(sent.Key)).ToDictionary());
        PlayTheGameOn(rig, unacknowledged, gamePacket);
        string[] expected =
        [
            .. Enumerable.Range(0x20, 8).Select(b => $"{b:X2}"), $"{(int)ConsoleState.PreLaunchGame:X2}",
            .. Enumerable.Range(0x40, 6).Select(b => $"{b:X2}"),
        ];
        Assert.True(
            expected.SequenceEqual(rig.Payloads()) && unacknowledged.Count == 0 && !rig.HasReconnected,
            $"delivered {string.Join(' ', rig.Payloads())}; the game never heard {string.Join(' ', unacknowledged.Keys)} "
            + $"acknowledged; reconnected: {rig.HasReconnected}");
    }

    /// <summary>
    /// The game opens under packet id 0 and sends its 1 to 4, each after a resend of home's of that id under home's next packet
    /// id, which the controller acknowledges; then, all before the frame reads the announcement, the console floods that window with the given number
    /// of datagrams of the game's kind: its opening again and again under new packet ids (0), or other contents for the ids
    /// 1 to 4 under every packet id (1), or a new opening each time (2). No frame takes long, nothing but home's and the
    /// game's own is delivered, and nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1, 1000)]
    [InlineData(2, 1000)]
    public void AFloodInTheWindowTakesNoLongFrame(int flood, int count)
    {
        using var rig = LinkRig.ConnectedByHand();
        PlayHomeToItsAnnouncement(rig);
        byte gamePacket = 0;
        rig.Receive($"29 {gamePacket++:X2} 17 00 05 40");
        for (int id = 1; id <= 4; id++)
        {
            rig.Receive($"A9 {0x08 + id:X2} 17 {id:X2} 05 {0x20 + id:X2}");
            rig.Receive($"29 {gamePacket++:X2} 17 {id:X2} 05 {0x40 + id:X2}");
        }

        for (int i = 0; i < count; i++)
        {
            string datagram = flood switch
            {
                0 => $"29 {gamePacket++:X2} 17 00 05 40",
                1 => $"29 {gamePacket++:X2} 17 {1 + (i % 4):X2} 05 {0x80 + (i % 0x70):X2}",
                _ => $"29 {gamePacket++:X2} 17 00 05 {0x80 + (i % 0x70):X2}",
            };
            rig.Receive(datagram);
        }

        rig.TakeSent();
        var stopwatch = Stopwatch.StartNew();
        rig.Step();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        rig.Step();
        double longest = stopwatch.Elapsed.TotalMilliseconds;
        var unacknowledged = new SortedDictionary<int, string> { [0] = "17 00 05 40" };
        PlayTheGameOn(rig, unacknowledged, gamePacket, () => stopwatch.Restart(), () =>
            longest = Math.Max(longest, stopwatch.Elapsed.TotalMilliseconds));
        string[] foreign = [.. rig.Payloads().Where(p => Convert.ToInt32(p, 16) >= 0x80)];
        Assert.True(
            longest < 50 && foreign.Length == 0 && !rig.HasReconnected,
            $"longest frame {longest:F1} ms; delivered {string.Join(' ', rig.Payloads())}; reconnected: {rig.HasReconnected}");
    }

    /// <summary>
    /// Home sends 0 to 7 and announces the game with its 8, then the given datagrams come, each as (event id, packet id): a
    /// copy under the packet id that carried what was taken, as a network or a server left behind delivers again, or a resend
    /// under a new one, as a console sends again. Only a resend is acknowledged, once for each packet id.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 0x03 }, new bool[] { false })]
    [InlineData(new[] { 8, 0x08 }, new bool[] { false })]
    [InlineData(new[] { 3, 0x09, 3, 0x03, 3, 0x09, 3, 0x0A }, new[] { true, false, false, true })]
    [InlineData(new[] { 7, 0x09, 8, 0x0A, 8, 0x08, 7, 0x07, 8, 0x0A }, new[] { true, true, false, false, false })]
    public void OnlyAResendUnderANewPacketIdIsAcknowledgedAgain(int[] datagrams, bool[] isAcknowledged)
    {
        using var rig = LinkRig.ConnectedByHand();
        PlayHomeToItsAnnouncement(rig);
        rig.Step();
        rig.TakeSent();
        var acknowledged = new List<bool>();
        for (int k = 0; k < datagrams.Length; k += 2)
        {
            int id = datagrams[k];
            string payload = id == 8 ? $"{(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.PreLaunchGame:X2}" : $"05 {0x20 + id:X2}";
            rig.Receive($"A9 {datagrams[k + 1]:X2} 17 {id:X2} {payload}");
            acknowledged.Add(rig.TakeSent(MESSAGE_CODE.EventAck).Length > 0);
        }

        Assert.Equal(isAcknowledged, acknowledged);
    }

    /// <summary>
    /// Home sends 0 to 7 and announces the game with its 8, heartbeating, and resends its 3 under packet id 09 where told; the
    /// given seconds later a copy of its 3 comes under packet id 03. A copy of what was home's last datagram for the id is not
    /// acknowledged for 10 s, as a server left behind replays it while the next application opens; once home has been
    /// acknowledged under a later packet id for the id, as a console that resends is, only for 1 s, since a console whose
    /// way in passes a few of its packet ids comes back to one of them in its turn.
    /// </summary>
    [Theory]
    [InlineData(false, 3.0, false)]
    [InlineData(true, 0.5, false)]
    [InlineData(true, 1.5, true)]
    public void ACopyIsNotAcknowledgedWhileItsOriginalsRecordHolds(bool isResentFirst, double secondsLater, bool isAcknowledged)
    {
        using var rig = LinkRig.ConnectedByHand();
        PlayHomeToItsAnnouncement(rig);
        if (isResentFirst)
        {
            rig.Receive("A9 09 17 03 05 23");
        }

        for (int frame = 0; frame < (int)(secondsLater * 60); frame++)
        {
            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
        }

        rig.TakeSent();
        rig.Receive("A9 03 17 03 05 23");
        Assert.Equal(isAcknowledged, rig.TakeSent(MESSAGE_CODE.EventAck).Length > 0);
    }

    /// <summary>Home sends 0 to 7 and announces the game with its 8.</summary>
    private static void PlayHomeToItsAnnouncement(LinkRig rig)
    {
        for (int id = 0; id <= 7; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        rig.Receive($"A9 08 17 08 {(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.PreLaunchGame:X2}");
    }

    /// <summary>
    /// 15 s of frames: the game hears acknowledgements by event id, sends its 5 a second in and resends what it has not heard
    /// acknowledged every 0.5 s; the given acts come before and after each frame.
    /// </summary>
    private static void PlayTheGameOn(
        LinkRig rig, SortedDictionary<int, string> unacknowledged, byte gamePacket, Action? beforeFrame = null,
        Action? afterFrame = null)
    {
        for (int frame = 1; frame <= 60 * 15; frame++)
        {
            beforeFrame?.Invoke();
            rig.Step();
            afterFrame?.Invoke();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }

            if (frame == 60)
            {
                unacknowledged[5] = "17 05 05 45";
                rig.Receive($"29 {gamePacket++:X2} {unacknowledged[5]}");
            }

            if (frame % 30 == 0)
            {
                foreach (string payload in unacknowledged.Values)
                {
                    rig.Receive($"29 {gamePacket++:X2} {payload}");
                }
            }
        }
    }
}
