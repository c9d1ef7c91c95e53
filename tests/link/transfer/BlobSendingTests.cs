/*
 * Plays a console that pulls a blob from the controller, and checks the events and datagrams sent
 * in reply. Offer builds a BlobXfer on the current console with a blob stored under hash 1; the
 * tests then deliver Request and Begin and call Update once for each frame. Data leaves only in
 * Update, so an expectation depends on how many frames have run. TakeSent and TakeDatagrams empty
 * their lists, so each check sees only what is new.
 */
using System.Net.Sockets;
using Kesp.Halvo;
using Kesp.Harness;
using static Kesp.Tests.ScriptedChannel;

namespace Kesp.Tests;

/// <summary>The console pulls a blob whose bytes are all 01, as transfer 7.</summary>
public sealed class BlobSendingTests : IDisposable
{
    private const string Request = "3F 07 01 00 00 00 01", Begin = "41 07";
    private const float Frame = 1 / 60f;

    private readonly LogCapture log = new();
    private readonly List<bool> outcomes = [];
    /// <summary>
    /// Not read-only, since one test replaces it; that has to happen before Offer, which hands it
    /// to the transfer.
    /// </summary>
    private ScriptedChannel console = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void ABlobGoesOutInPacketsAndWhatIsMissingGoesAgain()
    {
        var xfer = Offer(2500);
        console.Deliver("3F 06 02 00 00 00 01", Request);
        xfer.Update(Frame, 1);
        // Hash 2 is unknown and is answered with 45. For the blob, C4 09 is 2,500 and 00 04 the
        // packet size, 1,024. No data goes out before a Begin.
        Assert.Equal(["45 06", "40 07 C4 09 00 00 00 04 DD CC BB AA"], console.TakeSent());
        Assert.Empty(console.Datagrams);

        // This Begin names transfer 63, yet the data of transfer 7 starts.
        console.Deliver("41 63");
        xfer.Update(Frame, 1);
        Assert.Equal(["06 07 00 00 + 1024 + 00", "06 07 01 00 + 1024 + 01", "06 07 02 00 + 452 + C6"], TakeDatagrams());

        // Of the indexes -1, 1 and 3 only one lies in the blob.
        console.Deliver("43 07 03 FF FF 01 00 03 00");
        xfer.Update(Frame, 1);
        console.Deliver("44 06", "44 07", "44 07");
        Assert.Equal(["06 07 01 00 + 1024 + 01"], TakeDatagrams());
        Assert.Equal(["42 07 C4 09 00 00", "42 07 C4 09 00 00"], console.TakeSent());
        // Done for another transfer is ignored, and a repeated one is not reported twice.
        Assert.Equal([true], outcomes);
    }

    [Fact]
    public void AStreamGoesOutAsItGrowsAndMayEndShort()
    {
        var xfer = Offer(8000, isStream: true);
        console.Deliver(Request, Begin);
        xfer.sendXfer.AddBytesAvailable(3000);
        xfer.Update(Frame, 1);
        // Of 3,000 bytes two full packets are sent; the remaining 952 wait until more come or the
        // stream ends.
        Assert.Equal(2, TakeDatagrams().Length);

        xfer.sendXfer.TruncateBlob();
        xfer.Update(Frame, 1);
        // The checksum covers the index with its mark: 02 + 80 + 952 ones is 0x43A, whose low byte
        // is 3A.
        Assert.Equal(["06 07 02 80 + 952 + 3A"], TakeDatagrams());
        Assert.Equal(["46 07 B8 0B 00 00", "42 07 B8 0B 00 00"], console.TakeSent()[1..]);
    }

    [Theory]
    [InlineData(1, 50)]
    [InlineData(4, 12)]
    public void EachFrameSendsItsShareAndAllocatesNothing(int numPlayers, int packetsPerFrame)
    {
        int count = 0;
        // Counts without storing, as a growing list would spoil the measurement below. The first
        // frame is left out of it to absorb one-time allocations.
        console.DatagramSink = _ => count++;
        var xfer = Offer(1 << 20);
        console.Deliver(Request, Begin);
        xfer.Update(Frame, numPlayers);

        long before = GC.GetAllocatedBytesForCurrentThread();
        xfer.Update(Frame, numPlayers);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A frame's share is divided among the players and rounded down: 50 / 4 gives 12.
        Assert.Equal(2 * packetsPerFrame, count);
    }

    [Fact]
    public void WithoutASocketOnePacketAFrameGoesAsAnEvent()
    {
        console = new() { isOsManagedConnection = true };
        // Event packets carry 484 bytes, so 486 leaves two for the second packet.
        var xfer = Offer(486);
        console.Deliver(Request, Begin);
        xfer.Update(Frame, 1);
        Assert.Equal(2, console.TakeSent().Length);

        xfer.Update(Frame, 1);
        Assert.Equal(["51 07 01 00 01 01 03 00", "42 07 E6 01 00 00"], console.TakeSent());
    }

    [Fact]
    public void AFailingSocketStopsTheFrameAndAnAbortStopsTheTransfer()
    {
        var xfer = Offer(2500);
        console.DatagramSink = _ => throw new SocketException((int)SocketError.NetworkUnreachable);
        console.Deliver(Request, Begin);
        xfer.Update(Frame, 1);
        // Three packets were due but there is one warning, so the frame ended at the first
        // failure.
        Assert.Single(log.Warnings);

        console.DatagramSink = null;
        console.Deliver("34 07", Begin, "43 07 01 00 00");
        xfer.Update(Frame, 1);
        Assert.Empty(console.Datagrams);
        // Only the announcement was sent; after an abort, neither Begin nor a resend request
        // revives the transfer, and no outcome is reported.
        Assert.Single(console.TakeSent());
        Assert.Empty(outcomes);
    }

    [Fact]
    public void ABlobWithMorePacketsThanCanBeNumberedIsNotOffered()
    {
        // One mark bit leaves 15 bits of index, or 32,768 packets of 1,024 bytes; this length
        // needs one more.
        Offer((32 << 20) + 1);
        console.Deliver(Request);

        Assert.Equal(["45 07"], console.TakeSent());
    }

    private BlobXfer Offer(int length, bool isStream = false)
    {
        return new(new NetworkEventXferShared(console), console, Retrieve, data => outcomes.Add(data.didXferSucceed));

        byte[]? Retrieve(uint hashOfName, out bool isStreaming, out string name, out uint hashOfData)
        {
            (isStreaming, name, hashOfData) = (isStream, "blob", 0xAABBCCDD);
            return hashOfName == 1 ? [.. Enumerable.Repeat((byte)1, length)] : null;
        }
    }

    /// <summary>Each as "header + the number of data bytes + checksum".</summary>
    private string[] TakeDatagrams()
    {
        // Four header bytes and the checksum make up the five subtracted from the length.
        string[] taken = [.. console.Datagrams.Select(bytes => $"{Hex(bytes[..4])} + {bytes.Length - 5} + {bytes[^1]:X2}")];
        console.Datagrams.Clear();
        return taken;
    }
}
