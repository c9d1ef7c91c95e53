using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsClient;

namespace Kesp.Tests;

/// <summary>
/// A home launched again announces the game with the very bytes that a channel took from it before, while a stray that first
/// speaks once the travel to that home is under way sends other content for the announcement's id; played by hand: home is
/// "A9", a game "29". Home Z sends 0 to 8 (10 to 18) and announces the game with its 9; game 1 opens; home A opens and sends
/// 1 to 8; game 2 opens; the frame begins the travel to home C and the stray speaks (99 for 9, every 0.3 s, under packet ids
/// of its own). Home C opens with Z's 0 and sends Z's 1 to 9, resending what it has not heard acknowledged; the console then
/// travels: 2 s after home C's announcement the game opens and sends 1 to 3, resending them likewise, while home C, left,
/// goes on resending. The game's events are delivered, whatever became of the announcement, unless the link connects afresh:
/// a link that refused home C's announcement while the stray's content waited in doubt would never take the game on.
/// </summary>
public sealed class ARelaunchsOwnAnnouncementBesideAStrayHeardOnTheWayTests
{
    private static readonly string PreLaunchGame = $"{(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.PreLaunchGame:X2}";

    [Theory]
    // The stray every 0.3 s or every 2 frames, for 10 s or 1 s; home C's first send of its announcement lost, or not.
    [InlineData(18, 600, false)]
    [InlineData(18, 600, true)]
    [InlineData(2, 600, true)]
    [InlineData(2, 60, true)]
    public void TheGameIsTakenOn(int strayCadence, int strayFrames, bool isAnnouncementLostAtFirst)
    {
        using var rig = LinkRig.ConnectedByHand();
        HomeCBesideAStray.PlayToGameTwo(rig, homeZsNine: PreLaunchGame);
        byte strayPacket = 0x0A;
        void Stray() => rig.Receive($"A9 {strayPacket++:X2} 17 09 05 99");
        rig.Step(30);
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        Stray();
        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent();
        var home = new ByHandFirehose(rig, "A9", 0);
        home.Send(0, "10");
        rig.Step();
        for (int id = 1; id <= 8; id++)
        {
            home.Send(id, $"{0x10 + id:X2}");
        }

        home.SendEvent(9, PreLaunchGame, isLost: isAnnouncementLostAtFirst);
        int gameFrom = 120;
        ByHandFirehose? game = null;
        bool isTravelBegun = false;
        for (int frame = 1; frame <= 60 * 12; frame++)
        {
            rig.Step();
            if (!isTravelBegun && rig.Payloads().Contains($"{(int)ConsoleState.PreLaunchGame:X2}"))
            {
                // The frame reads the announcement.
                rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
                isTravelBegun = true;
            }

            if (game is null)
            {
                home.TakeAcknowledgements();
            }

            if (frame % 15 == 0)
            {
                home.ResendUnacknowledged();
            }

            if (frame <= strayFrames && frame % strayCadence == 0)
            {
                Stray();
            }

            if (frame == gameFrom)
            {
                game = new ByHandFirehose(rig, "29", 0);
                game.Send(0, "F2");
                for (int id = 1; id <= 3; id++)
                {
                    game.Send(id, $"{0x70 + id:X2}");
                }
            }
            else if (game is not null)
            {
                game.TakeAcknowledgements();
                if (frame % 15 == 0)
                {
                    game.ResendUnacknowledged();
                }
            }
        }

        // Connecting afresh is a fault of its own, but the console's travel then comes all the same.
        string[] delivered = rig.Payloads();
        Assert.True(
            rig.HasReconnected
            || (delivered.Skip(Array.IndexOf(delivered, "F2")).SequenceEqual(["F2", "71", "72", "73"]) && game!.NumUnacknowledged == 0),
            $"delivered {string.Join(' ', delivered)}; {game!.NumUnacknowledged} of the game's unacknowledged; reconnected: "
            + $"{rig.HasReconnected}; state {rig.Client.clientState}\n{string.Join('\n', rig.Log.Warnings.Take(20))}");
    }
}
