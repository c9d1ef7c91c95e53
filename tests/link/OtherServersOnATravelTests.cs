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
}
