/*
 * Plays the console by hand: each test delivers messages written as hex and compares the
 * controller's answers and the outcome of its request. The constructor makes the request as
 * transfer 7, so every test starts with a receiver waiting for its announcement. The usual course
 * is Info, answered by Begin, then packets, then End, answered by Done or by a list of missing
 * packets. The strings in outcomes hold either the received bytes or the word failed.
 */
using Kesp.Halvo;
using Kesp.Harness;

namespace Kesp.Tests;

/// <summary>The controller pulls a blob; unless a test says otherwise it is 01 02 03 04 05 in packets of two bytes.</summary>
public sealed class BlobReceivingTests : IDisposable
{
    /// <summary>
    /// Length and packet size are little-endian: 5 bytes in packets of 2, so there are three
    /// packets and the last holds one byte.
    /// </summary>
    private const string Info = "40 07 05 00 00 00 02 00 00 00 00 00", End = "42 07 05 00 00 00";
    /// <summary>
    /// After the transfer number come a 16-bit index, the data and a checksum, the low byte of the
    /// sum of index and data: 01 + 00 + 03 + 04 = 08.
    /// </summary>
    private const string Packet0 = "06 07 00 00 01 02 03", Packet1 = "06 07 01 00 03 04 08", Packet2 = "06 07 02 00 05 07";
    private const string Begin = "41 07", Done = "44 07", Abort = "34 07";

    private readonly LogCapture log = new();
    private readonly ScriptedChannel console = new() { idXferNext = 7 };
    private readonly List<string> outcomes = [];
    private readonly BlobXfer xfer;

    public BlobReceivingTests()
    {
        xfer = new(new NetworkEventXferShared(console), console, null, null);
        Request();
        // Taking the request out of the channel leaves only later answers for the tests to
        // compare.
        Assert.Equal(["3F 07 01 02 03 04 01"], console.TakeSent());
    }

    public void Dispose() => log.Dispose();

    [Theory]
    [InlineData("00 00 00 00", "01 02 03 04 05")]
    [InlineData("03 0C 0F 00", "01 02 03 04 05")]
    [InlineData("04 0C 0F 00", "failed")]
    public void PacketsInAnyOrderMakeTheBlobAndItsHashDecides(string hash, string outcome)
    {
        console.Deliver("40 07 05 00 00 00 02 00" + hash);
        console.DeliverDatagrams(Packet2, Packet0, Packet0, Packet1);
        console.Deliver(End);

        // Done is sent whether or not the hash fits; only the outcome tells the difference.
        Assert.Equal([Begin, Done], console.TakeSent());
        Assert.Equal([outcome], outcomes);
    }

    [Theory]
    [InlineData("06 07 01 00 03 04 09")] // wrong checksum
    [InlineData("06 06 01 00 03 04 08")] // another transfer
    [InlineData("06 07 01 00 03 04")] // too short
    [InlineData("06 07 01")]
    [InlineData("06 07 03 00 03 04 0A")] // beyond the end
    [InlineData("06 07 00 80 03 00")] // claims to be the last, with a wrong checksum
    [InlineData("06 07 01 80 03 04 05 8D")] // claims to be the last, longer than a packet
    [InlineData("06 07 02 80 03 04 89")] // claims to be the last, running over the end
    [InlineData("06 07 FF FF 03 01")] // claims to be the last, far beyond the end
    public void AnUnusablePacketChangesNothingAndIsAskedForAgain(string packet)
    {
        // The packets that claim to be the last carry correct checksums, save the first of them,
        // so other checks must reject them. Packet 1 has to stay missing in every case, which the
        // request 43 with count 1 and index 1 shows.
        console.Deliver(Info);
        console.DeliverDatagrams(Packet0, Packet2, packet);
        console.Deliver(End);
        console.DeliverDatagrams(Packet1);
        console.Deliver(End);

        Assert.Equal([Begin, "43 07 01 01 00", Done], console.TakeSent());
        Assert.Equal(["01 02 03 04 05"], outcomes);
    }

    [Fact]
    public void ManyMissingPacketsAreAskedForInRoundsOf255()
    {
        console.Deliver("40 07 2C 01 00 00 01 00 00 00 00 00", "42 07 2C 01 00 00");
        // The count is a single byte, so one message names at most 255 packets. Of 300, the second
        // round asks for the other 45 (2D), beginning with index 255 (FF 00).
        Assert.Equal("43 07 FF" + string.Concat(Enumerable.Range(0, 255).Select(i => $" {i:X2} 00")), console.TakeSent()[1]);

        console.DeliverDatagrams([.. Enumerable.Range(0, 255).Select(i => $"06 07 {i:X2} 00 00 {i:X2}")]);
        console.Deliver("42 07 2C 01 00 00");
        Assert.StartsWith("43 07 2D FF 00 00 01 01 01", Assert.Single(console.TakeSent()));
    }

    [Fact]
    public void AStreamThatEndsShortIsCutToItsNewLength()
    {
        console.Deliver(Info);
        // The top bit of the index marks the last packet of a resized blob: 01 80 is packet 1,
        // which here holds one byte, not two.
        console.DeliverDatagrams(Packet0, "06 07 01 80 03 84");
        console.Deliver("46 07 03 00 00 00", "42 07 03 00 00 00");

        Assert.Equal(["01 02 03"], outcomes);
    }

    [Fact]
    public void DataMayComeAsEvents()
    {
        // The same packets as above, sent as event 51 with a zero after the checksum.
        console.Deliver(Info, "51 07 00 00 01 02 03 00", "51 07 01 80 03 84 00", "46 07 03 00 00 00", "42 07 03 00 00 00");

        Assert.Equal(["01 02 03"], outcomes);
    }

    [Theory]
    [InlineData(Abort, "40 07 FF FF FF FF 00 04 00 00 00 00")] // a negative length
    [InlineData(Abort, "40 07 05 00 00 00 00 00 00 00 00 00")] // packets of no bytes
    [InlineData(Abort, "40 07 05 00 00 00 00 80 00 00 00 00")] // packets of a negative size
    [InlineData(Abort, "40 07 01 80 00 00 01 00 00 00 00 00")] // 32769 packets
    [InlineData(Abort, "40 07 01 00 00 04 FF 7F 00 00 00 00")] // 64 MiB and a byte
    [InlineData(Abort, "46 07 05 00 00 00")] // resized before it was announced
    [InlineData(Abort, Info, "46 07 FF FF FF 7F")]
    [InlineData(Done, Info, "42 07 06 00 00 00")] // ends larger than announced
    [InlineData(Done, Info, "42 07 FF FF FF FF")]
    [InlineData(null, "45 07")] // not found
    public void AnImpossibleBlobFailsAndFreesTheReceiver(string? lastAnswer, params string[] events)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        console.Deliver(events);

        // A bound of 1 MiB shows that an announced length is checked before memory is set aside
        // for it.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        // Null stands for no answer at all, as when the console reports the blob as not found.
        Assert.Equal(lastAnswer, console.TakeSent().LastOrDefault());
        Assert.Equal(["failed"], outcomes);
        // A new request is accepted only when the receiver is free; while a transfer runs it
        // returns false.
        Assert.True(Request());
    }

    [Fact]
    public void AResetAbortsAndNothingOfTheOldTransferCountsAfterIt()
    {
        Assert.False(Request());
        xfer.Reset();
        Request();
        console.Deliver(Info, "45 07");

        // No Begin follows, so the announcement for transfer 7 was ignored, and its "not found"
        // did not end transfer 9.
        Assert.Equal([Abort, "3F 09 01 02 03 04 01"], console.TakeSent());
        Assert.Empty(outcomes);
        Assert.True(log.Has("spurious event: xferID of 7 MISMATCHES current 9"));
    }

    [Fact]
    public void ADisposedTransferHearsNothing()
    {
        console.Deliver(Info);
        xfer.Dispose();
        console.DeliverDatagrams(Packet0);
        // The last event is a request from the console, so the sending side must be silent as
        // well.
        console.Deliver(End, "3F 01 00 00 00 00 01");

        Assert.Equal([Begin], console.TakeSent());
        Assert.Equal(0, xfer.receiveXfer.bytesReceivedBlob);
    }

    /// <summary>
    /// The hash goes out little-endian, as 01 02 03 04.
    /// </summary>
    private bool Request() => xfer.RequestBlob(
        "blob", 0x04030201, false, data => outcomes.Add(data.didXferSucceed ? ScriptedChannel.Hex(data.blobBytes) : "failed"));
}
