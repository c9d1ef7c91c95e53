/*
 * Checks the event channel of a connected link in both directions: numbering, resending and
 * acknowledging what the user sends, and ordering, acknowledging and delivering what a console
 * sends. An event packet is 29, packet id, sender's host id (42 for the link, 17 for the console),
 * event id, code and payload; its acknowledgement is 0A with the same packet id, event id and
 * code, and the host id of whoever acknowledges. A resend gets a new packet id but keeps its event
 * id, and both ids are bytes that wrap after 255. Arrival and delivery are separate: Receive may
 * bring an acknowledgement at once, while subscribers hear of an event when a step or
 * ProcessEvents runs.
 */
using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

public sealed class EventChannelTests
{
    /// <summary>
    /// Gives each offered packet its own number, so Offer can tell its acknowledgement from others.
    /// xUnit builds a new instance for each test case, so it starts at 0.
    /// </summary>
    private byte nextPacketId;

    [Fact]
    public void StopAndWaitSendsEachEventWhenTheOneBeforeIsAcknowledged()
    {
        // Without the FirehoseEvents cap, just one event is on the wire at a time.
        using var rig = LinkRig.ConnectedByHand(caps: 0);
        rig.User.Send(Code.DialogReturn, 0x00, 0x80);
        rig.User.Send(Code.Ready);
        rig.User.Send(Code.Withdraw);
        rig.Step();
        Assert.Equal(["29 00 42 00 30 00 80", "29 01 42 00 30 00 80"], rig.TakeSent());

        // The answer to the first packet counts although a resend has followed it.
        rig.Receive("0A 00 17 00 30");
        Assert.Equal(["29 02 42 01 29"], rig.TakeSent());
        // This acknowledges the resend of event 0, which is already released, so it must not
        // release event 1. Only the next line does that and lets event 2 go out.
        rig.Receive("0A 01 17 00 30");
        rig.Receive("0A 02 17 01 29");
        Assert.Equal(["29 03 42 02 2C"], rig.TakeSent());
    }

    [Fact]
    public void AFirehoseHas49EventsOnTheWireFromTheOldestUnacknowledged()
    {
        using var rig = LinkRig.ConnectedByHand();
        Assert.Equal(Enumerable.Range(0, 60), SendMany(rig, 60));
        Assert.Equal(Enumerable.Range(0, 49), SentEventIds(rig));

        // Releasing event 1 does not move the window, which starts at the oldest unacknowledged
        // event: 0 to 48 stay on the wire, less 1. Once 0 is released too, the oldest is 2 and the
        // window reaches 50, so 49 and 50 go out.
        rig.Receive("0A 01 17 01 29");
        rig.Step();
        Assert.Equal([0, .. Enumerable.Range(2, 47)], SentEventIds(rig));
        rig.Receive("0A 00 17 00 29");
        Assert.Equal([49, 50], SentEventIds(rig));
    }

    [Fact]
    public void AnEventThatCannotBeQueuedIsRefusedAndSpendsNoId()
    {
        using var rig = LinkRig.ConnectedByHand(caps: 0);
        // With the five bytes before the payload, 1019 bytes make a packet of 1024, the longest
        // allowed; 1020 is one too many.
        Assert.Equal(-1, rig.User.Send(Code.LogRemote, new byte[1020]));
        // The counts agree with a ring of 32768 bytes in which an event takes two bytes more than
        // its payload: 32 × 1021 leaves 96, too little for another long event but enough for 48
        // empty ones. The second run starts at 32, so the refused event used up no id.
        Assert.Equal([.. Enumerable.Range(0, 32), -1], SendMany(rig, 33, payloadBytes: 1019));
        Assert.Equal([.. Enumerable.Range(32, 48), -1], SendMany(rig, 49));
        rig.User.Channel!.Reset();
        // Here the ids run out and not the bytes: 256 events wait, so no id is free for another.
        // Reset has emptied the queue and set the next id back to 0.
        Assert.Equal([.. Enumerable.Range(0, 256), -1], SendMany(rig, 257));
        Assert.Equal(4, rig.Log.Errors.Count);
    }

    [Fact]
    public void ALateAcknowledgementDoesNotCancelTheNextEventWithThatId()
    {
        using var rig = LinkRig.ConnectedByHand(caps: 0);
        SendMany(rig, 256);
        rig.Receive("0A 00 17 00 29");
        Assert.Equal(0, rig.User.Send(Code.Withdraw));
        // The first round repeats the acknowledgement that released the old event 0, while the new
        // one with that id still waits behind 1 to 255 and has not been sent. The other rounds
        // release those one by one, until the Withdraw (2C) goes out as the last packet.
        for (int id = 0; id < 256; id++)
        {
            rig.Receive($"0A {id:X2} 17 {id:X2} 29");
        }

        Assert.Equal("29 00 42 00 2C", rig.TakeSent()[^1]);
        Assert.Equal(1, rig.User.Channel!.NumEventsWaiting);
    }

    /// <summary>After a travel the channel starts its ids afresh; a late copy of the old server's acknowledgement names one.</summary>
    [Fact]
    public void AnAcknowledgementOfAPacketSentBeforeTheEventWasReleasesNothing()
    {
        using var rig = LinkRig.ConnectedByHand();
        Assert.Equal(0, rig.User.Send(Code.Withdraw));
        string first = rig.TakeSent(MESSAGE_CODE.Event).Single();
        // Characters 3 to 5 of the hex text are the packet id. After the reset the event id and
        // code are the same as before, so the packet id alone shows which of the two events is
        // meant.
        rig.Receive($"0A {first[3..5]} 17 00 2C");
        Assert.Equal(0, rig.User.Channel!.NumEventsWaiting);

        rig.User.Channel.Reset();
        Assert.Equal(0, rig.User.Send(Code.Withdraw));
        string second = rig.TakeSent(MESSAGE_CODE.Event).Single();
        rig.Receive($"0A {first[3..5]} 17 00 2C");
        Assert.Equal(1, rig.User.Channel.NumEventsWaiting);

        rig.Receive($"0A {second[3..5]} 17 00 2C");
        Assert.Equal(0, rig.User.Channel.NumEventsWaiting);
    }

    [Fact]
    public void EventsAreDeliveredOnceAndInOrderAndAnOversizedOneIsSkipped()
    {
        using var rig = LinkRig.ConnectedByHand();
        // The repeated 2 is acknowledged again, as its sender may have missed the first answer.
        // Only 0 is delivered, because 1 is missing.
        Assert.All(new[] { 0, 2, 2, 4 }, id => Assert.True(Offer(rig, id)));
        rig.Step();
        Assert.Equal([0], DeliveredIds(rig));

        // Event 3 is one byte too long but is acknowledged all the same, and its place counts as
        // filled; otherwise the console would go on resending it and 4 would never be delivered.
        Assert.True(Offer(rig, 3, packetBytes: 1025) && Offer(rig, 0) && Offer(rig, 1, packetBytes: 1024));
        rig.Step();
        Assert.Equal([0, 1, 2, 4], DeliveredIds(rig));

        // The console's developer hears why, once for each code.
        Assert.True(Offer(rig, 5, packetBytes: 3018));
        rig.Step();
        Assert.Equal([0, 1, 2, 4], DeliveredIds(rig));
        var warning = Assert.Single(rig.Log.Warnings, line => line.Contains("longer than", StringComparison.Ordinal));
        Assert.EndsWith("Event Debug0 of 1025 bytes is longer than the 1024 bytes that an event packet may have, and is dropped.", warning);
    }

    [Theory]
    [InlineData(250, 49, true, true)] // 54 ahead of the first missing one
    [InlineData(10, 74, true, true)] // 63 ahead
    [InlineData(10, 75, false, false)] // 64 ahead: further than a console keeps events on the wire, so a copy of another server's
    [InlineData(200, 0, true, true)] // 55 ahead
    [InlineData(250, 200, true, false)] // 50 behind: it has come already
    [InlineData(50, 255, false, false)] // 51 behind, where nothing has come since the channel started
    [InlineData(10, 138, false, false)] // 128 ahead, or as well 128 behind
    [InlineData(250, 122, false, false)]
    public void AnIdIsAcknowledgedOnlyWhenItIsKeptOrSurelyOld(int last, int id, bool isAcknowledged, bool isKept)
    {
        using var rig = LinkRig.ConnectedByHand();
        // Everything up to last is delivered first, so the first missing id is last + 1.
        OfferAndDeliver(rig, from: 0, count: last + 1);
        Assert.Equal(isAcknowledged, Offer(rig, id));

        // Fills the gap up to the id before the offered one, counting modulo 256: for last 250 and
        // id 49 that is 54 events, 251 to 48. If the offered event was kept, it comes out right
        // behind them; if not, the last one delivered is id - 1.
        OfferAndDeliver(rig, from: last + 1, count: (byte)(id - last - 1));
        Assert.Equal(isKept, DeliveredIds(rig)[^1] == id);
    }

    [Fact]
    public void EventsThatArriveWhileTheFrameLagsAreNeverTakenForOldOnes()
    {
        using var rig = LinkRig.ConnectedByHand();
        OfferAndDeliver(rig, from: 0, count: 128);

        // No frame runs meanwhile: 127 events wait, and the next ids lie as far behind the last one delivered as ahead of it.
        Assert.All(Enumerable.Range(128, 127), id => Assert.True(Offer(rig, id)));
        // An acknowledged event is not sent again, so acknowledging an id that might be taken for
        // an old one would lose it. Refusing leaves it to the console to repeat it, which works
        // once the step has moved delivery on.
        Assert.All(Enumerable.Range(0, 24).Prepend(255), id => Assert.False(Offer(rig, id)));
        Assert.True(Offer(rig, 200));
        rig.Step();
        Assert.All(Enumerable.Range(0, 24).Prepend(255), id => Assert.True(Offer(rig, id)));
        rig.Step();

        Assert.Equal([.. Enumerable.Range(0, 256), .. Enumerable.Range(0, 24)], DeliveredIds(rig));
    }

    [Fact]
    public void TheMissingEventGetsThroughARingFullOfItsSuccessors()
    {
        using var rig = LinkRig.ConnectedByHand();
        // Offered from 33 down to 2, so nothing can be delivered and the long packets fill the
        // ring.
        Assert.All(Enumerable.Range(2, 32).Reverse(), id => Assert.True(Offer(rig, id, packetBytes: 1024)));
        Assert.False(Offer(rig, 1));
        // Event 0 has to get in despite the full ring, since its successors can only leave after
        // it. Once it is delivered, 1 is the missing one and is let in the same way.
        OfferAndDeliver(rig, from: 0, count: 2);

        Assert.Equal(Enumerable.Range(0, 34), DeliveredIds(rig));
    }

    /// <summary>
    /// The server sends 0 and 2 to 5, and keeps its heartbeat: its 1 comes after the given time, or never, as where the console
    /// took an acknowledgement of another server's event of that id for its own. The events behind the gap were acknowledged
    /// and can be neither delivered nor dropped: once the gap has stayed open for 10 s, the link connects afresh, and not before.
    /// </summary>
    [Theory]
    [InlineData(9.5, false)]
    [InlineData(null, true)]
    public void AGapThatNeverFillsBehindAcknowledgedEventsHasTheLinkConnectAfresh(double? secondsToTheMissingOne, bool isReconnecting)
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 10");
        for (int id = 2; id <= 5; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        // Each round brings a sign of life from the server, so silence cannot be what makes the
        // link reconnect.
        for (double seconds = 0; seconds < 11; seconds += 0.5)
        {
            // Halves are exact in a double, so the comparison meets 9.5 precisely; a null equals
            // no number, so event 1 then never comes.
            if (secondsToTheMissingOne == seconds)
            {
                rig.Receive("A9 06 17 01 05 11");
            }

            rig.Receive("85 00");
            rig.Wait(0.5);
        }

        Assert.Equal(isReconnecting, rig.HasReconnected);
        Assert.Equal(isReconnecting ? ["10"] : ["10", "11", "12", "13", "14", "15"], rig.Payloads());
    }

    [Fact]
    public void ASubscriberThatFailsOrReadsPastTheEndStopsNobodyElse()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.ExpectsExceptions = true;
        var seen = new List<int>();
        rig.User.Channel!.OnNetworkEvent += _ => throw new InvalidOperationException("Broken subscriber");
        // The reader starts at the code, so the first event gives 5 + 0x0100 = 0x105. The second
        // has one byte after its code where two are read, so this fails before Add runs. The last
        // subscriber still gets 5 and 6, because each one reads from the start.
        rig.User.Channel.OnNetworkEvent += reader => seen.Add(reader.ReadByte() + reader.ReadInt16());
        rig.User.Channel.OnNetworkEvent += reader => seen.Add(reader.ReadByte());
        rig.Receive("29 00 17 00 05 00 01");
        rig.Receive("29 01 17 01 06 00");
        rig.Step();

        Assert.Equal([0x105, 5, 6], seen);
        Assert.Equal(2, rig.Log.Exceptions.Count(line => line.Contains("Broken subscriber", StringComparison.Ordinal)));
        Assert.Single(rig.Log.Warnings);
    }

    [Fact]
    public void PollingTakesEventsInPlaceOfTheSubscribers()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("29 00 17 01 06");
        rig.Receive("29 01 17 00 05");

        // Poll puts the events in order itself, without a step: 5 belongs to event 0, which
        // arrived second. The null shows that nothing is left.
        Assert.Equal([5, 6, null], Enumerable.Range(0, 3).Select(_ => (int?)rig.User.Channel!.Poll()?.ReadByte()));
        Assert.Empty(rig.User.Events);
    }

    [Fact]
    public void ADetachedChannelDoesNothing()
    {
        using var rig = LinkRig.ConnectedByHand();
        Action? noTick = null;
        rig.User.Send(Code.Ready);
        Offer(rig, 0);
        rig.User.Channel!.Detach(ref noTick);

        // One event was waiting to go out and one to be delivered when the channel was detached.
        // Offer also empties the sent list, so the check below sees only what is sent from here
        // on.
        Assert.False(Offer(rig, 1));
        Assert.Equal(-1, rig.User.Send(Code.Ready));
        rig.Step(10);
        Assert.Empty(rig.TakeSent());
        Assert.Empty(rig.User.Events);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(true, 3)]
    public void AThousandEventsEachWaySurviveADreadfulNetwork(bool isFirehose, int seed)
    {
        const int total = 1000;
        using var rig = new LinkRig(seed: seed);
        rig.Network.IsRecording = false;
        rig.Network.Conditions = NetworkConditions.Dreadful;
        var console = rig.Connect(new ConsoleOptions().Without(isFirehose ? 0 : NodeCaps.FirehoseEvents));
        for (int i = 0; i < total; i++)
        {
            console.Send(Code.Debug0, BitConverter.GetBytes(i));
        }

        int numSent = 0;
        rig.WaitUntil(
            () =>
            {
                // Send would refuse an event while 256 wait, and numSent would count it anyway, so
                // a number would be missing at the end. The loop therefore stops at the limit and
                // goes on when acknowledgements have made room. The 1000 events take the ids round
                // more than three times.
                while (numSent < total && rig.User.Channel!.NumEventsWaiting < 256)
                {
                    rig.User.Send(Code.Debug0, BitConverter.GetBytes(numSent++));
                }

                return console.Controller.IsIdle && rig.User.Channel!.NumEventsWaiting == 0;
            },
            seconds: isFirehose ? 120 : 600);
        // Gives late copies time to arrive, so that an event delivered twice would show in the
        // lists.
        rig.Wait(1);

        Assert.Equal(Enumerable.Range(0, total), rig.User.Events.Select(received => received.Read().ReadInt32()));
        Assert.Equal(Enumerable.Range(0, total), console.Controller.Events.Select(received => received.Read().ReadInt32()));
    }

    /// <summary>
    /// Returns what Send gave for each event: its id, or -1 where it was refused.
    /// </summary>
    private static int[] SendMany(LinkRig rig, int count, int payloadBytes = 0) =>
        [.. Enumerable.Range(0, count).Select(_ => rig.User.Send(Code.Ready, new byte[payloadBytes]))];

    /// <summary>
    /// The event id is the fourth byte of a packet. Taking the packets removes them, so the next
    /// call sees newer ones only.
    /// </summary>
    private static int[] SentEventIds(LinkRig rig) => [.. rig.TakeSent(MESSAGE_CODE.Event).Select(hex => LinkRig.Bytes(hex)[3])];

    /// <summary>
    /// Reads the id from the payload, where Offer puts it, so it fits only events sent that way.
    /// </summary>
    private static int[] DeliveredIds(LinkRig rig) => [.. rig.User.Events.Select(received => received.Payload[0])];

    /// <summary>Sends an event whose payload begins with its id, and says whether it was acknowledged.</summary>
    private bool Offer(LinkRig rig, int id, int packetBytes = 6)
    {
        byte packetId = nextPacketId++;
        // Five bytes stand before the payload and the id is its first byte, so packetBytes must be
        // at least 6. The cast lets callers count on past 255: 256 goes out as id 0.
        rig.Receive([0x29, packetId, 0x17, (byte)id, 0xF0, (byte)id, .. new byte[packetBytes - 6]]);
        return rig.TakeSent().Contains($"0A {packetId:X2} 42 {(byte)id:X2} F0");
    }

    private void OfferAndDeliver(LinkRig rig, int from, int count)
    {
        foreach (int id in Enumerable.Range(from, count))
        {
            Assert.True(Offer(rig, id));
            // Delivers after each event, so that the next one is offered with nothing waiting.
            rig.User.Channel!.ProcessEvents();
        }
    }
}
