using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// The next game of a console, played by hand ("29") beside a game of its kind left behind: what it has sent and not heard
/// acknowledged, by event id, and the packet id of its next send. It takes an acknowledgement by its event id alone, and
/// resends what it has not heard acknowledged every 0.5 s.
/// </summary>
internal sealed class NextGameBesideALeftGame(LinkRig rig, byte nextPacket)
{
    public SortedDictionary<int, string> Unacknowledged { get; } = [];

    public byte NextPacket { get; set; } = nextPacket;

    /// <summary>The ids whose content the game sends as game 1 did (20 and up from the id), where it is game 1 launched again.</summary>
    public HashSet<int> Retraced { get; } = [];

    /// <summary>What home announces the next game with: a StateOfConsole, PreLaunchGame, from its code byte on.</summary>
    public static readonly string Announcement =
        $"{(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.PreLaunchGame:X2}";

    /// <summary>Home's event of the given id, from its id byte on: its announcement for the announcing one, else 30 and up.</summary>
    public static string HomesEvent(byte announcingId, int id) =>
        id == announcingId ? $"17 {announcingId:X2} {Announcement}" : $"17 {id:X2} 05 {0x30 + id:X2}";

    /// <summary>
    /// <see cref="PlayFirstGameThenHome"/>, forgetting what was delivered and sent, then home announces the next game with
    /// its next event under the packet id after it. Returns the announcement's event id.
    /// </summary>
    public static byte PlayToHomesAnnouncement(
        LinkRig rig, string firstOpening = "F0", int firstGamesLast = 3, int firstGamesContent = 0x20, int homeSeconds = 0)
    {
        byte homeId = PlayFirstGameThenHome(rig, firstOpening, firstGamesLast, firstGamesContent, homeSeconds);
        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent();
        rig.Receive($"A9 {homeId + 1:X2} {HomesEvent(homeId, homeId)}");
        return homeId;
    }

    /// <summary>
    /// Home sends 0 to 8; game 1 opens with the given content and sends 1 to the given last under packet ids from 2 on, with
    /// contents from the given base on; home opens (0A), sends 1 to 3 and stays on for the given seconds with an event a
    /// second. Returns home's next event id.
    /// </summary>
    public static byte PlayFirstGameThenHome(
        LinkRig rig, string firstOpening = "F0", int firstGamesLast = 3, int firstGamesContent = 0x20, int homeSeconds = 0)
    {
        for (int id = 0; id <= 8; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        return PlayGameThenHome(rig, firstOpening, firstGamesLast, firstGamesContent, homeSeconds);
    }

    /// <summary>
    /// A game opens with the given content and sends 1 to the given last under packet ids from 2 on, with contents from the
    /// given base on; home opens (0A), sends 1 to 3 and stays on for the given seconds with an event a second. Returns home's
    /// next event id.
    /// </summary>
    public static byte PlayGameThenHome(
        LinkRig rig, string firstOpening = "F0", int firstGamesLast = 3, int firstGamesContent = 0x20, int homeSeconds = 0)
    {
        rig.TravelToFreshChannel("29", firstOpening);
        for (int id = 1; id <= firstGamesLast; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {firstGamesContent + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("A9", "0A");
        byte homeId = 1;
        for (; homeId <= 3; homeId++)
        {
            rig.Receive($"A9 {homeId + 1:X2} 17 {homeId:X2} 05 {0x30 + homeId:X2}");
        }

        for (int second = 0; second < homeSeconds; second++)
        {
            rig.Wait(1);
            rig.Receive($"A9 {homeId + 1:X2} 17 {homeId:X2} 05 3F");
            homeId++;
        }

        return homeId;
    }

    /// <summary>
    /// Where told, the frame reads home's announcement and the travel begins first; then the next game opens (F1) under packet
    /// id 0 and sends its 1 to the given count at once, under packet ids from 1 on.
    /// </summary>
    public static NextGameBesideALeftGame OpenFreshGame(LinkRig rig, int sendsAtOnce, bool isTravelBegunFirst)
    {
        if (isTravelBegunFirst)
        {
            rig.Step();
            rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        }

        var game = new NextGameBesideALeftGame(rig, nextPacket: 1);
        game.Unacknowledged[0] = "17 00 05 F1";
        rig.Receive($"29 00 {game.Unacknowledged[0]}");
        for (int id = 1; id <= sendsAtOnce; id++)
        {
            game.Send(id);
        }

        return game;
    }

    /// <summary>
    /// Plays what comes before the frame reads home's announcement, step by step: "G n" is the next game's event n (its
    /// opening, the given one, for 0; 4n otherwise) under its next packet id from 0; "L n" the left game's event n (2n) and
    /// "M n" the same id with another content (6n), under the left game's next packet id from the given one; "O" the left
    /// game's opening (F0) again; "R n" the left game's event n a thousand times over, under its next packet ids; "P n" the left
    /// game's next packet id set to n; "A n" the next game's event n under packet id n, where its first send lies, delivered
    /// ahead of its opening; "X n" the next game's next n datagrams lost on the way; "Z n" the next game's event n, lost
    /// on the way; "H n" home's event n, its announcement for the announcing id, under home's next packet id after it; "W" lets
    /// 0.3 s pass. The next game sends the retraced ids with game 1's contents. Returns the next game and the left game's next
    /// packet id.
    /// </summary>
    public static (NextGameBesideALeftGame Game, byte LeftPacket) PlayWindow(
        LinkRig rig, byte homeId, string window, int leftPacketFrom, string opening, IEnumerable<int>? retraced = null)
    {
        var game = new NextGameBesideALeftGame(rig, nextPacket: 0);
        game.Retraced.UnionWith(retraced ?? []);
        byte homePacket = (byte)(homeId + 2), leftPacket = (byte)leftPacketFrom;
        foreach (string step in window.Split(','))
        {
            string[] parts = step.Split(' ');
            int id = parts.Length > 1 ? int.Parse(parts[1]) : 0;
            switch (parts[0])
            {
                case "G" when id == 0:
                    game.Unacknowledged[0] = $"17 00 05 {opening}";
                    rig.Receive($"29 {game.NextPacket++:X2} {game.Unacknowledged[0]}");
                    break;
                case "G":
                    game.Send(id);
                    break;
                case "A":
                    game.Unacknowledged[id] = $"17 {id:X2} 05 {(game.Retraced.Contains(id) ? 0x20 : 0x40) + id:X2}";
                    rig.Receive($"29 {id:X2} {game.Unacknowledged[id]}");
                    break;
                case "X":
                    game.NextPacket += (byte)id;
                    break;
                case "Z":
                    game.Unacknowledged[id] = $"17 {id:X2} 05 {(game.Retraced.Contains(id) ? 0x20 : 0x40) + id:X2}";
                    game.NextPacket++;
                    break;
                case "L":
                    rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {0x20 + id:X2}");
                    break;
                case "M":
                    rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {0x60 + id:X2}");
                    break;
                case "O":
                    rig.Receive($"29 {leftPacket++:X2} 17 00 05 F0");
                    break;
                case "R":
                    for (int i = 0; i < 1000; i++)
                    {
                        rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {0x20 + id:X2}");
                    }

                    break;
                case "P":
                    leftPacket = (byte)id;
                    break;
                case "H":
                    rig.Receive($"A9 {homePacket++:X2} {HomesEvent(homeId, id)}");
                    break;
                case "W":
                    rig.Wait(0.3);
                    break;
            }
        }

        return (game, leftPacket);
    }

    /// <summary>
    /// <see cref="PlayToHomesAnnouncement"/> and <see cref="PlayWindow"/>; then the frame reads the announcement, the game hears
    /// what the controller acknowledged, and the travel begins. Returns the next game and the left game's next packet id.
    /// </summary>
    public static (NextGameBesideALeftGame Game, byte LeftPacket) PlayWindowToTheTravel(
        LinkRig rig, string window, int leftPacketFrom, string opening, IEnumerable<int>? retraced = null)
    {
        byte homeId = PlayToHomesAnnouncement(rig);
        var (game, leftPacket) = PlayWindow(rig, homeId, window, leftPacketFrom, opening, retraced);
        rig.Step();
        game.HearAcknowledgements();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        return (game, leftPacket);
    }

    /// <summary>
    /// Runs the travel on after the window: the left game resends the given ids (2n, its opening F0 for 0) every 0.3 s under
    /// its next packet ids from the given one, and the game sends the rest of the window's ids up to 6 after the given seconds,
    /// then runs on for the seconds after.
    /// </summary>
    public void RunBesideLeftResends(
        string window, byte leftPacket, string leftResends, double secondsBeforeTheRest, int secondsAfterTheRest)
    {
        int[] resends = [.. leftResends.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
        void LeftResends(int frame)
        {
            if (frame % 18 == 0)
            {
                foreach (int id in resends)
                {
                    rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {(id == 0 ? 0xF0 : 0x20 + id):X2}");
                }
            }
        }

        int before = (int)(60 * secondsBeforeTheRest);
        Run(before, LeftResends);
        SendTheRest(window);
        Run(60 * secondsAfterTheRest, frame => LeftResends(frame + before));
    }

    /// <summary>Sends the events up to 6 that the window did not.</summary>
    public void SendTheRest(string window)
    {
        for (int id = 1; id <= 6; id++)
        {
            if (!window.Contains($"G {id}", StringComparison.Ordinal) && !window.Contains($"Z {id}", StringComparison.Ordinal))
            {
                Send(id);
            }
        }
    }

    /// <summary>
    /// What the channel is to deliver after a window: home's announcement, home's events that the window sent beside it,
    /// then the next game's opening and its 1 to 6.
    /// </summary>
    public static string[] ExpectedAfter(string window, string opening) =>
    [
        $"{(int)ConsoleState.PreLaunchGame:X2}",
        .. window.Split(',').Where(step => step.StartsWith("H ", StringComparison.Ordinal) && step != "H 4")
            .Select(step => $"{0x30 + int.Parse(step[2..]):X2}"),
        opening, "41", "42", "43", "44", "45", "46",
    ];

    /// <summary>As <see cref="ExpectedAfter(string, string)"/>, the retraced ids carrying game 1's contents (20 and up).</summary>
    public static string[] ExpectedAfter(string window, string opening, IEnumerable<int> retraced)
    {
        string[] expected = ExpectedAfter(window, opening);
        foreach (int id in retraced)
        {
            expected[^(7 - id)] = $"{0x20 + id:X2}";
        }

        return expected;
    }

    /// <summary>
    /// The channel delivered what <see cref="ExpectedAfter(string, string)"/> gives, each once and in order; the game heard every event of its
    /// acknowledged, and the link stayed connected without connecting afresh.
    /// </summary>
    public void AssertOnlyItsOwnDelivered(string window, string opening) => AssertDelivered(ExpectedAfter(window, opening));

    /// <summary>
    /// The channel delivered what is given, each once and in order; the game heard every event of its acknowledged, and the
    /// link stayed connected without connecting afresh.
    /// </summary>
    public void AssertDelivered(IEnumerable<string> expected) =>
        Assert.True(
            rig.Payloads().SequenceEqual(expected)
            && Unacknowledged.Count == 0 && !rig.HasReconnected
            && rig.Client.clientState == PlayerCommsClient.CURRENT_CLIENT_STATE.Connected,
            $"delivered {string.Join(' ', rig.Payloads())}; the game never heard {string.Join(' ', Unacknowledged.Keys)} "
            + $"acknowledged; reconnected: {rig.HasReconnected}; state {rig.Client.clientState}; warnings: "
            + string.Join(" | ", rig.Log.Warnings.TakeLast(6)));

    /// <summary>Takes what the controller has acknowledged since, by event id alone.</summary>
    public void HearAcknowledgements()
    {
        foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
        {
            Unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
        }
    }

    /// <summary>
    /// Sends an event under the next packet id: code 05 with the payload 40 and up from its id, or the payload given.
    /// </summary>
    public void Send(int id, string? payload = null)
    {
        Unacknowledged[id] = $"17 {id:X2} 05 {payload ?? $"{(Retraced.Contains(id) ? 0x20 : 0x40) + id:X2}"}";
        rig.Receive($"29 {NextPacket++:X2} {Unacknowledged[id]}");
    }

    /// <summary>As <see cref="Run"/>, the game's server heartbeating every 30 frames, before the frame.</summary>
    public void RunHeartbeating(int frames)
    {
        byte heartbeat = 0;
        Run(frames, frame =>
        {
            if (frame % 30 == 0)
            {
                rig.Receive($"05 {heartbeat++:X2}");
            }
        });
    }

    /// <summary>
    /// Runs the given frames with the game's server heartbeating every 30 frames and the left game resending the given ids
    /// (2n, its opening F0 for 0) every 0.3 s under its next packet ids from the given one; before each frame, the test's own
    /// act. The game hears
    /// the acknowledgements that each frame sends and resends what it has not heard acknowledged every 30 frames, each resend
    /// lost on the way where the given test says so for the frame and the id.
    /// </summary>
    public void RunBesideLeftResendsLosingOwn(
        int frames, byte leftPacket, IReadOnlyCollection<int> leftResends, Func<int, int, bool> isLost, Action<int>? beforeFrame = null)
    {
        for (int frame = 1; frame <= frames; frame++)
        {
            if (frame % 30 == 0)
            {
                rig.Receive($"05 {frame / 30:X2}");
            }

            if (frame % 18 == 0)
            {
                foreach (int id in leftResends)
                {
                    rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {(id == 0 ? 0xF0 : 0x20 + id):X2}");
                }
            }

            beforeFrame?.Invoke(frame);
            rig.Step();
            HearAcknowledgements();
            if (frame % 30 == 0)
            {
                foreach (int id in Unacknowledged.Keys.ToList())
                {
                    SendAgain(id, isLost(frame, id));
                }
            }
        }
    }

    /// <summary>Sends again what the game has not heard acknowledged for the id under its next packet id, or loses it on the way.</summary>
    public void SendAgain(int id, bool isLost = false)
    {
        if (!isLost)
        {
            rig.Receive($"29 {NextPacket:X2} {Unacknowledged[id]}");
        }

        NextPacket++;
    }

    /// <summary>
    /// Runs the given frames, hearing the acknowledgements that each sends and resending every 30 frames; before each frame
    /// and after its resends, the test's own act, given the frame's number from 1 on.
    /// </summary>
    public void Run(int frames, Action<int>? beforeFrame = null, Action<int>? afterFrame = null)
    {
        for (int frame = 1; frame <= frames; frame++)
        {
            beforeFrame?.Invoke(frame);
            rig.Step();
            HearAcknowledgements();

            if (frame % 30 == 0)
            {
                foreach (string payload in Unacknowledged.Values)
                {
                    rig.Receive($"29 {NextPacket++:X2} {payload}");
                }
            }

            afterFrame?.Invoke(frame);
        }
    }
}
