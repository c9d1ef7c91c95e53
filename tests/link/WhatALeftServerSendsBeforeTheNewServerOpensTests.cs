using static Kesp.Halvo.PlayerCommsClient;

namespace Kesp.Tests;

/// <summary>
/// A server left behind that sends, after a travel has been announced and before the new server has opened, what it had yet
/// to send when the channel left it, and goes on resending it once the new server is taken on, played by hand: home is 0x80
/// ("A9"), a game 0 ("29"); payloads are player counts (code 05). The journey is that of <see cref="RelaunchedGame"/>.
/// </summary>
public sealed class WhatALeftServerSendsBeforeTheNewServerOpensTests
{
    /// <summary>
    /// The left game sent F0 and 1 to 8 (21 to 28), all taken, and had its 9 (77) yet to send. The relaunched game opens with
    /// F0 and sends 1 to 8 with the left game's very bytes, its F0 lost the given number of times, and sends its own 9 (39)
    /// once 1 to 8 are acknowledged. The left game sends its 1 to 9 every given number of frames, without end, each under its
    /// next packet id from 0A on: its first sends come before the relaunched game has opened.
    /// </summary>
    /// <remarks>The left game's 9 is never to be delivered in place of the relaunched game's.</remarks>
    [Theory]
    [InlineData(0, 15)]
    [InlineData(1, 15)]
    [InlineData(1, 60)]
    [InlineData(2, 15)]
    [InlineData(3, 15)]
    [InlineData(3, 60)]
    public void TheLeftGamesUnsentEventIsNotDeliveredInPlaceOfTheRelaunchedGamesOwn(int openingLost, int leftEveryFrames)
    {
        const int burst = 8;
        using var rig = LinkRig.ConnectedByHand();
        RelaunchedGame.ToItsRelaunch(rig, burst);
        byte leftPacket = 0x0A;
        void LeftSends()
        {
            for (int id = 1; id <= burst + 1; id++)
            {
                rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {(id <= burst ? 0x20 + id : 0x77):X2}");
            }
        }

        LeftSends();
        rig.Step();
        var game = new ByHandFirehose(rig, "29", firstPacket: 0)
        {
            IsLost = packet => packet % (burst + 1) == 0 && packet < openingLost * (burst + 1),
        };
        string[] own = [.. Enumerable.Range(0, burst + 1).Select(id => id == 0 ? "F0" : $"{0x20 + id:X2}")];
        for (int id = 0; id <= burst; id++)
        {
            game.Send(id, own[id]);
        }

        game.PlayUntilAllAcknowledged(
            frames: 60 * 6, lastId: burst + 1, last: "39", frame =>
            {
                if (frame % leftEveryFrames == 0)
                {
                    LeftSends();
                }
            });

        Assert.True(
            !rig.HasReconnected && rig.Payloads().SequenceEqual([.. own, "39"]),
            $"connected afresh: {rig.HasReconnected}; delivered {string.Join(' ', rig.Payloads())}; {game.NumUnacknowledged} unacknowledged");
    }

    /// <summary>
    /// Home sends 0 to 6 (10 to 16) under packet ids from the given one on; its 7 and 8 (17, 18), under the next two, are
    /// held on the way. The game opens with F0, sends 1 to 3 and
    /// announces with its 4 that it is exiting. Copies of home's 7 and 8, late, come 0.1 s after the announcement, and the
    /// given number of times more once the real home has opened with 0A and sent 1 to 8 (41 to 48), whose 7 and 8 are lost
    /// on their first send; it resends what is unacknowledged every 0.25 s.
    /// </summary>
    /// <remarks>What the earlier home sent before the game was taken on is never to be delivered in the real home's place.</remarks>
    [Theory]
    [InlineData(0x30, 1)]
    [InlineData(0x30, 2)]
    [InlineData(0x30, 3)]
    public void LateCopiesOfAnEarlierHomesDatagramsAfterTheGamesExitAreNotDeliveredInTheRealHomesPlace(
        int firstPacket, int copiesAfterOpening)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 6; id++)
        {
            rig.Receive($"A9 {firstPacket + id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "F0");
        for (int id = 1; id <= 3; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Receive($"29 05 17 04 {(int)Kesp.Halvo.RemoteEvent.Code.StateOfConsole:X2} {(int)Kesp.Halvo.ConsoleState.GameExiting:X2}");
        rig.Step();
        rig.Wait(0.1);
        rig.Receive($"A9 {firstPacket + 7:X2} 17 07 05 17");
        rig.Receive($"A9 {firstPacket + 8:X2} 17 08 05 18");
        rig.Step();
        rig.Wait(0.5);
        rig.Client.BeginServerTravel();
        rig.Step();
        RealHomeAfterAGamesExit.SendsItsOwnAndHasThemDelivered(
            rig, isOpeningLost: false, frame =>
            {
                if (frame % 4 == 0 && frame / 4 <= copiesAfterOpening)
                {
                    rig.Receive($"A9 {firstPacket + 7:X2} 17 07 05 17");
                    rig.Receive($"A9 {firstPacket + 8:X2} 17 08 05 18");
                }
            });
    }

    /// <summary>
    /// Home sends 0 to 6 (10 to 16) under packet ids from the given one on, and is left for a game before it sends its 7 (17).
    /// The game opens with F0, sends its 1 and at once announces with its 2 that it is exiting. Only then does the home left
    /// behind send its 7, 0.25 s after the announcement, and it resends it every 0.25 s, without end, under its next packet
    /// ids: all but its last sends come once the real home has opened. The real home's first send of its opening may be lost. The real home opens with 0A and sends 1 to 8 (41 to 48), whose 7 and 8 are lost
    /// on their first send; it resends what is unacknowledged every 0.25 s.
    /// </summary>
    /// <remarks>What the home left behind had yet to send is never to be delivered in the real home's place.</remarks>
    [Theory]
    [InlineData(0x00, false)]
    [InlineData(0x30, false)]
    [InlineData(0x00, true)]
    [InlineData(0x30, true)]
    public void WhatAHomeLeftForAShortGameHadYetToSendIsNotDeliveredInTheRealHomesPlace(int firstPacket, bool isOpeningLost)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 6; id++)
        {
            rig.Receive($"A9 {firstPacket + id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        byte leftPacket = (byte)(firstPacket + 7);
        rig.Receive("29 00 17 00 05 F0");
        rig.Step(2);
        rig.Receive("29 01 17 00 05 F0");
        rig.Step();
        RealHomeAfterAGamesExit.ExitsBeforeTheLeftHomesSeven(rig, leftPacket++, "17");
        RealHomeAfterAGamesExit.SendsItsOwnAndHasThemDelivered(
            rig, isOpeningLost, frame =>
            {
                if (frame % 15 == 7)
                {
                    rig.Receive($"A9 {leftPacket++:X2} 17 07 05 17");
                }
            });
    }

    /// <summary>
    /// The journey of <see cref="RelaunchedGame"/> with 1 to 8. The relaunched game opens with F0 and sends 1 to 8 with the left
    /// game's very bytes (21 to 28), its F0 lost the given number of times; it resends what is unacknowledged every 0.25 s.
    /// Before it has opened, the left game sends its 1 with content that it never sent before (71) a thousand times over, under
    /// its next packet ids from 0A on, then falls silent: after the relaunched game's first sends, or before them.
    /// </summary>
    /// <remarks>The relaunched game's 9 events are to be delivered, in order, within 2 s, and the link must not connect afresh.</remarks>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void ALeftGameThatSendsOneNewActAThousandTimesBeforeTheRelaunchedGameOpens(int openingLost, bool isFloodFirst)
    {
        using var rig = LinkRig.ConnectedByHand();
        RelaunchedGame.ToItsRelaunch(rig, 8);
        var game = new ByHandFirehose(rig, "29", firstPacket: 0) { IsLost = packet => packet % 9 == 0 && packet < openingLost * 9 };
        string[] own = [.. Enumerable.Range(0, 9).Select(id => id == 0 ? "F0" : $"{0x20 + id:X2}")];
        byte leftPacket = 0x0A;
        for (int round = 0; round < 2; round++)
        {
            if (round == (isFloodFirst ? 1 : 0))
            {
                for (int id = 0; id <= 8; id++)
                {
                    game.Send(id, own[id]);
                }
            }
            else
            {
                for (int copy = 0; copy < 1000; copy++)
                {
                    rig.Receive($"29 {leftPacket++:X2} 17 01 05 71");
                    if (copy % 100 == 99)
                    {
                        rig.Step();
                    }
                }
            }
        }

        game.PlayUntilAllAcknowledged(frames: 60 * 2, lastId: 0, last: null, _ => { });

        Assert.True(
            !rig.HasReconnected && rig.Payloads().SequenceEqual(own),
            $"connected afresh: {rig.HasReconnected}; delivered {string.Join(' ', rig.Payloads())}; {game.NumUnacknowledged} unacknowledged; {string.Join(" / ", rig.Log.Warnings)}");
    }

    /// <summary>
    /// Home sends 0 to 8 (10 to 18) under packet ids from the given one on; the game opens with F0, sends 1 to 3 and announces
    /// with its 4 that it is exiting. Copies of home's last three datagrams, late, come 0.1, 0.4, 0.7 and 1.0 s after; the real
    /// home opens with 0A 0.5 s after the announcement and sends 1 to 20 (41 on) at once, resending what is unacknowledged
    /// every 0.25 s.
    /// </summary>
    /// <remarks>Every event of the real home is to be delivered, in order, and the link must not connect afresh.</remarks>
    [Theory]
    [InlineData(0x00)]
    [InlineData(0x30)]
    [InlineData(0x76)]
    public void CopiesOfWhatTheChannelTookFromAnEarlierHomeAfterTheGamesExit(int firstPacket)
    {
        using var rig = LinkRig.ConnectedByHand();
        string[] first = [.. Enumerable.Range(0, 9).Select(id => $"A9 {(byte)(firstPacket + id):X2} 17 {id:X2} 05 {0x10 + id:X2}")];
        foreach (string datagram in first)
        {
            rig.Receive(datagram);
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "F0");
        for (int id = 1; id <= 3; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Receive($"29 05 17 04 {(int)Kesp.Halvo.RemoteEvent.Code.StateOfConsole:X2} {(int)Kesp.Halvo.ConsoleState.GameExiting:X2}");
        rig.Step();
        void Copies()
        {
            foreach (string datagram in first[^3..])
            {
                rig.Receive(datagram);
            }
        }

        rig.Wait(0.1);
        Copies();
        rig.Wait(0.3);
        Copies();
        rig.Wait(0.1);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent();
        var home = new ByHandFirehose(rig, "A9", firstPacket: 0);
        string[] own = [.. Enumerable.Range(0, 21).Select(id => $"{(id == 0 ? 0x0A : 0x40 + id):X2}")];
        for (int id = 0; id <= 20; id++)
        {
            home.Send(id, own[id]);
        }

        home.PlayUntilAllAcknowledged(
            frames: 60 * 2, lastId: 0, last: null, frame =>
            {
                if (frame is 12 or 30)
                {
                    Copies();
                }
            });

        Assert.True(
            !rig.HasReconnected && rig.Payloads().SequenceEqual(own),
            $"connected afresh: {rig.HasReconnected}; delivered {string.Join(' ', rig.Payloads())}; {home.NumUnacknowledged} unacknowledged; {string.Join(" / ", rig.Log.Warnings)}");
    }
}
