using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// The channel's own home resending what waits in doubt off its run while the way back to it loses many of the controller's
/// acknowledgements, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05). The homes
/// are those of <see cref="IdleHomeBesideALeftHome"/>.
/// </summary>
public sealed class AServersOwnResendsOverALossyWayBackTests
{
    /// <summary>
    /// Home 1, left behind, has replayed its 6 to 13 once, under packet ids 0E to 15, and stopped. Home 2 then sends the given
    /// events (home 1's very content) at once, each under its next packet id from 07 on, and resends what it has not heard
    /// acknowledged every 0.25 s, all of it in each resend, each under its next packet id or, where given, as the very
    /// datagram that first got through, under the same packet id. Its sends are lost up to packet id 15; from then on the
    /// network loses the given number of every few acknowledgements that the controller sends, counted one by one. Home 2's
    /// content is home 1's, or its own where given.
    /// </summary>
    /// <remarks>
    /// Home 2 knows its events by id and code alone, as the console does, and is the only one sending; the way back is lossy
    /// but lets one acknowledgement in a few through. Each of its events is to be delivered, in order, and heard
    /// acknowledged within 4 s of its first send getting through, and the link must not connect afresh.
    /// </remarks>
    [Theory]
    [InlineData(new[] { 6 }, 2, 3, false)]
    [InlineData(new[] { 6, 7 }, 2, 3, false)]
    public void AHomesOwnResentEventsOffItsRunAreHeardAcknowledgedOverALossyWayBack(
        int[] ids, int lostOf, int every, bool isLike = true, bool isSamePacketId = false)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isLike);
        int home2sBase = IdleHomeBesideALeftHome.Home2sBase(isLike);
        byte replayed = 0x0E;
        IdleHomeBesideALeftHome.ReplayHome1sLast(rig, ref replayed);
        rig.Wait(0.3);
        rig.TakeSent();
        var unacknowledged = new SortedSet<int>(ids);
        byte packet = 0x07;
        int throughFrame = -1, ackedFrame = -1, numAcks = 0;
        var firstThrough = new Dictionary<int, byte>();
        for (int frame = 0; frame < 60 * 30 && (ackedFrame < 0 || rig.Payloads().Length < ids.Length); frame++)
        {
            if (frame % 15 == 0)
            {
                foreach (int id in unacknowledged)
                {
                    byte sentAs = isSamePacketId && packet > 0x15 ? firstThrough.GetValueOrDefault(id, packet) : packet;
                    if (packet > 0x15)
                    {
                        throughFrame = throughFrame < 0 ? frame : throughFrame;
                        firstThrough.TryAdd(id, sentAs);
                        rig.Receive($"A9 {sentAs:X2} 17 {id:X2} 05 {home2sBase + id:X2}");
                    }

                    packet += (byte)(sentAs == packet ? 1 : 0);
                }
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            TakeAcknowledgements(rig, unacknowledged, ref numAcks, lostOf, every);

            ackedFrame = ackedFrame < 0 && unacknowledged.Count == 0 ? frame : ackedFrame;
        }

        string[] expected = [.. ids.Select(id => $"{home2sBase + id:X2}")];
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(
            ackedFrame >= 0 && ackedFrame - throughFrame <= 4 * 60 && rig.Payloads().SequenceEqual(expected),
            $"delivered {string.Join(' ', rig.Payloads())}; unacknowledged after 30 s: {string.Join(' ', unacknowledged)}; all heard {(ackedFrame - throughFrame) / 60.0:F2} s after getting through; {numAcks} acknowledgements sent");
    }

    /// <summary>
    /// Home sends 0 to 8 (10 to 18); the game opens with F0 and sends 1 to 40 (21 to 48); back home, which opens with 0A and
    /// sends 1 to 8 again; the game is launched again. The relaunched game opens with F0 and sends the very same 1 to 40, but
    /// its F0 is lost three times; it resends all that is unacknowledged every 0.25 s. The network loses the given number of
    /// every few acknowledgements that the controller sends, counted one by one. Home, left behind, is silent.
    /// </summary>
    /// <remarks>
    /// Only the relaunched game is sending: all 41 are to be delivered in order, and the game, which knows its events by id and
    /// code, is to hear each acknowledged within 5 s of its first send; the link stays connected.
    /// </remarks>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void EveryEventOfARelaunchedGameIsHeardAcknowledgedOverALossyWayBack(int lostOf, int every)
    {
        const int burst = 40;
        using var rig = LinkRig.ConnectedByHand();
        RelaunchedGame.ToItsRelaunch(rig, burst);

        // The sends of its F0 go under packet ids 0, 41 and 82.
        var unacknowledged = new SortedSet<int>(Enumerable.Range(0, burst + 1));
        int packet = 0, ackedFrame = -1, numAcks = 0;
        for (int frame = 0; frame <= 60 * 20 && (ackedFrame < 0 || rig.Payloads().Length <= burst); frame++)
        {
            if (frame % 15 == 0)
            {
                foreach (int id in unacknowledged)
                {
                    if (!(packet % (burst + 1) == 0 && packet < 3 * (burst + 1)))
                    {
                        rig.Receive($"29 {(byte)packet:X2} 17 {id:X2} 05 {(id == 0 ? 0xF0 : 0x20 + id):X2}");
                    }

                    packet++;
                }
            }

            rig.Step();
            TakeAcknowledgements(rig, unacknowledged, ref numAcks, lostOf, every);

            ackedFrame = ackedFrame < 0 && unacknowledged.Count == 0 ? frame : ackedFrame;
        }

        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.Equal(["F0", .. Enumerable.Range(0x21, burst).Select(payload => $"{payload:X2}")], rig.Payloads());
        Assert.True(
            ackedFrame >= 0 && ackedFrame <= 5 * 60,
            $"unacknowledged after 20 s: {string.Join(' ', unacknowledged)}; all heard {ackedFrame / 60.0:F2} s after the first send; {numAcks} acknowledgements sent");
    }

    /// <summary>
    /// The controller's acknowledgements of this frame reach the server, but for the given number of every few, counted one by
    /// one; the server knows its events by id and code.
    /// </summary>
    private static void TakeAcknowledgements(LinkRig rig, SortedSet<int> unacknowledged, ref int numAcks, int lostOf, int every)
    {
        foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
        {
            string[] fields = ack.Split(' ');
            if (fields[4] == "05" && numAcks++ % every >= lostOf)
            {
                unacknowledged.Remove(Convert.ToInt32(fields[3], 16));
            }
        }
    }
}
