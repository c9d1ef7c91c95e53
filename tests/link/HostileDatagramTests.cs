/*
 * Sends 1,000 rounds of spoilt datagrams from the test console to the client and then checks the
 * disk and the link. Each round resets the channel, sends the next step of an asset download with
 * noise after it, waits until the receive thread reports an end marker, and only then runs a
 * frame. The download's state after that frame decides what the next round sends, so a whole
 * download spans several rounds. What it writes goes below a temporary folder in which stray files
 * show any escape.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>The chosen console goes mad: real datagrams against the receive thread, the channels and the asset cache.</summary>
public sealed class HostileDatagramTests : IDisposable
{
    private const int Rounds = 1000, NoisePerRound = 100;

    /// <summary>
    /// It is compared whole, leading 06 included, so noise under the same code does not end a round
    /// early.
    /// </summary>
    private static readonly byte[] EndOfRound = [0x06, .. "end of the round"u8];

    private static readonly byte[][] Samples = Array.ConvertAll(
        [
            "01 0100 78 0200 4869 04 0100 03020500", "03 42 01", "05 07", "08 00 17 0B 01", "0A 00 17 00 29",
            "69 00 17 00 05 02 FD7A", "29 01 17 01 3F 07 01020304 01", "29 01 17 01 43 00 02 0000 0100", "06 00 0080 01 81",
        ],
        LinkRig.Bytes);

    /// <summary>
    /// Each is a folder name below GamesAssetCaches: ".." with Assets after it gives
    /// a/b/data/Assets, where one of the strays lies.
    /// </summary>
    private static readonly string[] Games = ["game", "..x..", "..", "../..", "../../..", "x/../../.."];

    private readonly TempFolder outer = new();
    private readonly LoopbackRig rig = new();
    private readonly Random random = new(1);

    /// <summary>
    /// The rig goes first, since the asset client writes into the outer folder while the rig runs.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        outer.Dispose();
    }

    [Fact]
    public void AHundredThousandOfThemLeaveTheLinkWorkingAndNothingOutsideTheCacheTouched()
    {
        // A stray wherever a game's name could lead the clean-up of its assets.
        string[] strays = ["Assets/stray", "a/Assets/stray", "a/b/Assets/stray", "a/b/data/Assets/stray"];
        Array.ForEach(strays, stray => outer.Write(stray, "mine"));
        var assets = new ControllerAssetsClient(Path.Combine(outer.Path, "a/b/data"), rig.Scene.Files);
        rig.User.Channel!.OnNetworkEvent += reader =>
        {
            if ((Code)reader.ReadByte() == Code.AppConnected)
            {
                // The name and the number are read in the order in which NextMove writes them.
                assets.Init(rig.Xfer, reader.ReadString(), reader.ReadUint32());
            }
        };

        RunRounds();

        string[] written = [.. new PackagedFiles(outer.Path).List("", includeSubfolders: true).Except(strays)];
        Assert.All(strays, stray => Assert.Equal("mine", File.ReadAllText(Path.Combine(outer.Path, stray))));
        Assert.All(written, file => Assert.Matches("^a/b/data/(GamesAssetCaches|SkinAssetCache)/[^/]+/", file));
        // These two show that downloads did finish amid the noise, and that "../../../../x" and
        // "../y/../z.orb" keep only their last part.
        Assert.Contains("a/b/data/GamesAssetCaches/game/Assets/x", written);
        Assert.Contains("a/b/data/SkinAssetCache/game/z.orb", written);
        Assert.True(rig.Client is { isListenActive: true, IsConnected: true, numBadUdpPackets: > 1000 });

        rig.Console.Restart();
        rig.Client.ClientForceReconnect("Again");
        // Cleared so that the wait ends on a new Connected, not on the one from before the
        // reconnection.
        rig.User.Changes.Clear();
        rig.RunUntil(() => rig.User.Changes is [.., { To: PlayerCommsClient.CURRENT_CLIENT_STATE.Connected }]);
        rig.User.Send(Code.Ready);
        rig.RunUntil(() => rig.Console.Controller.Take(Code.Ready) is not null);
    }

    private void RunRounds()
    {
        using var handled = new SemaphoreSlim(0);
        var target = rig.Console.Controller.EndPoint;
        rig.Client.OnCustomPacketArrived += packet => _ = packet.SequenceEqual(EndOfRound) ? handled.Release() : 0;
        for (int round = 0; round < Rounds; round++)
        {
            // The noise takes up ids and changes the server kind; without a fresh start no event would be delivered again.
            rig.User.Channel!.Reset();
            rig.User.Channel.ResetRelicommReceiverForNewServer();
            // The marker goes last and unmutated: once it is handled, the receive thread has
            // worked past what came before it.
            var datagrams = NextMove(round).Select(datagram => random.Mutated(datagram))
                .Concat(Enumerable.Range(0, NoisePerRound).Select(Noise))
                .Concat([[0x09], EndOfRound]);
            foreach (byte[] datagram in datagrams)
            {
                rig.Console.SendRaw(datagram, target);
            }

            Assert.True(handled.Wait(LoopbackRig.Patience), "The receive thread has stopped.");
            rig.Step();
            Assert.Empty(rig.Log.Exceptions);
            rig.Log.Clear();
        }
    }

    /// <summary>What takes a download one step on. Whatever is asked for, the answer is a directory in one packet.</summary>
    private byte[][] NextMove(int round)
    {
        byte[] blob = random.Mutated(new GameAssets("")
            .Add("../../../../x", [])
            .Add("../y/../z.orb", [], ControllerAssetKind.skin)
            .Add("w/..", [])
            .BuildDirectory());
        var receiving = rig.Xfer.receiveXfer;
        // Once a buffer exists its length counts, so that BlobEnd repeats what BlobInfo announced
        // although each round builds a new blob.
        int length = receiving.blobBytes?.Length ?? blob.Length;
        // Every 16th round starts afresh, or a download stalled by a spoilt datagram could stay
        // busy for good. A complete one needs at least three rounds: AppConnected, BlobInfo, then
        // the data with BlobEnd.
        if (!receiving.isBusy || round % 16 == 0)
        {
            return [Event(Code.AppConnected).WriteString(Games[random.Next(Games.Length)]).WriteUint32(0).Written.ToArray()];
        }

        if (receiving.blobBytes is null)
        {
            var info = Event(Code.BlobInfo).WriteByte(receiving.xferId).WriteInt32(length).WriteInt16(length).WriteUint32(0);
            return [info.Written.ToArray()];
        }

        return
        [
            BlobPacket.Write(new XferCodec.Writer(new byte[256]).WriteByte(0x06), receiving.xferId, 0, blob).Written.ToArray(),
            Event(Code.BlobEnd).WriteByte(receiving.xferId).WriteInt32(length).Written.ToArray(),
        ];

        // Packet id and event id are both 0, which works because a move holds at most one event
        // and the channel is reset before each round.
        static XferCodec.Writer Event(Code code) => new XferCodec.Writer(new byte[64]).WriteBytes([0x29, 0, 0x17, 0, (byte)code]);
    }

    /// <summary>Random bytes and spoilt samples in turn.</summary>
    private byte[] Noise(int index)
    {
        if (index % 2 == 0)
        {
            return TransferRig.Noise(random.Next(index == 0 ? 1500 : 12), random.Next());
        }

        byte[] sample = random.Mutated(Samples[random.Next(Samples.Length)]);
        // Needs at least one byte left by the mutation; an empty array would throw here.
        sample[random.Next(sample.Length)] = (byte)random.Next(256);
        return sample;
    }
}
