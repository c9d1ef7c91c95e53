/*
 * Exercises ReliComm's sender and receiver datagram by datagram, comparing exact bytes in hex
 * under a clock that moves only when a test advances it. All tests but the last build them on a
 * Wire, which records what is sent and passes what a test receives straight to the handler
 * registered last, so a sender or receiver must exist before anything is received. The last test
 * goes through LinkRig and its console instead. In the datagrams here the second byte is the
 * packet id, and the third is 42 on the way out and 17 (23) on the way in.
 */
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

public sealed class ReliableChannelTests
{
    private readonly ManualClock clock = new();

    [Fact]
    public void AStateGoesOnceThenIsRepeatedWithBackOffUntilAcknowledged()
    {
        var wire = new Wire();
        var sender = NewSender(wire);
        // The last byte is left out of the comparison, so the loop's changing byte makes no new
        // state, and the repeats still carry the A0 of this first send.
        sender.Send([1, 2, 0xA0], 3, endBytesSkipCompare: 1);
        var times = new List<int>();
        for (int ms = 1; ms <= 1000; ms++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(1));
            int before = wire.Sent.Count;
            sender.Send([1, 2, (byte)ms], 3, endBytesSkipCompare: 1);
            times.AddRange(Enumerable.Repeat(ms, wire.Sent.Count - before));
        }

        // A slot is 10 ms here. An id is spent on every call, sent or not.
        Assert.Equal(["0B00420102A0", "2B01420102A0", "2B06420102A0"], wire.Sent[..3]);
        int[] gaps = [.. times.Zip(times.Skip(1), (earlier, later) => later - earlier)];
        // Each wait is half a slot plus whole slots, 5 + 10k ms: k is 0 or 1 for this second wait
        // and reaches 3 once the back-off has grown.
        Assert.Contains(gaps[1], new[] { 5, 15 });
        Assert.Equal([5, 15, 25, 35], gaps.Distinct().Order());

        // Characters 2 and 3 of the hex are the last datagram's packet id; the acknowledgement
        // echoes it with the two bytes that are compared.
        wire.Receive($"0C {wire.Sent[^1][2..4]} 17 01 02");
        wire.Sent.Clear();
        clock.Advance(1);
        Assert.Equal(0, sender.Send([1, 2, 9], 3, endBytesSkipCompare: 1));
        sender.Send([1, 3, 9], 3, endBytesSkipCompare: 1);
        // The sends before the acknowledgement used ids 0 to 1000 and the call that returned 0
        // took none, so this is 1001, which wraps to 233 (E9). A new state goes out without the 20
        // bit that marks repeats.
        Assert.Equal(["0BE942010309"], wire.Sent);
    }

    [Fact]
    public void TheAcknowledgementOfAnEarlierStateDoesNotEndTheRepeats()
    {
        var wire = new Wire();
        var sender = NewSender(wire);
        foreach (byte state in new byte[] { 1, 1, 2, 2 })
        {
            clock.Advance(0.016);
            sender.Send([state], 1);
        }

        // The four calls took ids 0 to 3, so this answers state 1 when the sender has already
        // moved on to 2.
        wire.Receive("0C 01 17 01 00");
        Assert.False(sender.WasAckReceived);
        wire.Receive("0C 03 17 02 00");
        Assert.True(sender.WasAckReceived);
    }

    [Fact]
    public void TheBackOffHoldsForASecondAfterAResend()
    {
        var sender = NewSender(new Wire());
        (bool DidResend, double Seconds)[] steps =
            [(true, 0), (true, 0), (true, 0), (false, 0.9), (false, 0.2), (false, 0), (false, 0)];
        int[] collisions = [.. steps.Select(step =>
        {
            clock.Advance(step.Seconds);
            sender.UpdateExponentialBackoff(step.DidResend);
            return sender.collisions;
        })];

        // Resends raise the count to a cap of 2. At 0.9 s it holds; at 1.1 s it starts to drop by
        // one on each call without a resend, down to 0.
        Assert.Equal([1, 2, 2, 2, 1, 0, 0], collisions);
    }

    /// <summary>
    /// Freshness is not the distance modulo 256: a higher id is fresh unless the last is below 50
    /// and the id above 200, and a lower one is stale unless the last is above 200 and the id below
    /// 50. So 201 then 49 is a wrap, but 200 then 0 is old.
    /// </summary>
    [Theory]
    [InlineData(0, 200, true)]
    [InlineData(49, 201, false)]
    [InlineData(49, 49, false)]
    [InlineData(50, 255, true)]
    [InlineData(200, 0, false)]
    [InlineData(201, 49, true)]
    [InlineData(230, 50, false)]
    [InlineData(230, 231, true)]
    [InlineData(255, 0, true)]
    public void OnlyFreshPacketsAreAcknowledged(byte last, byte id, bool isFresh)
    {
        var wire = new Wire();
        NewReceiver(wire).onPacketArrived += _ => true;
        // Without the 20 bit this asks for no acknowledgement; it only sets the last id seen.
        wire.Receive($"09 {last:X2} 17");
        wire.Receive($"29 {id:X2} 17 AB");

        Assert.Equal(isFresh ? [$"0A{id:X2}42AB00"] : [], wire.Sent);
    }

    [Fact]
    public void WhatNobodyAcceptsIsNotAcknowledged()
    {
        var wire = new Wire();
        var receiver = NewReceiver(wire);
        wire.Receive("29 00 17 00 05");
        receiver.onPacketArrived += _ => false;
        wire.Receive("29 01 17 00 05");

        Assert.Empty(wire.Sent);
    }

    [Fact]
    public void AReliableConnectionNeedsNoFlagsRepeatsOrFreshness()
    {
        var wire = new Wire { isReliable = true };
        var sender = NewSender(wire);
        sender.Send([7], 1);
        sender.Send([7], 1);
        Assert.Equal(["0B004207"], wire.Sent);

        int arrived = 0;
        NewReceiver(wire).onPacketArrived += _ => ++arrived > 0;
        wire.Receive("09 05 17");
        // Id 4 after 5 would be stale on an unreliable connection.
        wire.Receive("09 04 17");
        Assert.Equal(2, arrived);
    }

    [Fact]
    public void ThePitchStreamReachesTheConsoleOnlyWhileConnected()
    {
        using var rig = new LinkRig();
        var console = rig.Connect();
        using var sender = rig.Client.OpenSender(10, MESSAGE_CODE.MicData, MESSAGE_CODE.MicDataAck, ReliComm.CommType.volatileState);
        for (int i = 0; i < 5; i++)
        {
            sender.Send(LinkRig.Bytes("01 00801B00 FFFF"), 7);
            rig.Step();
        }

        Assert.Equal([new PitchReport(440, 1)], console.Controller.Pitches);
        rig.Client.BeginServerTravel();
        // A changed state would go out at once on a connected link, so the count below is taken
        // after it to show that nothing was added.
        sender.Send(LinkRig.Bytes("01 00000000 0000"), 7);
        Assert.Equal(2, rig.TakeSent(MESSAGE_CODE.MicData).Length);
    }

    private static ReliComm.Receiver NewReceiver(Wire wire) =>
        new(wire, 0x0142, 23, MESSAGE_CODE.Event, MESSAGE_CODE.EventAck, ReliComm.CommType.orderedEvents);

    private ReliComm.Sender NewSender(Wire wire) =>
        new(10, wire, 0x0142, 23, MESSAGE_CODE.MicData, MESSAGE_CODE.MicDataAck, ReliComm.CommType.volatileState, clock, new(1));

    private sealed class Wire : ReliComm.ICommConnection
    {
        private ReliComm.PacketArrivedHandler? handler;

        public bool isReliable { get; init; }

        public List<string> Sent { get; } = [];

        public void Receive(string hex) => handler!(LinkRig.Bytes(hex));

        /// <summary>
        /// There is one slot: a receiver built on a sender's wire takes over what arrives.
        /// </summary>
        public void SetReceiveHandler(ReliComm.PacketArrivedHandler handler, MESSAGE_CODE idChannel) => this.handler = handler;

        public void Send(ReadOnlySpan<byte> dgram, int bytes) => Sent.Add(Convert.ToHexString(dgram[..bytes]));

        public void Dispose() => handler = null;
    }
}
