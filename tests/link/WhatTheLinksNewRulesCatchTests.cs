using Kesp.Harness;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Forms that a console may rightly send, played by hand against the rules that keep a left server's datagrams out of the
/// channel: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05) that no console would send, to follow
/// each event.
/// </summary>
public sealed class WhatTheLinksNewRulesCatchTests
{
    private static bool IsAcknowledged(string[] acks, int id) =>
        acks.Any(ack => ack.EndsWith($" {id:X2} 05", StringComparison.Ordinal));

    /// <summary>
    /// A busy home on a lossy network: every 0.5 s it sends ten new events, of which the network loses the first, and resends
    /// the one lost the round before, which comes. Some event is always missing while later ones wait, but never the same one
    /// for more than 0.5 s: nothing is stuck, and the link must not connect afresh; every event is delivered in order.
    /// </summary>
    [Fact]
    public void GapsThatEachFillWithinASecondNeverHaveTheLinkConnectAfresh()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 00");
        byte packet = 1;
        int next = 1;
        for (int round = 0; round < 16; round++)
        {
            if (round > 0)
            {
                rig.Receive($"A9 {packet++:X2} 17 {next - 10:X2} 05 {next - 10:X2}");
            }

            for (int id = next; id < next + 10; id++)
            {
                if (id != next)
                {
                    rig.Receive($"A9 {packet:X2} 17 {id:X2} 05 {id:X2}");
                }

                packet++;
            }

            next += 10;
            rig.Wait(0.5);
        }

        Assert.False(rig.HasReconnected, string.Join(Environment.NewLine, rig.Log.Warnings));
        Assert.Equal(Enumerable.Range(0, next - 10).Select(id => $"{id:X2}"), rig.Payloads());
    }

    /// <summary>
    /// A console that resends what is unacknowledged every 2 s, on a network that loses its 1 three times in a row: home sends
    /// 0 to 5 and a heartbeat every 0.5 s, and its 1 comes at the fourth try, 6 s on. The events behind it were acknowledged;
    /// connecting afresh would lose them, where waiting delivers them all.
    /// </summary>
    [Fact]
    public void AnEventThatASlowConsoleResendsAfterSixSecondsIsDeliveredWithTheOnesBehindIt()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 10");
        for (int id = 2; id <= 5; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        for (double seconds = 0; seconds < 8; seconds += 0.5)
        {
            if (seconds == 6)
            {
                rig.Receive("A9 06 17 01 05 11");
            }

            rig.Receive("85 00");
            rig.Wait(0.5);
        }

        Assert.False(rig.HasReconnected, string.Join(Environment.NewLine, rig.Log.Warnings));
        Assert.Equal(["10", "11", "12", "13", "14", "15"], rig.Payloads());
    }

    /// <summary>
    /// Home sends 0 to 3; then each application in turn opens a fresh channel and sends 1 to 8, a short-lived one: a game, home
    /// again, and, where the game announces the way home, the game once more. The last one sends 1 to 3 and announces a travel
    /// with its 4 (StateOfConsole PreLaunchGame or GameExiting), whose acknowledgement is lost. The one before it, left behind,
    /// goes on resending its 1 to 8 every 0.3 s under its own run of packet ids, with the very content that the link took from
    /// it. The announcer, which changes application only once its events are acknowledged, resends its 4 every 0.5 s: it must
    /// be acknowledged within a few resends, or the travel never happens.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAnnouncementResentIsAcknowledgedWhileAShortLivedLeftServerResendsItsEvents(bool isGameAnnouncing)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 3; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        string[] legs = isGameAnnouncing ? ["29", "A9", "29"] : ["29", "A9"];
        for (int leg = 0; leg < legs.Length; leg++)
        {
            rig.TravelToFreshChannel(legs[leg], $"{leg:X2}");
            for (int id = 1; id <= (leg == legs.Length - 1 ? 3 : 8); id++)
            {
                rig.Receive($"{legs[leg]} {id + 1:X2} 17 {id:X2} 05 {0x30 + (0x10 * leg) + id:X2}");
            }

            rig.Step();
        }

        string left = legs[^2], announcer = legs[^1];
        var announcement = isGameAnnouncing ? Kesp.Halvo.ConsoleState.GameExiting : Kesp.Halvo.ConsoleState.PreLaunchGame;
        string state = $"17 04 {(int)Kesp.Halvo.RemoteEvent.Code.StateOfConsole:X2} {(int)announcement:X2}";
        rig.Receive($"{announcer} 05 {state}");
        rig.Step();
        rig.TakeSent();

        byte leftPacket = 10;
        byte announcerPacket = 6;
        var acks = new List<string>();
        for (int frame = 1; frame <= 60 * 4; frame++)
        {
            if (frame % 18 == 0)
            {
                for (int id = 1; id <= 8; id++)
                {
                    rig.Receive($"{left} {leftPacket++:X2} 17 {id:X2} 05 {0x30 + (0x10 * (legs.Length - 2)) + id:X2}");
                }
            }

            if (frame % 30 == 0)
            {
                rig.Receive($"{announcer} {announcerPacket++:X2} {state}");
            }

            rig.Step();
            acks.AddRange(rig.TakeSent(MESSAGE_CODE.EventAck));
        }

        Assert.True(
            acks.Any(ack => ack.EndsWith($" 04 {(int)Kesp.Halvo.RemoteEvent.Code.StateOfConsole:X2}", StringComparison.Ordinal)),
            $"the resent announcement was never acknowledged: {string.Join(", ", acks)}");
    }

    /// <summary>
    /// A console that keeps its channel across travels: home sends 0 to 19, and the network loses its 19; the game, on the
    /// same channel, sends 20 and 21, and again until they are taken, as the link drops what comes while it takes on a new
    /// kind of server; home's channel then resends its 19, which it never heard acknowledged, with home's kind. That is the
    /// channel's own event, never had before, not an old one: 0 to 21 are delivered in order, and 19 is acknowledged.
    /// </summary>
    [Fact]
    public void OnAPersistentChannelAnEventOfTheLeftHomeThatWasLostIsTakenWhenItComesAfterTheGamesFirst()
    {
        using var rig = LinkRig.ConnectedByHand(NodeCaps.FirehoseEvents | NodeCaps.PersistentConnection);
        for (int id = 0; id < 19; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {id:X2}");
        }

        rig.Step();
        for (int send = 0; send < 3; send++)
        {
            rig.Receive($"29 {0x14 + (2 * send):X2} 17 14 05 14");
            rig.Receive($"29 {0x15 + (2 * send):X2} 17 15 05 15");
            rig.Step();
        }

        rig.TakeSent();
        rig.Receive("A9 1A 17 13 05 13");
        rig.Step(30);

        string[] acks = rig.TakeSent(MESSAGE_CODE.EventAck);
        Assert.True(IsAcknowledged(acks, 0x13), $"home's 19 was not acknowledged: {string.Join(", ", acks)}; delivered {string.Join(" ", rig.Payloads())}; {string.Join('\n', rig.Log.Warnings)}");
        Assert.Equal(Enumerable.Range(0, 22).Select(id => $"{id:X2}"), rig.Payloads());
    }

    /// <summary>
    /// Home sends 0 to 9, its 5 lost, and the frame sees the gap; then the frame is held for 6 s, as while the application
    /// loads. Meanwhile home's resend of 5 comes at once, and at the end of the hold it sends 10 to 19, its 10 lost. The frame
    /// resumes with 0 to 9 waiting in order and a gap at 10 that opened a moment ago, whose resend follows 0.3 s later:
    /// nothing has been missing for long, the link stays connected and 0 to 19 are delivered.
    /// </summary>
    [Fact]
    public void AGapThatOpensAsAHeldFrameResumesDoesNotHaveTheLinkConnectAfresh()
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 9; id++)
        {
            if (id != 5)
            {
                rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {id:X2}");
            }
        }

        rig.Step();
        rig.Device.Clock.Advance(0.2);
        rig.Receive("A9 0A 17 05 05 05");
        rig.Device.Clock.Advance(5.7);
        for (int id = 11; id <= 19; id++)
        {
            rig.Receive($"A9 {id + 1:X2} 17 {id:X2} 05 {id:X2}");
        }

        rig.Device.Clock.Advance(0.1);
        rig.Step(18);
        rig.Receive("A9 15 17 0A 05 0A");
        rig.Step(30);

        Assert.False(rig.HasReconnected, string.Join(Environment.NewLine, rig.Log.Warnings));
        Assert.Equal(Enumerable.Range(0, 20).Select(id => $"{id:X2}"), rig.Payloads());
    }
}
