/*
 * Sends whole blobs in both directions through a TransferRig, mostly over a network set to
 * dreadful conditions, and checks content, pace and heartbeats. Blobs for the controller to send
 * are handed to the rig by Offer; those it fetches are registered with the console. For a
 * recording, the test plays the microphone by calling AddBytesAvailable, then TruncateBlob to end
 * it.
 */
using Kesp.Extensions;
using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Tests.TransferRig;

namespace Kesp.Tests;

/// <summary>Whole transfers between the controller and the test console.</summary>
public class BlobJourneyTests
{
    [Fact]
    public void FourMebibytesArriveIntactEachWayOverADreadfulNetwork()
    {
        byte[] down = Noise(4 << 20, 1), up = Noise(4 << 20, 2);
        using var rig = new TransferRig(retriever: Offer("up", up, isStream: false));
        rig.Link.Network.Conditions = NetworkConditions.Dreadful;
        rig.Console.Blobs.Game.Add("down", down);
        byte[]? received = null;

        // A failure yields an empty array, not null, so the wait ends at once and the comparison
        // below fails.
        rig.Xfer.RequestBlob("down", "down".HashLC(), false, data => received = data.didXferSucceed ? data.blobBytes : []);
        var pull = rig.Console.Blobs.Pull(rig.Console.Controller, "up");
        rig.Link.WaitUntil(() => received is not null && pull.IsDone, 120);

        Assert.True(down.SequenceEqual(received!));
        Assert.True(up.SequenceEqual(pull.Bytes!));
        // Proves that packets really were lost and sent again; otherwise the test would show
        // little.
        Assert.True(rig.Console.Blobs.NumResendRounds >= 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10 * 1024)]
    [InlineData(30_000)]
    public void ARecordingFlowsWhileItIsMadeAndEndsWhereItIsStopped(int numRecorded)
    {
        byte[] buffer = Noise(88_200);
        using var rig = new TransferRig(retriever: Offer("~mic:", buffer, isStream: true));
        rig.Link.Network.Conditions = NetworkConditions.Dreadful;

        var pull = rig.Console.Blobs.PullRecording(rig.Console.Controller, seconds: 1);
        // The sender must have taken up the request before bytes can be added to it.
        rig.Link.WaitUntil(() => rig.Xfer.sendXfer.IsSending);
        rig.Xfer.sendXfer.AddBytesAvailable(numRecorded);
        rig.Link.Wait(1);
        // Lost packets and an unfilled last packet may be outstanding, hence the low bound; more
        // than was recorded must not arrive.
        Assert.InRange(pull.NumBytesReceived, numRecorded / 4, numRecorded);
        Assert.False(pull.IsDone);

        rig.Xfer.sendXfer.TruncateBlob();
        Assert.Equal(buffer[..numRecorded], pull.Wait());
    }

    [Fact]
    public void HeartbeatsGoOnDuringALongRecording()
    {
        using var rig = new TransferRig(retriever: Offer("~mic:", new byte[1 << 20], isStream: true));
        rig.Console.Blobs.PullRecording(rig.Console.Controller, seconds: 10);
        for (int frame = 0; frame < 180; frame++)
        {
            // 180 frames of 1,470 bytes come to 264,600, about a quarter of the buffer, so the
            // recording lasts through the loop.
            rig.Xfer.sendXfer.AddBytesAvailable(1470);
            rig.Link.Step();
        }

        Assert.True(rig.Console.Controller.NumHeartbeats >= 4);
    }

    [Theory]
    [InlineData(3 << 20, 1)]
    [InlineData(1 << 20, 3)]
    public void TheConsoleKeepsToItsPace(int bytesPerSecond, double seconds)
    {
        using var rig = new TransferRig();
        rig.Console.Blobs.BytesPerSecond = bytesPerSecond;
        double start = rig.Console.Now;

        rig.Download(new GameAssets("game").Add("big", Noise(3 << 20)));

        // 3 MiB take 1 second at 3 MiB a second and 3 seconds at 1 MiB. Finishing early is a
        // failure too.
        Assert.InRange(rig.Console.Now - start, seconds, seconds + 0.2);
    }
}
