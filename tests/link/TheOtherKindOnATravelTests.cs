using Kesp.Harness;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// What a server of the other kind than the channel's sends while a travel waits for its new server, played by hand: home is
/// 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05) that no console would send, to follow each event.
/// </summary>
public sealed class TheOtherKindOnATravelTests
{
    private static bool IsAcknowledged(string[] acks, int id) =>
        acks.Any(ack => ack.EndsWith($" {id:X2} 05", StringComparison.Ordinal));

    /// <summary>
    /// Home sends 0 to 3; the game opens with 09 and sends 1 to 3 (31 to 33); back home, which opens with 0A and sends 1 to 3
    /// (41 to 43), and announces the game again. While the console waits for the game to start, the game left behind resends
    /// an event that the controller never heard, under a packet id that no run of its reaches, or a server of that kind that
    /// was never heard sends one. Home, whose travel waits until its events are acknowledged, then asks 4 (44) and resends
    /// its 3, whose acknowledgement was lost; the player's answer goes back to it. Nothing has come that a fresh channel's
    /// first datagrams could be, whose event and packet ids start at 0: home's events are acknowledged and delivered, and the
    /// answer is sent.
    /// </summary>
    [Theory]
    [InlineData("29 30 17 04 05 77")]
    [InlineData("29 90 17 21 05 78")]
    public void TheOldServerIsStillAnsweredWhenAnotherServerOfTheNewKindSpeaksBeforeTheNewOne(string stranger)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 3; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        for (int id = 1; id <= 3; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {0x30 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("A9", "0A");
        for (int id = 1; id <= 3; id++)
        {
            rig.Receive($"A9 {id + 1:X2} 17 {id:X2} 05 {0x40 + id:X2}");
        }

        rig.Step();
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent();

        rig.Receive(stranger);
        rig.Step();
        rig.Receive("A9 05 17 04 05 44");
        rig.Receive("A9 06 17 03 05 43");
        rig.Step();
        string[] acks = rig.TakeSent(MESSAGE_CODE.EventAck);
        rig.User.Send(Kesp.Halvo.RemoteEvent.Code.PlayerCount, 0x55);
        rig.Step(2);

        Assert.Equal(["44"], rig.Payloads());
        Assert.True(IsAcknowledged(acks, 4), $"home's 4 was not acknowledged: {string.Join(", ", acks)}");
        Assert.True(IsAcknowledged(acks, 3), $"home's resent 3 was not acknowledged: {string.Join(", ", acks)}");
        Assert.NotEmpty(rig.TakeSent(MESSAGE_CODE.Event));
    }

    /// <summary>
    /// Home sends 0 to 8 (10 to 18); the game opens with F0 and sends 1 to 40 (21 to 48); back home, which opens with 0A and
    /// sends 1 to 8 again; the game is launched again. The relaunched game opens with F0 and sends the very same 1 to 40, as
    /// a game does each time it starts, but its F0 is lost three times while its 1 to 40 go each time, and on a lossy network
    /// its 3 is lost twice too; it resends what is unacknowledged every 0.25 s. Home, left behind, resends its 1 to 8 every
    /// 0.3 s, under the packet ids that its channel has reached. The console hands every acknowledgement to the game, which
    /// takes one for its own event of that id and code. The game's 1 to 40, and the 41 that it may send once all are
    /// acknowledged, are delivered.
    /// Its datagrams carry what the game left behind sent, and nothing tells them from that game's resends: the link may connect
    /// afresh instead, but never holds what it acknowledged behind a gap for good, even where nothing that is surely the
    /// game's waits behind it.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ARelaunchedGameWhoseOpeningIsLostLosesNoEventToTheAcknowledgementsOfALeftServersCopies(
        bool isMoreLost, bool isMoreSent)
    {
        const int burst = 40;
        using var rig = ToTheGameAndBackThenTravel(numSentBefore: burst, gamesPayload: id => 0x20 + id);

        // The first two sends of its 3 go under packet ids 3 and 44, the opening's under 0, 41 and 82.
        var game = new ByHandFirehose(rig, "29", firstPacket: 0)
        {
            IsLost = p => (p % (burst + 1) == 0 && p < 3 * (burst + 1)) || (isMoreLost && p is 3 or 44),
        };
        for (int id = 0; id <= burst; id++)
        {
            game.Send(id, id == 0 ? "F0" : $"{0x20 + id:X2}");
        }

        game.PlayUntilAllAcknowledged(
            frames: 60 * 30, lastId: burst + 1, last: isMoreSent ? "EE" : null, HomeResendingItsEvents(rig), stopOnReconnect: true);

        string[] expected = ["F0", .. Enumerable.Range(0x21, burst).Select(payload => $"{payload:X2}"), .. isMoreSent ? ["EE"] : Array.Empty<string>()];
        Assert.True(rig.Payloads().SequenceEqual(expected) || rig.HasReconnected, $"delivered {string.Join(' ', rig.Payloads())}");
    }

    /// <summary>
    /// The relaunched game of the test above, its F0 lost three times, which resends what is unacknowledged every second or
    /// every 2.5 s, as a console that backs off does; home, left behind, resends its 1 to 8 every 0.3 s. However slowly the
    /// game resends, within a minute its opening and its 1 to 40 are delivered, or the link connects afresh: the player is
    /// never left on the game's splash for good.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(150)]
    public void ARelaunchedGameWhoseOpeningIsLostAndThatResendsSlowlyIsTakenOnOrConnectsAfresh(int resendFrames)
    {
        const int burst = 40;
        using var rig = ToTheGameAndBackThenTravel(numSentBefore: burst, gamesPayload: id => 0x20 + id);
        var game = new ByHandFirehose(rig, "29", firstPacket: 0) { IsLost = p => p % (burst + 1) == 0 && p < 3 * (burst + 1) };
        for (int id = 0; id <= burst; id++)
        {
            game.Send(id, id == 0 ? "F0" : $"{0x20 + id:X2}");
        }

        game.PlayUntilAllAcknowledged(
            frames: 60 * 60, lastId: 0, last: null, HomeResendingItsEvents(rig), stopOnReconnect: true, resendFrames: resendFrames);

        string[] expected = ["F0", .. Enumerable.Range(0x21, burst).Select(payload => $"{payload:X2}")];
        Assert.True(
            rig.Payloads().SequenceEqual(expected) || rig.HasReconnected,
            $"after a minute, {game.NumUnacknowledged} unacknowledged, delivered {string.Join(' ', rig.Payloads())}");
    }

    /// <summary>
    /// Home sends 0 to 8 (10 to 18); the game opens with F0 and sends 1 to 252 (the low byte of 100 + id), so that its packet
    /// ids reach FD, or 1 to 100, which leave them at 65; back home, which opens with 0A and sends 1 to 8 again; a new game is
    /// launched within seconds. Its fresh channel opens with E0 under packet id 00, which is lost three times, and sends 1 to
    /// 40 (61 to 88) under the packet ids that follow, which come right after the left game's FD once they wrap. It resends
    /// what is unacknowledged every 0.25 s; home, left behind, resends its 1 to 8 every 0.3 s. The console hands every
    /// acknowledgement to the game, which takes one for its own event of that id and code. The game's 1 to 40, and the 41
    /// that it sends once all are acknowledged, are delivered.
    /// </summary>
    [Theory]
    [InlineData(252)]
    [InlineData(100)]
    public void ANewGameWhosePacketIdsComeAfterTheLeftGamesLosesNoEventToTheAcknowledgementsOfALeftServersCopies(int numSentBefore)
    {
        const int burst = 40;
        using var rig = ToTheGameAndBackThenTravel(numSentBefore, gamesPayload: id => 100 + id);
        var game = new ByHandFirehose(rig, "29", firstPacket: 0) { IsLost = p => p % (burst + 1) == 0 && p < 3 * (burst + 1) };
        for (int id = 0; id <= burst; id++)
        {
            game.Send(id, id == 0 ? "E0" : $"{0x60 + id:X2}");
        }

        game.PlayUntilAllAcknowledged(frames: 60 * 10, lastId: burst + 1, last: "EE", HomeResendingItsEvents(rig));

        string[] expected = ["E0", .. Enumerable.Range(0x61, burst).Select(payload => $"{payload:X2}"), "EE"];
        Assert.Equal(expected, rig.Payloads());
    }

    /// <summary>
    /// Home sends 0 to 8 (10 to 18); the game opens with F0 and sends its 1 on, each under the packet id after its id; back
    /// home, which opens with 0A and sends 1 to 8 again; the travel back to a game begins, and nothing is delivered yet.
    /// </summary>
    private static LinkRig ToTheGameAndBackThenTravel(int numSentBefore, Func<int, int> gamesPayload)
    {
        var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 8; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "F0");
        for (int id = 1; id <= numSentBefore; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {gamesPayload(id) % 256:X2}");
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
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent(MESSAGE_CODE.EventAck);
        return rig;
    }

    /// <summary>Home, left behind, resends its 1 to 8 every 18 frames, under the packet ids from 10 on.</summary>
    private static Action<int> HomeResendingItsEvents(LinkRig rig)
    {
        byte homePacket = 10;
        return frame =>
        {
            if (frame % 18 == 0)
            {
                for (int id = 1; id <= 8; id++)
                {
                    rig.Receive($"A9 {homePacket++:X2} 17 {id:X2} 05 {0x10 + id:X2}");
                }
            }
        };
    }
}
