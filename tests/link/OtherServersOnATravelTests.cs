using Kesp.Harness;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// What else speaks while a travel is announced and the new server has not yet opened, played by hand: home is 0x80 ("A9"), a
/// game 0 ("29"); payloads are player counts (code 05) that no console would send, to follow each event.
/// </summary>
public sealed class OtherServersOnATravelTests
{
    /// <summary>
    /// Home sends 0 to 2; the game, which sends 1 to 3 (21 to 23); back home, which sends 1 to 3 and announces the next travel.
    /// The game left behind then resends a 4 (24) that the link never heard: under a packet id far past its own run, or in its
    /// run but after more than half a minute at home. Home, whose application changes only once its events are acknowledged
    /// (or the controller has gone unheard), goes on asking before it leaves: its 4 and 5 are each acknowledged at once, as
    /// they are when the game is silent. Held back, home would wait for the controller to fall silent before the new game
    /// runs, and every question it asks meanwhile would go unanswered.
    /// </summary>
    [Theory]
    [InlineData("a packet id far past its run", 0x40, 0)]
    [InlineData("its next packet id, after half a minute", 0x05, 31)]
    [InlineData("silent", -1, 0)]
    public void WhatALeftServerResendsOnATravelDoesNotStopTheOldServersEventsBeingAcknowledged(
        string gameLeftBehind, int stray, int secondsAtHome)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 2; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        for (int id = 1; id <= 3; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("A9", "0A");
        for (int id = 1; id <= 3; id++)
        {
            rig.Receive($"A9 {id + 1:X2} 17 {id:X2} 05 {0x0A + id:X2}");
        }

        for (int second = 0; second < secondsAtHome; second++)
        {
            rig.Receive("85 00");
            rig.Wait(1);
        }

        rig.Step();
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.TakeSent(MESSAGE_CODE.EventAck);
        if (stray >= 0)
        {
            rig.Receive($"29 {stray:X2} 17 04 05 24");
            rig.Step();
        }

        var acknowledged = new List<string>();
        for (int id = 4; id <= 5; id++)
        {
            rig.Receive($"A9 {id + 1:X2} 17 {id:X2} 05 {0x0A + id:X2}");
            rig.Step();
            acknowledged.AddRange(rig.TakeSent(MESSAGE_CODE.EventAck).Where(ack => ack.EndsWith($" {id:X2} 05", StringComparison.Ordinal)));
        }

        Assert.True(
            acknowledged.Count == 2,
            $"game left behind: {gameLeftBehind}; home's 4 and 5 acknowledged {acknowledged.Count} times; {rig.Client.clientState}, "
            + $"delivered {string.Join(' ', rig.Payloads())}");
        Assert.DoesNotContain("24", rig.Payloads());
    }

    /// <summary>
    /// Home opens with F0 and sends 1 to 20 (21 to 34); the game, which sends 1 to 8 (11 to 18); the travel back home begins.
    /// The new home, firehose, sends F0 and 1 to 20 again, as a home does each time the player comes back to it, or 1 to 20 of
    /// its own (41 to 54); its opening is lost twice, while the rest of its burst goes each time, and it resends what is
    /// unacknowledged every 0.25 s. The game, left behind, resends its 1 to 8 every 0.3 s under the packet ids that its channel
    /// has reached. The console hands every acknowledgement to home, which takes one for its own event of that id and code.
    /// Home's 1 to 20 and the 21 that it sends once all are acknowledged are delivered. Where home repeats itself, its datagrams
    /// are, byte for byte, those that the left home sent, and nothing tells them from late copies of them: the link may
    /// connect afresh instead, but never holds what it acknowledged behind a gap for good.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANewServerThatRepeatsWhatItsKindSentBeforeLosesNoEventToTheAcknowledgementsOfTheOldServersCopies(bool isRepeat)
    {
        const int burst = 20;
        int first = isRepeat ? 0x21 : 0x41;
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 F0");
        for (int id = 1; id <= burst; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        for (int id = 1; id <= 8; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent(MESSAGE_CODE.EventAck);
        var home = new ByHandFirehose(rig, "A9", firstPacket: 0) { IsLost = p => p % (burst + 1) == 0 && p < 2 * (burst + 1) };
        for (int id = 0; id <= burst; id++)
        {
            home.Send(id, id == 0 ? "F0" : $"{first - 1 + id:X2}");
        }

        byte gamePacket = 10;
        bool isLastSent = home.PlayUntilAllAcknowledged(
            frames: 60 * 15, lastId: burst + 1, last: "EE", meanwhile: frame =>
            {
                if (frame % 18 == 0)
                {
                    for (int id = 1; id <= 8; id++)
                    {
                        rig.Receive($"29 {gamePacket++:X2} 17 {id:X2} 05 {0x10 + id:X2}");
                    }
                }
            }, stopOnReconnect: true);

        string[] expected = ["F0", .. Enumerable.Range(first, burst).Select(payload => $"{payload:X2}"), "EE"];
        Assert.True(
            rig.Payloads().SequenceEqual(expected) || (isRepeat && rig.HasReconnected),
            $"delivered {string.Join(' ', rig.Payloads())}; home still resends {home.NumUnacknowledged}, last sent: {isLastSent}; "
            + $"{rig.Client.clientState}; {string.Join('\n', rig.Log.Warnings)}");
    }

    /// <summary>
    /// Home sends 0 to 8; the travel to the game begins. Home, left behind, resends its 1 to 8 just as the console hands over to
    /// the game, whose opening (F0) and 1 to 8 (21 to 28) come a moment later, before the link has heard the acknowledgements
    /// of home's copies leave: those reach the console after the game has begun, and the game, which takes an
    /// acknowledgement for its own event of that id and code, as a console does whose servers open alike, resends what is
    /// still unacknowledged every 0.25 s. The game's 1 to 8 and the 9 that it sends once all are acknowledged are delivered, or
    /// the link connects afresh: what it acknowledged is never held behind a gap for good, with Ready never sent.
    /// </summary>
    [Fact]
    public void ALeftServersResendsJustBeforeTheNewServerSpeaksDoNotStrandItsEvents()
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 8; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent(MESSAGE_CODE.EventAck);
        for (int id = 1; id <= 8; id++)
        {
            rig.Receive($"A9 {8 + id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        var game = new ByHandFirehose(rig, "29", firstPacket: 0);
        for (int id = 0; id <= 8; id++)
        {
            game.Send(id, id == 0 ? "F0" : $"{0x20 + id:X2}");
        }

        game.PlayUntilAllAcknowledged(
            frames: 60 * 15, lastId: 9, last: "EE", meanwhile: frame =>
            {
                if (frame % 30 == 0)
                {
                    rig.Receive("05 00");
                }
            }, stopOnReconnect: true);

        Assert.True(
            rig.Payloads().SequenceEqual(["F0", "21", "22", "23", "24", "25", "26", "27", "28", "EE"]) || rig.HasReconnected,
            $"delivered {string.Join(' ', rig.Payloads())}; the game still resends {game.NumUnacknowledged}; {rig.Client.clientState}");
    }

    /// <summary>
    /// Home sends 0 to 8, its 8 announcing the travel to the game; the frame is held before it reads it. Meanwhile the game,
    /// firehose, sends F0 (lost) and 1 to 20 (21 to 34), and home, left behind, resends its 1 to 8; then the frame begins the
    /// travel. The game resends what is unacknowledged every 0.25 s and takes an acknowledgement for its own event of that id
    /// and code. Its 1 to 20 and the 21 that it sends once all are acknowledged are delivered.
    /// </summary>
    [Fact]
    public void ALeftServersCopiesWhileTheFrameHasYetToReadTheAnnouncementDoNotStrandTheNewServersEvents()
    {
        const int burst = 20;
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 8; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.Wait(1.6);
        int announcement = rig.Client.numEventDatagramsReceived;
        rig.TakeSent(MESSAGE_CODE.EventAck);
        var game = new ByHandFirehose(rig, "29", firstPacket: 0);
        for (int id = 0; id <= burst; id++)
        {
            game.Send(id, id == 0 ? "F0" : $"{0x20 + id:X2}", isLost: id == 0);
        }

        for (int id = 1; id <= 8; id++)
        {
            rig.Receive($"A9 {8 + id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Client.BeginServerTravel(announcement);
        rig.User.Events.Clear();
        game.PlayUntilAllAcknowledged(
            frames: 60 * 15, lastId: burst + 1, last: "EE", meanwhile: frame =>
            {
                if (frame % 30 == 0)
                {
                    rig.Receive("05 00");
                }
            });

        string[] expected = ["F0", .. Enumerable.Range(0x21, burst).Select(payload => $"{payload:X2}"), "EE"];
        Assert.True(
            rig.Payloads().SequenceEqual(expected) || rig.HasReconnected,
            $"delivered {string.Join(' ', rig.Payloads())}; the game still resends {game.NumUnacknowledged}; {rig.Client.clientState}");
    }
}
