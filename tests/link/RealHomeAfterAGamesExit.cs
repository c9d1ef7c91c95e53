using static Kesp.Halvo.PlayerCommsClient;

namespace Kesp.Tests;

/// <summary>
/// A short game's exit to the real home, beside a home left behind, played by hand: home is 0x80 ("A9"), a game 0 ("29");
/// payloads are player counts (code 05).
/// </summary>
internal static class RealHomeAfterAGamesExit
{
    /// <summary>
    /// The game, which has opened, sends its 1 and at once announces with its 2 that it is exiting; 0.25 s after, the home left
    /// behind sends its 7 with the given payload under the given packet id, and 0.25 s later the travel begins.
    /// </summary>
    public static void ExitsBeforeTheLeftHomesSeven(LinkRig rig, byte leftPacket, string seven)
    {
        rig.Receive("29 02 17 01 05 21");
        rig.Receive($"29 03 17 02 {(int)Kesp.Halvo.RemoteEvent.Code.StateOfConsole:X2} {(int)Kesp.Halvo.ConsoleState.GameExiting:X2}");
        rig.Step();
        Assert.Equal(CURRENT_CLIENT_STATE.Connected, rig.Client.clientState);
        rig.Wait(0.25);
        rig.Receive($"A9 {leftPacket:X2} 17 07 05 {seven}");
        rig.Wait(0.25);
        rig.Client.BeginServerTravel();
        rig.Step();
    }

    /// <summary>
    /// Once the travel has begun, the real home opens with 0A and sends 1 to 8 (41 to 48), its first sends of 7 and 8 lost, and
    /// of its opening where told, resending what is unacknowledged every 0.25 s for 3 s while the rest of the console does
    /// what it is given. All nine are to be delivered, in order, and the link must not connect afresh.
    /// </summary>
    public static void SendsItsOwnAndHasThemDelivered(LinkRig rig, bool isOpeningLost, Action<int> meanwhile)
    {
        rig.User.Events.Clear();
        rig.TakeSent();
        var home = new ByHandFirehose(rig, "A9", firstPacket: 0) { IsLost = packet => packet is 7 or 8 || (isOpeningLost && packet == 0) };
        for (int id = 0; id <= 8; id++)
        {
            home.Send(id, $"{(id == 0 ? 0x0A : 0x40 + id):X2}");
        }

        home.PlayUntilAllAcknowledged(frames: 60 * 3, lastId: 0, last: null, meanwhile);

        Assert.True(
            !rig.HasReconnected && rig.Payloads().SequenceEqual(["0A", "41", "42", "43", "44", "45", "46", "47", "48"]),
            $"connected afresh: {rig.HasReconnected}; delivered {string.Join(' ', rig.Payloads())}; {home.NumUnacknowledged} unacknowledged");
    }
}
