using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Home acknowledged its resends of 2 to 4 after announcing the next game, and the next game, which sent its 1 to 4 before the
/// frame read that, holds 2 to 4 acknowledged by those. Between the travel's start and the channel's reset, the game left
/// behind (or the next game itself) sends more of its kind; what the next game sent before the frame read the announcement
/// still fills 2 to 4, each once. Home is 0x80 ("A9"), a game 0 ("29").
/// </summary>
public sealed class ALeftGamesOtherContentsAfterTheTravelBeginsTests
{
    /// <summary>
    /// "L p id content": the left game's datagram under packet id p; "G": the next game resends what it has not heard
    /// acknowledged under its next packet ids; "W": 0.3 s pass. Steps are played after the travel begins and before the frame
    /// that resets the channel.
    /// </summary>
    [Theory]
    [InlineData("L 40 4 24")]                          // the left game's own next event, at an id the next game holds acked
    [InlineData("L 40 2 22")]                          // the left game's resend of what it sent for 2, under a new packet id
    [InlineData("L 40 0 F0,L 41 1 21,L 42 2 22,L 43 3 23")] // the left game opens again and sends its first ones again
    [InlineData("L 05 4 24")]                          // the left game's next in its own run, right after the next game's 4
    [InlineData("G,W,G")]                              // the next game's own resends only
    [InlineData("G,L 40 3 23,W,G")]                    // both
    [InlineData("flood")]                              // the left game floods 2 to 4 with its contents
    public void TheNextGamesEventsAreAllDeliveredOnce(string window)
    {
        using var rig = LinkRig.ConnectedByHand();
        byte homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig);
        byte homePacket = (byte)(homeId + 2);
        foreach (int id in new[] { 2, 3, 4 })
        {
            rig.Receive($"A9 {homePacket++:X2} {NextGameBesideALeftGame.HomesEvent(homeId, id)}");
        }

        var game = new NextGameBesideALeftGame(rig, nextPacket: 1);
        game.Unacknowledged[0] = "17 00 05 F1";
        rig.Receive($"29 00 {game.Unacknowledged[0]}");
        for (int id = 1; id <= 4; id++)
        {
            game.Send(id);
        }

        rig.Step();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        game.HearAcknowledgements();
        byte gamePacket = game.NextPacket;
        string[] steps = window == "flood"
            ? [.. Enumerable.Range(0, 60).Select(i => $"L {0x40 + i:X2} {2 + i % 3} {0x22 + i % 3:X2}")]
            : window.Split(',');
        foreach (string step in steps)
        {
            string[] parts = step.Split(' ');
            switch (parts[0])
            {
                case "L":
                    rig.Receive($"29 {parts[1]} 17 {Convert.ToInt32(parts[2]):X2} 05 {parts[3]}");
                    break;
                case "G":
                    foreach (string payload in game.Unacknowledged.Values)
                    {
                        rig.Receive($"29 {gamePacket++:X2} {payload}");
                    }

                    break;
                case "W":
                    rig.Wait(0.3);
                    break;
            }
        }

        var after = new NextGameBesideALeftGame(rig, nextPacket: gamePacket);
        foreach (var (id, payload) in game.Unacknowledged)
        {
            after.Unacknowledged[id] = payload;
        }

        for (int id = 5; id <= 6; id++)
        {
            after.Send(id);
        }

        after.Run(60 * 4);
        game = after;
        game.AssertDelivered([$"{(int)ConsoleState.PreLaunchGame:X2}", "F1", "41", "42", "43", "44", "45", "46"]);
    }
}
