using Kesp.Engine;
using Kesp.Extensions;
using Kesp.Halvo;
using Kesp.TestConsole;

namespace Kesp.Tests;

/// <summary>One run of a controller that is connected to the test console and does nothing but transfers.</summary>
public sealed class TransferRig : IDisposable
{
    /// <param name="dataFolder">The folder that outlasts the run; by default one of its own.</param>
    /// <param name="retriever">What the console can pull.</param>
    public TransferRig(string? dataFolder = null, BlobXfer.BlobDataRetriever? retriever = null)
    {
        Console = Link.Connect();
        Link.Network.IsRecording = false;
        Xfer = new BlobXfer(new NetworkEventXferShared(Link.User.Channel!), Link.Client, retriever, null);
        Link.Scene.Root.Add(new Pump(Xfer));
        Assets = new ControllerAssetsClient(dataFolder ?? Link.Device.DataFolder, Link.Scene.Files);
    }

    public LinkRig Link { get; } = new();

    public SimulatedConsole Console { get; }

    public BlobXfer Xfer { get; }

    public ControllerAssetsClient Assets { get; }

    public static byte[] Noise(int length, int seed = 1)
    {
        byte[] bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Has one blob for the console to pull.</summary>
    public static BlobXfer.BlobDataRetriever Offer(string name, byte[] bytes, bool isStream) =>
        (uint hashOfName, out bool isStreaming, out string blobName, out uint hashOfData) =>
        {
            (isStreaming, blobName, hashOfData) = (isStream, name, isStream ? 0 : bytes.Hash());
            return hashOfName == name.HashLC() ? bytes : null;
        };

    /// <returns>Whether everything was on the device already.</returns>
    public bool Start(GameAssets game)
    {
        Console.Blobs.Game = game;
        Console.Blobs.ClearHistory();
        return Assets.Init(Xfer, game.Identifier, game.DirectoryHash);
    }

    /// <returns>The names of the blobs that were fetched.</returns>
    public IReadOnlyList<string> Download(GameAssets game)
    {
        Start(game);
        Link.WaitUntil(() => Assets.hasAllAssets, 120);
        return Console.Blobs.Requests;
    }

    public void Dispose() => Link.Dispose();

    private sealed class Pump(BlobXfer xfer) : Component
    {
        protected override void Update() => xfer.Update((float)Harness.Stage.FrameSeconds, 1);
    }
}
