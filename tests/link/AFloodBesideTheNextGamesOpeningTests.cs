using System.Diagnostics;
using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A hostile console floods the window between home's announcement of the next game and the frame reading it: the next
/// game's opening again and again, each followed by a run of events. Played by hand: home is 0x80 ("A9"), the games 0 ("29").
/// </summary>
public sealed class AFloodBesideTheNextGamesOpeningTests
{
    /// <summary>
    /// Home acknowledges its 5 and 6 after the announcement; then the given number of times, the next game's opening under
    /// packet id n and its events 1 to 7 under the packet ids after it. No frame, nor the travel's beginning, takes long.
    /// </summary>
    [Theory]
    [InlineData(1000)]
    public void NoFrameTakesLong(int times)
    {
        using var rig = LinkRig.ConnectedByHand();
        byte homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig);
        byte homePacket = (byte)(homeId + 2);
        rig.Receive($"A9 {homePacket++:X2} {NextGameBesideALeftGame.HomesEvent(homeId, 5)}");
        rig.Receive($"A9 {homePacket++:X2} {NextGameBesideALeftGame.HomesEvent(homeId, 6)}");
        byte packet = 0;
        for (int time = 0; time < times; time++)
        {
            rig.Receive($"29 {packet++:X2} 17 00 05 F1");
            for (int id = 1; id <= 7; id++)
            {
                rig.Receive($"29 {packet++:X2} 17 {id:X2} 05 {(0x20 + id + time) & 0xFF:X2}");
            }
        }

        var clock = Stopwatch.StartNew();
        rig.Step();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        long longest = 0;
        for (int frame = 0; frame < 60 * 3; frame++)
        {
            var one = Stopwatch.StartNew();
            rig.Step();
            longest = Math.Max(longest, one.ElapsedMilliseconds);
        }

        Assert.True(longest < 50 && clock.ElapsedMilliseconds < 2000, $"longest frame {longest} ms, all {clock.ElapsedMilliseconds} ms");
    }
}
