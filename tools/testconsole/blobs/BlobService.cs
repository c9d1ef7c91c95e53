using Kesp.Extensions;
using Kesp.Halvo;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.TestConsole;

/// <summary>
/// The console's side of blob transfers: it serves a game's assets to every controller and pulls recordings from them.
/// It is written apart from the application's transfers, to check them.
/// </summary>
public sealed class BlobService
{
    private readonly SimulatedConsole console;
    private readonly Dictionary<ControllerSession, BlobDelivery> deliveries = [];
    private readonly Dictionary<ControllerSession, BlobPull> pulls = [];
    private readonly Dictionary<uint, Blob?> overrides = [];
    private readonly List<string> requests = [];
    private byte nextPullId;

    internal BlobService(SimulatedConsole console)
    {
        this.console = console;
        console.EventReceived += OnEvent;
        console.DatagramReceived += (controller, datagram) => pulls.GetValueOrDefault(controller)?.OnDatagram(datagram);
        console.Ticked += OnTick;
        console.ControllerLeft += Forget;
    }

    /// <summary>Whose directory and files are served. At first the home application, which has none.</summary>
    public GameAssets Game { get; set; } = new(PackageIds.Home);

    /// <summary>The pace of the data that goes to each controller.</summary>
    public int BytesPerSecond { get; set; } = 3 << 20;

    /// <summary>The names of the blobs that were asked for and found, in order.</summary>
    public IReadOnlyList<string> Requests => requests;

    /// <summary>How often a controller had to ask for missing packets.</summary>
    public int NumResendRounds { get; private set; }

    /// <summary>Makes a game the one that is served and tells every controller that it is running.</summary>
    public void Announce(GameAssets game)
    {
        Game = game;
        foreach (var controller in console.Controllers)
        {
            controller.SendAppConnected(game.Identifier, game.DirectoryHash);
        }
    }

    /// <summary>Answers requests for this name with this blob, or with "not found", whatever the game has.</summary>
    public void Override(uint hashOfName, Blob? blob) => overrides[hashOfName] = blob;

    public void ClearOverrides() => overrides.Clear();

    public void ClearHistory()
    {
        requests.Clear();
        NumResendRounds = 0;
    }

    /// <summary>Asks a controller for a blob, giving up an earlier pull from it that is still under way.</summary>
    public BlobPull Pull(ControllerSession controller, string name)
    {
        pulls.GetValueOrDefault(controller)?.Abort();
        return pulls[controller] = new BlobPull(controller, nextPullId++, name.HashLC());
    }

    /// <summary>
    /// Records from a controller whose microphone is on: 32-bit float samples, for that long or until MicRecordStop is sent.
    /// </summary>
    public BlobPull PullRecording(ControllerSession controller, float seconds)
    {
        controller.Send(Code.MicRecordStart, writer => writer.WriteFloatAsFixedPointBytes_20_12(seconds));
        return Pull(controller, BlobSource.micStream);
    }

    /// <summary>Drops the transfers of a controller that has gone, or whose channels have started over.</summary>
    internal void Forget(ControllerSession controller)
    {
        deliveries.Remove(controller);
        pulls.Remove(controller, out var pull);
        pull?.Fail();
    }

    private void OnTick(double seconds)
    {
        foreach (var delivery in deliveries.Values)
        {
            delivery.Send(BytesPerSecond * seconds);
        }
    }

    private void OnEvent(ControllerSession controller, ReceivedEvent received)
    {
        if (received.Code is not (Code.BlobAbort or >= Code.BlobRequest and <= Code.BlobResize))
        {
            return;
        }

        var reader = received.Read();
        byte id = reader.ReadByte();
        var delivery = deliveries.GetValueOrDefault(controller) is { } open && open.Id == id ? open : null;
        switch (received.Code)
        {
            case Code.BlobRequest:
                Answer(controller, id, reader.ReadUint32());
                break;
            case Code.BlobBegin:
                delivery?.Begin();
                break;
            case Code.BlobResend:
                NumResendRounds++;
                delivery?.Resend(reader);
                break;
            case Code.BlobDone or Code.BlobAbort when delivery is not null:
                deliveries.Remove(controller);
                break;
            default:
                pulls.GetValueOrDefault(controller)?.OnEvent(received.Code, id, reader);
                break;
        }
    }

    private void Answer(ControllerSession controller, byte id, uint hashOfName)
    {
        if ((overrides.TryGetValue(hashOfName, out var other) ? other : Game.Find(hashOfName)) is not { } blob)
        {
            controller.Send(Code.BlobNotFound, id);
            return;
        }

        deliveries[controller] = new BlobDelivery(controller, id, blob);
        if (console.Options.KeepsHistory)
        {
            requests.Add(blob.Name);
        }
    }
}
