using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// The acknowledgements of the announcer's resends during a travel, which it needs before it changes application, played by
/// hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05) unless a StateOfConsole announces the
/// travel.
/// </summary>
public sealed class TheAnnouncersResendsOnATravelTests
{
    /// <summary>
    /// Home sends 0 to 3; then each application in turn opens a fresh channel and sends 1 to 8: a game, home again and, where
    /// the game announces the way home, the game once more. The last one sends 1 to 3 and announces a travel with its 4,
    /// whose acknowledgement is lost, as are those of the events from the given one on. The one before it, left behind, goes on
    /// resending its 1 to 8 every given number of frames under its own run of packet ids. The announcer, which changes
    /// application only once its events are acknowledged, resends what it has unacknowledged every 0.5 s: each must be
    /// acknowledged within a few resends, or the travel never happens. Where told, the link's travel begins once the
    /// announcement has been read, as the application begins it.
    /// </summary>
    [Theory]
    [InlineData(false, 6, 4, false)]
    [InlineData(true, 6, 4, false)]
    [InlineData(false, 3, 4, false)]
    [InlineData(true, 12, 3, false)]
    [InlineData(false, 6, 2, false)]
    [InlineData(false, 6, 4, true)]
    [InlineData(true, 12, 3, true)]
    public void TheAnnouncersResendsAreAcknowledgedWhileALeftServerResendsOften(
        bool isGameAnnouncing, int leftFrames, int firstLost, bool isTravelBegun)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 3; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        string[] legs = isGameAnnouncing ? ["29", "A9", "29"] : ["29", "A9"];
        var announcerSent = new SortedDictionary<int, string>();
        for (int leg = 0; leg < legs.Length; leg++)
        {
            rig.TravelToFreshChannel(legs[leg], $"{leg:X2}");
            bool isLast = leg == legs.Length - 1;
            for (int id = 1; id <= (isLast ? 3 : 8); id++)
            {
                string payload = $"17 {id:X2} 05 {0x30 + (0x10 * leg) + id:X2}";
                if (isLast && id == firstLost)
                {
                    rig.Step();
                    rig.TakeSent();
                }

                rig.Receive($"{legs[leg]} {id + 1:X2} {payload}");
                if (isLast)
                {
                    announcerSent[id] = payload;
                }
            }

            rig.Step();
        }

        string left = legs[^2], announcer = legs[^1];
        var announcement = isGameAnnouncing ? Kesp.Halvo.ConsoleState.GameExiting : Kesp.Halvo.ConsoleState.PreLaunchGame;
        string state = $"17 04 {(int)Kesp.Halvo.RemoteEvent.Code.StateOfConsole:X2} {(int)announcement:X2}";
        announcerSent[4] = state;
        if (firstLost == 4)
        {
            rig.Step();
            rig.TakeSent();
        }

        rig.Receive($"{announcer} 05 {state}");
        rig.Step();
        if (isTravelBegun)
        {
            // As the application does once it has read the announcement.
            rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
            rig.Step();
        }

        var unacknowledged = announcerSent.Where(sent => sent.Key >= firstLost).ToDictionary();
        rig.TakeSent();

        byte leftPacket = 10;
        byte announcerPacket = 6;
        for (int frame = 1; frame <= 60 * 4 && unacknowledged.Count > 0; frame++)
        {
            if (frame % leftFrames == 0)
            {
                for (int id = 1; id <= 8; id++)
                {
                    rig.Receive($"{left} {leftPacket++:X2} 17 {id:X2} 05 {0x30 + (0x10 * (legs.Length - 2)) + id:X2}");
                }
            }

            if (frame % 30 == 0)
            {
                foreach (string payload in unacknowledged.Values)
                {
                    rig.Receive($"{announcer} {announcerPacket++:X2} {payload}");
                }
            }

            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                string[] fields = ack.Split(' ');
                int id = Convert.ToInt32(fields[3], 16);
                if (unacknowledged.TryGetValue(id, out string? sent) && sent.Split(' ')[2] == fields[4])
                {
                    unacknowledged.Remove(id);
                }
            }
        }

        Assert.True(
            unacknowledged.Count == 0,
            $"the announcer's {string.Join(", ", unacknowledged.Keys)} never acknowledged in 4 s; {string.Join(" / ", rig.Log.Warnings)}");
    }

    /// <summary>
    /// Home sends 0 to 3 and announces the travel to the game with its 4, whose acknowledgement is lost; nobody else speaks.
    /// Home first sends the given number of copies of its 1 to 3 at once, then resends its 4 every 0.5 s, the frames lagging to
    /// the given interval: the 4 is acknowledged by the second resend's frame at the latest.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 30)]
    [InlineData(0, 60)]
    [InlineData(1000, 1)]
    public void TheAnnouncersResendIsAcknowledgedWhileNobodyElseSpeaks(int copies, int framesPerStep)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 3; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        string state = $"17 04 {(int)Kesp.Halvo.RemoteEvent.Code.StateOfConsole:X2} {(int)Kesp.Halvo.ConsoleState.PreLaunchGame:X2}";
        rig.Receive($"A9 04 {state}");
        rig.Step();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        rig.Step();
        rig.TakeSent();
        byte packet = 5;
        for (int copy = 0; copy < copies; copy++)
        {
            rig.Receive($"A9 {packet++:X2} 17 {1 + (copy % 3):X2} 05 {0x21 + (copy % 3):X2}");
        }

        var acks = new List<string>();
        for (int frame = framesPerStep; frame <= 60 * 2; frame += framesPerStep)
        {
            if (frame % 30 == 0)
            {
                rig.Receive($"A9 {packet++:X2} {state}");
            }

            rig.Device.Clock.Advance((framesPerStep - 1) / 60.0);
            rig.Step();
            acks.AddRange(rig.TakeSent(MESSAGE_CODE.EventAck));
        }

        Assert.True(
            acks.Any(ack => ack.EndsWith($" 04 {(int)Kesp.Halvo.RemoteEvent.Code.StateOfConsole:X2}", StringComparison.Ordinal)),
            $"the resent announcement was never acknowledged: {acks.Count} acknowledgements");
    }

    /// <summary>
    /// Home sends 0 to 3, the game opens a fresh channel and sends 1 to 8, and home once more opens one and sends 1 to 3; it
    /// announces the travel to the game with its 4 and thinks better of it with its 5 (SystemApp), before the frame has read the
    /// announcement or once the application has begun the travel. The acknowledgement of its 5 is lost, and it resends the 5
    /// every 0.5 s, while the game, left behind, resends its 1 to 8 every 0.1 s: the 5 is acknowledged within a few resends.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATravelTakenBackHasTheHomesResendsAcknowledged(bool isTravelBegun)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 3; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "00");
        for (int id = 1; id <= 8; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {0x30 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("A9", "01");
        for (int id = 1; id <= 3; id++)
        {
            rig.Receive($"A9 {id + 1:X2} 17 {id:X2} 05 {0x40 + id:X2}");
        }

        rig.Step();
        string code = $"{(int)Kesp.Halvo.RemoteEvent.Code.StateOfConsole:X2}";
        rig.Receive($"A9 05 17 04 {code} {(int)Kesp.Halvo.ConsoleState.PreLaunchGame:X2}");
        if (isTravelBegun)
        {
            rig.Step();
            rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        }

        rig.Step();
        rig.TakeSent();
        string takenBack = $"17 05 {code} {(int)Kesp.Halvo.ConsoleState.SystemApp:X2}";
        rig.Receive($"A9 06 {takenBack}");
        rig.Step();
        rig.TakeSent();

        byte leftPacket = 10, homePacket = 7;
        var acks = new List<string>();
        for (int frame = 1; frame <= 60 * 4; frame++)
        {
            if (frame % 6 == 0)
            {
                for (int id = 1; id <= 8; id++)
                {
                    rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {0x30 + id:X2}");
                }
            }

            if (frame % 30 == 0)
            {
                rig.Receive($"A9 {homePacket++:X2} {takenBack}");
            }

            rig.Step();
            acks.AddRange(rig.TakeSent(MESSAGE_CODE.EventAck));
        }

        Assert.True(
            acks.Any(ack => ack.EndsWith($" 05 {code}", StringComparison.Ordinal)),
            $"home's resent 5 was never acknowledged: {string.Join(", ", acks)}");
    }
}
