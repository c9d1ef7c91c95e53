using static Kesp.Halvo.PlayerCommsClient;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A game left behind that sends, after the travel to a relaunched game has been announced and before the relaunched game has
/// opened, other content for an id than what the link keeps for it, and goes on resending it once the relaunched game is taken
/// on, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05).
/// </summary>
public sealed class ALeftServersOtherContentForAnIdBeforeTheNewServerOpensTests
{
    /// <summary>
    /// Home sends 0 to 8 (10 to 18). Where there is an earlier game, it opens with F0 and sends 1 to 16 (61 to 70), and home
    /// opens again with 0A and sends 1 to 8. The game opens with F0 and sends 1 to 8 (21 to 28); home opens again and sends 1
    /// to 8; the game is launched again and the travel to it begins.
    /// </summary>
    private static void ToTheRelaunch(LinkRig rig, bool isThereAnEarlierGame)
    {
        for (int id = 0; id <= 8; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        if (isThereAnEarlierGame)
        {
            rig.TravelToFreshChannel("29", "F0");
            for (int id = 1; id <= 16; id++)
            {
                rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {0x60 + id:X2}");
                if (id % 8 == 0)
                {
                    rig.Step();
                }
            }

            rig.Step();
            rig.TravelToFreshChannel("A9", "0A");
            for (int id = 1; id <= 8; id++)
            {
                rig.Receive($"A9 {id + 1:X2} 17 {id:X2} 05 {0x10 + id:X2}");
            }

            rig.Step();
        }

        rig.TravelToFreshChannel("29", "F0");
        for (int id = 1; id <= 8; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("A9", "0A");
        for (int id = 1; id <= 8; id++)
        {
            rig.Receive($"A9 {id + 1:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent(MESSAGE_CODE.EventAck);
    }

    /// <summary>
    /// The left game had its 9 (77) yet to send when it was left; an earlier game sent a 9 of its own (69). The relaunched
    /// game opens with F0 and sends 1 to 8 with the left game's very bytes, its F0 lost the given number of times, and sends its
    /// own 9 (39) once 1 to 8 are acknowledged. The left game sends its 1 to 9 every 0.25 s, without end, each under its next
    /// packet id from 0A on: its first sends come before the relaunched game has opened.
    /// </summary>
    /// <remarks>The left game's 9 is never to be delivered in place of the relaunched game's.</remarks>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void WhatALeftGameHadYetToSendUnderAnIdAnEarlierGameUsedIsNotDeliveredInTheRelaunchedGamesPlace(int openingLost)
    {
        const int burst = 8;
        using var rig = LinkRig.ConnectedByHand();
        ToTheRelaunch(rig, isThereAnEarlierGame: true);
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
                if (frame % 15 == 0)
                {
                    LeftSends();
                }
            });

        Assert.True(
            !rig.HasReconnected && rig.Payloads().SequenceEqual([.. own, "39"]),
            $"connected afresh: {rig.HasReconnected}; delivered {string.Join(' ', rig.Payloads())}; {game.NumUnacknowledged} unacknowledged");
    }

    /// <summary>
    /// The left game, whose 1 to 8 (21 to 28) were taken, rebuilds its 8 (78) and sends it every 0.25 s, without end, under its
    /// next packet ids from 0A on: its first sends come before the relaunched game has opened. The relaunched game opens with
    /// F0 and sends 1 to 8 of its own (31 to 38), its F0 lost the given number of times and its first send of 8 lost; it
    /// resends what is unacknowledged every 0.25 s.
    /// </summary>
    /// <remarks>The left game's rebuilt 8 is never to be delivered in place of the relaunched game's.</remarks>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void ALeftGamesRebuiltEventIsNotDeliveredInTheRelaunchedGamesPlace(int openingLost)
    {
        const int burst = 8;
        using var rig = LinkRig.ConnectedByHand();
        ToTheRelaunch(rig, isThereAnEarlierGame: false);
        byte leftPacket = 0x0A;
        rig.Receive($"29 {leftPacket++:X2} 17 08 05 78");
        rig.Step();
        var game = new ByHandFirehose(rig, "29", firstPacket: 0)
        {
            IsLost = packet => (packet % (burst + 1) == 0 && packet < openingLost * (burst + 1)) || packet == 8,
        };
        string[] own = [.. Enumerable.Range(0, burst + 1).Select(id => id == 0 ? "F0" : $"{0x30 + id:X2}")];
        for (int id = 0; id <= burst; id++)
        {
            game.Send(id, own[id]);
        }

        game.PlayUntilAllAcknowledged(
            frames: 60 * 6, lastId: 0, last: null, frame =>
            {
                if (frame % 15 == 0)
                {
                    rig.Receive($"29 {leftPacket++:X2} 17 08 05 78");
                }
            });

        Assert.True(
            !rig.HasReconnected && rig.Payloads().SequenceEqual(own),
            $"connected afresh: {rig.HasReconnected}; delivered {string.Join(' ', rig.Payloads())}; {game.NumUnacknowledged} unacknowledged");
    }

    /// <summary>
    /// Home sends 0 to 8 (10 to 18); a game opens with F0 and sends 1 to 3; home opens again with 0A and sends 1 to 6 (51 to
    /// 56) under packet ids from the given one on, and is left for a game before it sends its 7 (57). The game opens with F0, sends its 1 and at once announces with
    /// its 2 that it is exiting. Only then does the home left behind send its 7, 0.25 s after the announcement, and it resends
    /// it every 0.25 s, without end, under its next packet ids. The real home opens with 0A, its first send of it lost where
    /// given, and sends 1 to 8 (41 to 48), whose 7 and 8 are lost on their first send; it resends what is unacknowledged every
    /// 0.25 s.
    /// </summary>
    /// <remarks>What the home left behind had yet to send is never to be delivered in the real home's place.</remarks>
    [Theory]
    [InlineData(0x02, false)]
    [InlineData(0x02, true)]
    [InlineData(0x32, false)]
    [InlineData(0x32, true)]
    public void WhatALeftHomeHadYetToSendUnderAnIdAnEarlierHomeUsedIsNotDeliveredInTheRealHomesPlace(int firstPacket, bool isOpeningLost)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 8; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "F0");
        for (int id = 1; id <= 3; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("A9", "0A");
        for (int id = 1; id <= 6; id++)
        {
            rig.Receive($"A9 {firstPacket + id - 1:X2} 17 {id:X2} 05 {0x50 + id:X2}");
        }

        rig.Step();
        byte leftPacket = (byte)(firstPacket + 6);
        rig.TravelToFreshChannel("29", "F0");
        RealHomeAfterAGamesExit.ExitsBeforeTheLeftHomesSeven(rig, leftPacket++, "57");
        RealHomeAfterAGamesExit.SendsItsOwnAndHasThemDelivered(
            rig, isOpeningLost, frame =>
            {
                if (frame % 15 == 7)
                {
                    rig.Receive($"A9 {leftPacket++:X2} 17 07 05 57");
                }
            });
    }
}
