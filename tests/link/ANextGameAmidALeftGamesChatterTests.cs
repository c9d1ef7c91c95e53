using System.Diagnostics;
using Kesp.Halvo;

namespace Kesp.Tests;

/// <summary>
/// Before the frame reads home's announcement of the next game, the next game's sends and a left game's, each under the
/// packet id given, in the order a network delivered them. Played by hand: home is 0x80 ("A9"), the games 0 ("29").
/// </summary>
public sealed class ANextGameAmidALeftGamesChatterTests
{
    /// <summary>
    /// "G n p" is the next game's event n (its opening for 0) under packet id p; "X n p" the same, lost on the way; "L n p" the
    /// left game's event n as it sent it (2n), "N n p" a new one of the left game's (7n); "O p" the left game's opening (F0)
    /// again; "F k" k new events of the left game's from id 4 on, each its own; "H n" home's event n; "W" 0.3 s. The game
    /// then hears what was acknowledged, the travel begins, the game sends the rest up to 6 and resends what it has not heard
    /// acknowledged. Its events are all delivered, each once, nothing reconnects, and no frame takes long.
    /// </summary>
    [Theory]
    [InlineData("H 2,H 3,G 0 0,G 0 1,G 0 2,G 1 3,G 2 4,G 3 5,O 4", "F0")]
    [InlineData("H 2,H 3,G 0 0,G 0 1,G 0 2,G 1 3,G 2 4,G 3 5,O 3", "F0")]
    [InlineData("H 2,H 3,G 2 3,L 2 7,G 0 0,G 0 1,G 1 2,G 3 4")]
    [InlineData("H 2,H 3,F 300,G 0 0,G 1 1,G 2 2,G 3 3")]
    [InlineData("H 2,H 3,F 1000,G 0 0,G 1 1,G 2 2,G 3 3")]
    [InlineData("H 2,H 3,F 255,G 0 0,G 1 1,G 2 2,G 3 3")]
    public void TheNextGamesEventsAreAllDeliveredOnce(string window, string opening = "F1")
    {
        using var rig = LinkRig.ConnectedByHand();
        byte homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig);
        byte homePacket = (byte)(homeId + 2), leftPacket = 5;
        var sent = new SortedDictionary<int, string>();
        int nextPacket = 0, flooded = 0;
        foreach (string step in window.Split(','))
        {
            string[] parts = step.Split(' ');
            int id = parts.Length > 1 ? int.Parse(parts[1]) : 0;
            byte packet = (byte)(parts.Length > 2 ? int.Parse(parts[2]) : parts.Length > 1 ? id : 0);
            switch (parts[0])
            {
                case "G" or "X":
                    sent[id] = id == 0 ? $"17 00 05 {opening}" : $"17 {id:X2} 05 {0x40 + id:X2}";
                    nextPacket = Math.Max(nextPacket, packet + 1);
                    if (parts[0] == "G")
                    {
                        rig.Receive($"29 {packet:X2} {sent[id]}");
                    }

                    break;
                case "L":
                    rig.Receive($"29 {packet:X2} 17 {id:X2} 05 {0x20 + id:X2}");
                    break;
                case "N":
                    rig.Receive($"29 {packet:X2} 17 {id:X2} 05 {0x70 + id:X2}");
                    break;
                case "O":
                    rig.Receive($"29 {(byte)id:X2} 17 00 05 F0");
                    break;
                case "F":
                    for (int i = 0; i < id; i++, flooded++)
                    {
                        rig.Receive($"29 {leftPacket++:X2} 17 {(byte)(4 + flooded):X2} 05 7A {flooded >> 8:X2} {flooded & 0xFF:X2}");
                    }

                    break;
                case "H":
                    rig.Receive($"A9 {homePacket++:X2} {NextGameBesideALeftGame.HomesEvent(homeId, id)}");
                    break;
                case "W":
                    rig.Wait(0.3);
                    break;
            }
        }

        var game = new NextGameBesideALeftGame(rig, (byte)nextPacket);
        foreach (var (id, payload) in sent)
        {
            game.Unacknowledged[id] = payload;
        }

        var longest = TimeSpan.Zero;
        var watch = Stopwatch.StartNew();
        rig.Step();
        longest = watch.Elapsed;
        game.HearAcknowledgements();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        for (int id = 1; id <= 6; id++)
        {
            if (!sent.ContainsKey(id))
            {
                game.Send(id);
            }
        }

        game.Run(60 * 5, beforeFrame: _ => watch.Restart(), afterFrame: _ => longest = watch.Elapsed > longest ? watch.Elapsed : longest);
        string[] expected = [$"{(int)ConsoleState.PreLaunchGame:X2}", opening, "41", "42", "43", "44", "45", "46"];
        Assert.True(
            rig.Payloads().SequenceEqual(expected)
            && game.Unacknowledged.Count == 0 && !rig.HasReconnected
            && rig.Client.clientState == PlayerCommsClient.CURRENT_CLIENT_STATE.Connected
            && longest < TimeSpan.FromMilliseconds(50),
            $"delivered {string.Join(' ', rig.Payloads())}; the game never heard {string.Join(' ', game.Unacknowledged.Keys)} "
            + $"acknowledged; reconnected: {rig.HasReconnected}; state {rig.Client.clientState}; longest frame {longest.TotalMilliseconds:F1} ms; warnings: "
            + string.Join(" | ", rig.Log.Warnings.TakeLast(4)));
    }
}
