/*
 * Plays the console's side of an asset download over a scripted channel and checks what the
 * progress bar shows. Begin connects a client to the bar, Serve answers the client's latest
 * request, first with the directory and then with the files, and Watch runs frames and returns the
 * shown text. The order matters: Serve needs a request that has already been sent.
 */
using System.Text;
using Kesp.Halvo;
using static Kesp.Tests.ScriptedChannel;

namespace Kesp.Tests;

public sealed class DownloadBarTests : IDisposable
{
    private readonly TouchUiStage stage = new();
    private readonly ScriptedChannel console = new();
    private readonly ProgressBarAssetDownload bar;

    public DownloadBarTests() => bar = stage.Kit.BuildDownloadBar(stage.Rig);

    private string Shown => bar.IsShowing() ? $"{bar.textDescription.Text} {bar.imageFill.UiRect.Size.X / bar.widthFull * 100}%" : "";

    public void Dispose() => stage.Dispose();

    [Fact]
    public void ShowsTheRequiredAssetsThenTheRestAndGoesAwayShortlyAfterTheLast()
    {
        Begin();
        Assert.Equal("", Watch(0.1));
        Serve(Directory(ControllerAssetKind.requiredForSplash, ControllerAssetKind.requiredForPlay, ControllerAssetKind.transient));
        Assert.Equal("REQUIRED ASSETS 0%", Watch(0.1));
        Serve([1]);
        // One of two required files has come; a whole second without more keeps the bar at half.
        Assert.Equal("REQUIRED ASSETS 50%", Watch(1));
        Assert.Equal(-bar.widthFull / 2, bar.imageFill.UiRect.WorldBounds.X);
        Serve([2]);
        Assert.Equal("REQUIRED ASSETS 100%", Watch(0.2));
        Assert.Equal("EXTRA ASSETS 0%", Watch(0.2));
        Serve([3]);
        Assert.Equal("EXTRA ASSETS 100%", Watch(0.2));
        Assert.Equal("", Watch(0.2));
    }

    [Fact]
    public void NeverShowsWhenNothingIsMissing()
    {
        Begin();
        Serve(Directory());
        Assert.Equal(["", "", ""], [Watch(0.01), Watch(0.2), Watch(1)]);
    }

    /// <summary>A directory of files of one byte each.</summary>
    private static byte[] Directory(params ControllerAssetKind[] kinds)
    {
        var blob = new XferCodec.Writer(new byte[200]).WriteBytes(Encoding.ASCII.GetBytes("MANIFEST")).WriteByte(1).WriteByte(1);
        blob.WriteInt16(kinds.Length);
        // The records of all files come first, and the names follow in the same order.
        Array.ForEach(kinds, kind => blob.WriteInt32((int)kind).WriteInt32(0).WriteInt32(1).WriteByte((byte)kind));
        Array.ForEach(kinds, kind => blob.WriteString($"{kind}.bin").WriteByte(0));
        return blob.Written.ToArray();
    }

    private void Begin()
    {
        var client = new ControllerAssetsClient(stage.Device.DataFolder, stage.Scene.Files);
        client.Init(new BlobXfer(new NetworkEventXferShared(console), console, null, null), "game", 1);
        bar.Begin(client);
    }

    /// <summary>Answers the last request with a blob of one packet.</summary>
    private void Serve(byte[] blob)
    {
        // The two characters after "3F " are the request's id, which all three answers repeat.
        string id = console.TakeSent().Last(sent => sent.StartsWith("3F", StringComparison.Ordinal))[3..5];
        // The length is one byte followed by zeros, so a blob must stay under 256 bytes.
        console.Deliver($"40 {id} {blob.Length:X2} 00 00 00 {blob.Length:X2} 00 00 00 00 00");
        console.DeliverDatagrams($"06 {id} 00 00 {Hex(blob)} {(byte)blob.Sum(value => value):X2}");
        console.Deliver($"42 {id} {blob.Length:X2} 00 00 00");
    }

    private string Watch(double seconds)
    {
        // The first pass runs at time 0, so Watch(0.01) still gives one frame; the bar is updated
        // by hand after it.
        for (double time = 0; time < seconds; time += TouchUiStage.FrameSeconds)
        {
            stage.Step();
            bar.UpdateProgress();
        }

        return Shown;
    }
}
