using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Game 1 is launched again as game 2 and retraces it byte for byte (F0, then 21 22 23 for 1 to 3), while a stray of the
/// games' kind opens afresh with the same opening and sends other content for 1 to 3 under the packet ids right after its
/// opening's, before the frame reads home's announcement. Played by hand: home is "A9", the games "29".
/// </summary>
public sealed class ARevisitBesideAStrayOpeningAfreshTests
{
    /// <summary>
    /// Steps: "G n c" is game 2's event n with content c under its next packet id from 0; "S n c" the stray's under its next
    /// packet id from the given one; "H n" home's event n. After the travel has begun the stray, where it goes on, resends what
    /// it sent every 0.3 s; game 2 sends 4 to 6 (44 to 46) after a second and resends what it never heard acknowledged. Game
    /// 2's events are delivered, each once, in order, and nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData("H 5,H 6,G 0 F0,G 1 21,G 2 22,G 3 23,S 0 F0,S 1 91,S 2 92,S 3 93", 0x50, false)]
    [InlineData("H 5,H 6,S 0 F0,S 1 91,S 2 92,S 3 93,G 0 F0,G 1 21,G 2 22,G 3 23", 0x50, true)]
    public void TheRevisitsOwnEventsAreDelivered(string window, int strayPacketFrom, bool strayGoesOn)
    {
        using var rig = LinkRig.ConnectedByHand();
        byte homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig);
        var game = new NextGameBesideALeftGame(rig, nextPacket: 0);
        byte homePacket = (byte)(homeId + 2), strayPacket = (byte)strayPacketFrom, gamePacket = 0;
        List<string> straysSends = [];
        var own = new SortedDictionary<int, string>();
        foreach (string step in window.Split(','))
        {
            string[] parts = step.Split(' ');
            int id = int.Parse(parts[1]);
            switch (parts[0])
            {
                case "G":
                    own[id] = $"17 {id:X2} 05 {parts[2]}";
                    game.Unacknowledged[id] = own[id];
                    rig.Receive($"29 {gamePacket++:X2} {own[id]}");
                    break;
                case "S":
                    straysSends.Add($"17 {id:X2} 05 {parts[2]}");
                    rig.Receive($"29 {strayPacket++:X2} {straysSends[^1]}");
                    break;
                case "H":
                    rig.Receive($"A9 {homePacket++:X2} {NextGameBesideALeftGame.HomesEvent(homeId, id)}");
                    break;
            }
        }

        // The game's own sends continue from the packet id after its window's.
        var resender = new NextGameBesideALeftGame(rig, gamePacket);
        foreach (var (id, payload) in game.Unacknowledged)
        {
            resender.Unacknowledged[id] = payload;
        }

        rig.Step();
        resender.HearAcknowledgements();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        void Stray(int frame)
        {
            if (strayGoesOn && frame % 18 == 0)
            {
                foreach (string payload in straysSends.Where(p => !p.StartsWith("17 00", StringComparison.Ordinal)))
                {
                    rig.Receive($"29 {strayPacket++:X2} {payload}");
                }
            }
        }

        resender.Run(60, Stray);
        for (int id = 1; id <= 6; id++)
        {
            if (!own.ContainsKey(id))
            {
                resender.Send(id);
                own[id] = resender.Unacknowledged[id];
            }
        }

        resender.Run(60 * 5, frame => Stray(frame + 60));
        resender.AssertDelivered(
        [
            $"{(int)ConsoleState.PreLaunchGame:X2}", "35", "36",
            .. own.Values.Select(payload => payload[^2..]),
        ]);
    }
}
