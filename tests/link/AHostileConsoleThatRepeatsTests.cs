using System.Diagnostics;
using static Kesp.Halvo.PlayerCommsClient;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>A console that sends one event's datagram a thousand times, under one packet id or under far-apart ones.</summary>
public sealed class AHostileConsoleThatRepeatsTests
{
    /// <summary>
    /// Home sends event 0, then 2,000 copies of it (the row's packet ids), then event 1 under the next packet id and resends it
    /// every other frame until it is heard acknowledged. It is, within 10 frames; each event is delivered once; no frame and no
    /// datagram takes 50 ms; the link stays up.
    /// </summary>
    [Theory]
    [InlineData("same")]
    [InlineData("interleaved")]
    [InlineData("every")]
    public void TheNextEventIsHeardAcknowledgedAndNothingTakesLong(string packetIds)
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 10");
        var slowest = TimeSpan.Zero;
        var watch = new Stopwatch();
        for (int k = 1; k <= 2000; k++)
        {
            int p = packetIds switch { "same" => 0, "interleaved" => k % 2 == 0 ? 128 : 0, _ => k & 255 };
            watch.Restart();
            rig.Receive($"A9 {p:X2} 17 00 05 10");
            if (k % 100 == 0)
            {
                rig.Step();
            }

            slowest = watch.Elapsed > slowest ? watch.Elapsed : slowest;
        }

        rig.TakeSent();
        byte packet = 1;
        bool isAcknowledged = false;
        for (int frame = 0; frame < 10 && !isAcknowledged; frame++)
        {
            if (frame % 2 == 0)
            {
                rig.Receive($"A9 {packet++:X2} 17 01 05 11");
            }

            watch.Restart();
            rig.Step();
            slowest = watch.Elapsed > slowest ? watch.Elapsed : slowest;
            isAcknowledged = rig.TakeSent(MESSAGE_CODE.EventAck).Any(ack => ack.Split(' ')[3] == "01");
        }

        Assert.True(isAcknowledged, "event 1 never heard acknowledged");
        Assert.Equal(["10", "11"], rig.Payloads());
        Assert.True(slowest < TimeSpan.FromMilliseconds(50), $"slowest {slowest.TotalMilliseconds} ms");
        Assert.False(rig.HasReconnected);
        Assert.Equal(CURRENT_CLIENT_STATE.Connected, rig.Client.clientState);
    }
}
