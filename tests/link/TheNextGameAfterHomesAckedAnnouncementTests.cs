using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Game 1 (F0) sends 1 to 6 (2x), home opens, sends 1 to 3 and announces the next game with its 4, which the channel
/// acknowledges; then a script plays around the travel, the console having started the next game before that acknowledgement
/// reached it. Played by hand: home is 0x80 ("A9"), the games 0 ("29").
/// </summary>
public sealed class TheNextGameAfterHomesAckedAnnouncementTests
{
    /// <summary>
    /// Steps: "G n" the next game's event n under its next packet id from 0 (its opening for 0, the given one), with the
    /// payload after a colon where given (4n otherwise); "L n" game 1, left behind, sends its n (2n) under its next packet id
    /// from the given one; "O" game 1's opening (F0) again; "T" the frame reads the announcement and the travel begins; "W"
    /// 0.3 s; a step with "*n" after it is played n times. Where the travel has not begun, it begins after the script. For
    /// the ids given as held, the game took home's acknowledgements as its own. The next game then sends what it has not of 1
    /// to 6, save the ids it holds acknowledged, and runs 15 s, resending every 0.5 s and heartbeating. What is delivered
    /// after home's announcement is the given list, the game hears all of its acknowledged, and nothing reconnects.
    /// </summary>
    [Theory]
    // The relaunched game's own 4, the same as game 1's, sent once before it took home's acknowledgement for it.
    [InlineData("G 0,G 1,G 2,G 3,G 4:24", 40, "F0", "4", "F0 41 42 43 24 45 46")]
    // The travel is read first; game 1 sends its 4 among the new game's early events.
    [InlineData("T,G 0,L 4,G 1,G 2,G 3", 4, "F1", "", "F1 41 42 43 44 45 46")]
    [InlineData("T,G 0,L 4,G 1,G 2,G 3", 4, "F0", "", "F0 41 42 43 44 45 46")]
    [InlineData("T,G 0,G 1,G 2,G 3,L 4", 4, "F0", "", "F0 41 42 43 44 45 46")]
    [InlineData("T,O,G 0,G 1,G 2,G 3,L 4", 4, "F0", "", "F0 41 42 43 44 45 46")]
    // The frame is held 1.2 s across the announcement before the game opens.
    [InlineData("W,W,W,W,G 0,G 1,G 2,G 3,G 4", 40, "F1", "4", "F1 41 42 43 44 45 46")]
    [InlineData("W,W,W,W,G 0,G 1,G 2,G 3,G 4", 40, "F0", "4", "F0 41 42 43 44 45 46")]
    // Game 1 repeats its opening, many times or between the fresh game's sends, beside the fresh game that holds its 4
    // acknowledged.
    [InlineData("G 0,G 1,G 2,G 3,G 4,O*200", 40, "F1", "4", "F1 41 42 43 44 45 46")]
    [InlineData("G 0,O,G 1,O,G 2,O,G 3,O,G 4,O", 40, "F1", "4", "F1 41 42 43 44 45 46")]
    public void OnlyTheNextGamesOwnAreDelivered(string script, int leftPacketFrom, string opening, string held, string expected)
    {
        using var rig = LinkRig.ConnectedByHand();
        byte homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig, firstGamesLast: 6);
        Assert.Equal(4, homeId);
        var game = new NextGameBesideALeftGame(rig, 0);
        byte leftPacket = (byte)leftPacketFrom;
        bool isTravelBegun = false;
        var sent = new HashSet<int>();
        var steps = script.Split(',').SelectMany(step => step.Split('*') is [var act, var times]
            ? Enumerable.Repeat(act, int.Parse(times)) : [step]);
        foreach (string step in steps)
        {
            string[] parts = step.Split(' ', ':');
            int id = parts.Length > 1 ? int.Parse(parts[1]) : 0;
            switch (parts[0])
            {
                case "G":
                    game.Send(id, parts.Length > 2 ? parts[2] : id == 0 ? opening : null);
                    sent.Add(id);
                    break;
                case "L":
                    rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {0x20 + id:X2}");
                    break;
                case "O":
                    rig.Receive($"29 {leftPacket++:X2} 17 00 05 F0");
                    break;
                case "T":
                    rig.Step();
                    rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
                    isTravelBegun = true;
                    break;
                case "W":
                    rig.Wait(0.3);
                    break;
            }
        }

        rig.Step();
        game.HearAcknowledgements();
        if (!isTravelBegun)
        {
            rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        }

        var heldIds = held.Length == 0 ? [] : held.Split(',').Select(int.Parse).ToHashSet();
        foreach (int id in heldIds)
        {
            game.Unacknowledged.Remove(id);
        }

        for (int id = 1; id <= 6; id++)
        {
            if (!sent.Contains(id) && !heldIds.Contains(id))
            {
                game.Send(id);
            }
        }

        game.RunHeartbeating(60 * 15);

        string[] delivered = [.. rig.Payloads().SkipWhile(p => p != $"{(int)ConsoleState.PreLaunchGame:X2}").Skip(1)];
        Assert.True(
            delivered.SequenceEqual(expected.Split(' ')) && !rig.HasReconnected && game.Unacknowledged.Count == 0,
            $"delivered {string.Join(' ', rig.Payloads())}; the game never heard {string.Join(' ', game.Unacknowledged.Keys)} "
            + $"acknowledged; reconnected: {rig.HasReconnected}; state {rig.Client.clientState}; warnings: "
            + string.Join(" | ", rig.Log.Warnings.TakeLast(4)));
    }
}
