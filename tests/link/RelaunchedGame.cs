using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// The journey to a relaunched game, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code
/// 05).
/// </summary>
internal static class RelaunchedGame
{
    /// <summary>
    /// Home sends 0 to 8 (10 to 18); the game opens with F0 and sends 1 to the given last (21 on); back home, which opens with
    /// 0A and sends 1 to 8 again; the game is launched again and the travel to it begins. What was delivered and the
    /// acknowledgements sent so far are forgotten.
    /// </summary>
    public static void ToItsRelaunch(LinkRig rig, int burst)
    {
        for (int id = 0; id <= 8; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "F0");
        for (int id = 1; id <= burst; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {0x20 + id:X2}");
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
    }
}
