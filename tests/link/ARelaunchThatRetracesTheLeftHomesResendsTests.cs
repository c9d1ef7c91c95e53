using static Kesp.Halvo.PlayerCommsClient;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Datagrams that come again byte for byte: a relaunched home that retraces the left home's sends and resends, packet ids
/// included; a network's late copy; the left home's copies once a travel is announced.
/// </summary>
public sealed class ARelaunchThatRetracesTheLeftHomesResendsTests
{
    /// <summary>
    /// The left home sends 0 to 3 and hears no acknowledgement for <paramref name="deafRounds"/> rounds of resends,
    /// <paramref name="resendFrames"/> frames apart, though the controller acknowledged each send. It is relaunched
    /// <paramref name="gapFrames"/> frames later, with no travel, and the relaunched home sends the same datagrams
    /// under the same packet ids and goes on resending on that schedule what it has not heard acknowledged. It hears
    /// all four acknowledged within <paramref name="maxFrames"/> frames, and nothing is delivered twice: a second at most,
    /// since its sends are copies of what the controller acknowledged until it passes the packet ids that the left home
    /// reached, and the record of one that an id was acknowledged under since holds a second.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 5, 60)]
    [InlineData(3, 5, 5, 60)]
    [InlineData(7, 10, 5, 60)]
    [InlineData(7, 30, 5, 60)]
    [InlineData(7, 2, 7, 60)]
    public void TheRelaunchedHomeIsHeardSoon(int deafRounds, int gapFrames, int resendFrames, int maxFrames)
    {
        using var rig = LinkRig.ConnectedByHand();
        byte packet = 0;
        for (int round = 0; round <= deafRounds; round++)
        {
            for (int id = 0; id <= 3; id++)
            {
                rig.Receive($"A9 {packet++:X2} 17 {id:X2} 05 {0x10 + id:X2}");
            }

            rig.Step(resendFrames);
            rig.TakeSent();
        }

        rig.Step(gapFrames);
        rig.TakeSent();
        var unacknowledged = new SortedDictionary<int, string>();
        packet = 0;
        for (int id = 0; id <= 3; id++)
        {
            unacknowledged[id] = $"17 {id:X2} 05 {0x10 + id:X2}";
            rig.Receive($"A9 {packet++:X2} {unacknowledged[id]}");
        }

        int frame = 0;
        for (frame = 1; frame <= 200 && unacknowledged.Count > 0; frame++)
        {
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }

            if (unacknowledged.Count == 0)
            {
                break;
            }

            rig.Step();
            if (frame % resendFrames == 0)
            {
                foreach (string payload in unacknowledged.Values)
                {
                    rig.Receive($"A9 {packet++:X2} {payload}");
                }
            }
        }

        Console.WriteLine($"deaf {deafRounds} gap {gapFrames} every {resendFrames}: all heard acknowledged after {frame} frames");
        Assert.Empty(unacknowledged);
        Assert.True(frame <= maxFrames, $"all heard acknowledged only after {frame} frames");
        Assert.Equal(["10", "11", "12", "13"], rig.Payloads());
        Assert.False(rig.HasReconnected);
    }

    /// <summary>
    /// A network delivers a copy of an event's datagram, byte for byte, <paramref name="lateFrames"/> frames after the
    /// original, with frames running, home heartbeating, or with the frame held meanwhile. The copy delivers nothing; it is
    /// acknowledged again only once the original's acknowledgement, the id's last, is 10 s old.
    /// </summary>
    [Theory]
    [InlineData(3, false, 0)]
    [InlineData(30, false, 0)]
    [InlineData(70, false, 0)]
    [InlineData(540, false, 0)]
    [InlineData(660, false, 1)]
    [InlineData(30, true, 0)]
    [InlineData(70, true, 0)]
    [InlineData(660, true, 1)]
    public void ALateCopyIsAcknowledgedAgainOnlyOnceTheOriginalsIsOld(int lateFrames, bool isFrameHeld, int acksOfTheCopy)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 3; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.TakeSent();
        if (isFrameHeld)
        {
            rig.Device.Clock.Advance(lateFrames * LinkRig.FrameSeconds);
        }
        else
        {
            for (int frame = 0; frame < lateFrames; frame++)
            {
                IdleHomeBesideALeftHome.Heartbeat(rig, frame);
                rig.Step();
            }
        }

        rig.Receive("A9 02 17 02 05 12");
        rig.Step();
        Assert.Equal(acksOfTheCopy, rig.TakeSent(MESSAGE_CODE.EventAck).Length);
        Assert.Equal(["10", "11", "12", "13"], rig.Payloads());
    }

    /// <summary>
    /// Once a travel is announced the left home's last datagrams come again byte for byte, within moments of the
    /// originals: none is acknowledged again. The game then opens and sends 1 to 3 under the packet ids that follow its
    /// opening; each is delivered once, in order, and acknowledged.
    /// </summary>
    [Fact]
    public void TheLeftHomesCopiesOnATravelAreNotAcknowledgedAndTheGameIsHeard()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Wait(1.6);
        for (int id = 0; id <= 3; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.TakeSent();
        rig.Client.BeginServerTravel();
        rig.Step();
        for (int id = 1; id <= 3; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        int numAcksOfTheCopies = rig.TakeSent(MESSAGE_CODE.EventAck).Length;
        rig.Receive("29 00 17 00 05 0A");
        rig.Step(2);
        rig.Receive("29 01 17 00 05 0A");
        rig.Step();
        var unacknowledged = new SortedSet<int> { 1, 2, 3 };
        for (int id = 1; id <= 3; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {0x30 + id:X2}");
        }

        byte packet = 5;
        for (int frame = 1; frame <= 120 && unacknowledged.Count > 0; frame++)
        {
            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }

            if (frame % 5 == 0)
            {
                foreach (int id in unacknowledged)
                {
                    rig.Receive($"29 {packet++:X2} 17 {id:X2} 05 {0x30 + id:X2}");
                }
            }
        }

        rig.Step(10);
        Console.WriteLine($"copies acknowledged {numAcksOfTheCopies}; unacknowledged [{string.Join(' ', unacknowledged)}];"
            + $" delivered [{string.Join(' ', rig.Payloads())}]; {rig.Client.clientState}\n"
            + string.Join('\n', rig.Log.Warnings));
        Assert.Equal(0, numAcksOfTheCopies);
        Assert.Empty(unacknowledged);
        Assert.Equal(["10", "11", "12", "13", "0A", "31", "32", "33"], rig.Payloads());
        Assert.False(rig.HasReconnected);
    }
}
