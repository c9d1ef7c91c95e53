using Kesp.Harness;
using static Kesp.Halvo.PlayerCommsClient.CURRENT_CLIENT_STATE;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Servers that send what a server left behind sent too, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are
/// player counts (code 05) that no console would send, to follow each event. The console keeps the link alive with heartbeats.
/// </summary>
public sealed class WhatAServerLeftBehindSentTooTests
{
    private static string[] Payloads(LinkRig rig) => [.. rig.User.Events.Select(received => Convert.ToHexString(received.Payload))];

    private static bool HasReconnected(LinkRig rig) =>
        rig.Log.Warnings.Any(line => line.Contains("connecting again", StringComparison.Ordinal));

    private static bool IsAcknowledged(LinkRig rig, int id) =>
        rig.TakeSent(MESSAGE_CODE.EventAck).Any(ack => ack.EndsWith($" {id:X2} 05", StringComparison.Ordinal));

    /// <summary>A travel to a fresh channel of the given kind ("A9" or "29"), which opens with [05 opening] and is taken on.</summary>
    private static void Travel(LinkRig rig, string kind, string opening)
    {
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive($"{kind} 00 17 00 05 {opening}");
        rig.Step(2);
        rig.Receive($"{kind} 01 17 00 05 {opening}");
        rig.Step();
        Assert.Equal(Connected, rig.Client.clientState);
    }

    /// <summary>
    /// A server of the kind ("A9" or "29") sends 0 (0A) and 1 to 10 (11 to 1A); the other kind; then the same kind again, whose
    /// fresh channel has opened and will send the very same 1 to 10, as a server relaunched does.
    /// </summary>
    private static LinkRig BackAtARelaunchedServer(string kind, NodeCaps caps)
    {
        var rig = LinkRig.ConnectedByHand(caps);
        rig.Receive($"{kind} 00 17 00 05 0A");
        for (int id = 1; id <= 10; id++)
        {
            rig.Receive($"{kind} {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        Travel(rig, kind == "A9" ? "29" : "A9", "09");
        Travel(rig, kind, "0A");
        rig.User.Events.Clear();
        return rig;
    }

    /// <summary>Frames until the channel has delivered the given number of events, the console heartbeating every 0.5 s.</summary>
    private static int FramesUntilDelivered(LinkRig rig, int count, string heartbeat, int most = 60 * 60)
    {
        int frames = 0;
        for (; rig.User.Events.Count < count && frames < most; frames++)
        {
            if (frames % 30 == 0)
            {
                rig.Receive(heartbeat);
            }

            rig.Step();
        }

        return frames;
    }

    /// <summary>
    /// A firehose game, relaunched, sends 1 to 10 at once, and the datagram of 1 is lost; 2 to 10, ahead of it, carry what the
    /// game left behind sent and are refused. The game resends all ten 80 ms later, under the packet ids that follow: every one
    /// of them now comes more than 8 packet ids after the last one taken, and is taken in doubt without moving it, so the next
    /// is in doubt too. Each waits twice as long as the one before, up to 4 s: the ten take half a minute.
    /// </summary>
    [Fact]
    public void ARelaunchedFirehoseServerIsNotHeldBackForSecondsByOneLostDatagram()
    {
        using var rig = BackAtARelaunchedServer("29", NodeCaps.FirehoseEvents);
        byte packet = 3;
        for (int id = 2; id <= 10; id++)
        {
            rig.Receive($"29 {packet++:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Wait(0.08);
        for (int id = 1; id <= 10; id++)
        {
            rig.Receive($"29 {packet++:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        int frames = FramesUntilDelivered(rig, 10, "05 00");
        Assert.Equal(Enumerable.Range(0x11, 10), rig.User.Events.Select(received => (int)received.Payload[0]));
        Assert.True(frames <= 60, $"the ten events of the relaunched game delivered after {frames / 60.0:F1} s");
    }

    /// <summary>
    /// A stop-and-wait home, relaunched, sends 1 to 6 one by one, each once its predecessor is acknowledged. Its acknowledgements
    /// come back late, and it resends each ten times before it hears one; the copies are duplicates, which leave the last packet
    /// id alone, so its next event comes 11 packet ids after it and, carrying what the home left behind sent, is taken in doubt.
    /// Every event after the first then waits 0.5, 1, 2 and then 4 s.
    /// </summary>
    [Fact]
    public void AStopAndWaitServerWhoseAcknowledgementsComeBackLateIsNotHeldBackAfterItsRelaunch()
    {
        using var rig = BackAtARelaunchedServer("A9", caps: 0);
        byte packet = 2;
        var framesToDeliver = new List<int>();
        for (int id = 1; id <= 6; id++)
        {
            for (int copy = 0; copy <= 10; copy++)
            {
                rig.Receive($"A9 {packet++:X2} 17 {id:X2} 05 {0x10 + id:X2}");
            }

            framesToDeliver.Add(FramesUntilDelivered(rig, id, "85 00", most: 600));
        }

        Assert.Equal(Enumerable.Range(0x11, 6), rig.User.Events.Select(received => (int)received.Payload[0]));
        Assert.True(framesToDeliver.Max() <= 15, $"frames to deliver each: {string.Join(' ', framesToDeliver)}");
    }

    /// <summary>
    /// Three legs at home, games between them: the first home's 1 is 0B, the second's 0C, and the third home asks what the first
    /// asked, 0B, under the packet id that follows its opening. The home left last resends its 1 (0C) under a packet id far
    /// from the third home's, just before or just after the third home's own. The link judges by content alone that 0B, the
    /// content of a home left longer ago, is the stale one: the third home's own is refused without a word for as long as it
    /// resends it, or, acknowledged already, is replaced by the left home's, which is delivered in its place.
    /// </summary>
    [Theory]
    [InlineData(true)]
    public void AHomeThatAsksWhatAnEarlierHomeAskedIsNotShutOutByTheHomeLeftLast(bool isOwnFirst)
    {
        using var rig = LinkRig.ConnectedByHand(caps: 0);
        rig.Receive("A9 00 17 00 05 0A");
        rig.Receive("A9 01 17 01 05 0B");
        rig.Step();
        Travel(rig, "29", "09");
        Travel(rig, "A9", "0A");
        rig.Receive("A9 02 17 01 05 0C");
        rig.Step();
        Travel(rig, "29", "09");
        Travel(rig, "A9", "0A");
        rig.User.Events.Clear();
        rig.TakeSent(MESSAGE_CODE.EventAck);

        string[] arrivals = ["A9 02 17 01 05 0B", "A9 40 17 01 05 0C"];
        foreach (string datagram in isOwnFirst ? arrivals : arrivals.Reverse())
        {
            rig.Receive(datagram);
        }

        // The third home, stop-and-wait, resends its 1 every 0.1 s until it hears it acknowledged.
        bool isAcknowledged = rig.TakeSent(MESSAGE_CODE.EventAck).Contains("0A 02 42 01 05");
        for (byte packet = 3; packet < 33 && !isAcknowledged; packet++)
        {
            rig.Wait(0.1);
            rig.Receive($"A9 {packet:X2} 17 01 05 0B");
            isAcknowledged = rig.TakeSent(MESSAGE_CODE.EventAck).Contains($"0A {packet:X2} 42 01 05");
        }

        rig.Wait(1);
        Assert.True(
            (isAcknowledged && Payloads(rig) is ["0B"]) || HasReconnected(rig),
            $"acknowledged: {isAcknowledged}, delivered: {string.Join(' ', Payloads(rig))}; {string.Join('\n', rig.Log.Warnings)}");
    }

    /// <summary>
    /// Home sends 0 and 1; the game; back home, and during that travel, once the new home has opened, the home left behind
    /// sends a new 5 (33) that the link does not keep. Once the new home is taken on, the home left behind resends it under
    /// packet id 3F, ahead of the new home's 01 by less than the 64 that count as far ahead: taken, as nothing the link knows,
    /// it moves the last packet id, and the new home's next packets are taken for stale and dropped unacknowledged until its
    /// ids pass 3F. The new home, stop-and-wait, resends its 1 every 0.08 s and waits seconds for its acknowledgement.
    /// </summary>
    [Fact]
    public void AnUnknownEventOfAServerLeftBehindDoesNotHaveTheNewServersPacketsTakenForStale()
    {
        using var rig = LinkRig.ConnectedByHand(caps: 0);
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Step();
        Travel(rig, "29", "09");
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("A9 00 17 00 05 0A");
        rig.Receive("A9 3E 17 05 05 33");
        rig.Step(2);
        rig.Receive("A9 01 17 00 05 0A");
        rig.Step();
        Assert.Equal(Connected, rig.Client.clientState);

        rig.Receive("A9 3F 17 05 05 33");
        rig.TakeSent(MESSAGE_CODE.EventAck);
        int resends = 0;
        for (byte packet = 2; !IsAcknowledged(rig, id: 1) && packet < 0x60; packet++, resends++)
        {
            rig.Receive($"A9 {packet:X2} 17 01 05 0B");
            rig.Wait(0.08);
        }

        Assert.True(resends <= 2, $"the new home's 1 acknowledged after {resends} sends, {resends * 0.08:F1} s");
    }
}
