/*
 * Puts a FlareOrb bridge into a small scene and lets a test act as the console on its far side.
 * Receive lays out plain values as bytes and hands them to PageEvents, while whatever goes out
 * through the host's event client lands in Outbox, where TakeSent collects it. PageHost gives the
 * bridge and the events one shared host, with fixed answers and state that a test can set. Sent
 * events pile up until they are taken, so take them between steps whose output must be told apart.
 */
using System.Text;
using Kesp.Engine;
using Kesp.Extensions;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.Utils;

namespace Kesp.Tests;

/// <summary>The page bridge between a console that the test plays and a library: the built-in one, or the test's own.</summary>
internal sealed class PageStage : Stage
{
    private static readonly CondLog Clog = new(LogChannel.Default, typeof(PageEvents), "", CondLog.Frequency.common);

    private readonly Outbox outbox = new();

    public PageStage(IFlareOrbHost? library = null)
    {
        // It starts inactive and stays so until ShowFlareOrbTouchScreen turns it on, so a test can
        // see whether the screen was asked for.
        var mode = Scene.Screen.CreateChild("Mode", isActive: false);
        Host = Scene.Root.CreateChild("Root").Add(new PageHost { networkEventXfer = new(outbox), Mode = mode });
        var owner = Scene.Root.CreateChild("Bridge");
        owner.Add(new AudioListener());
        // Without a library, PageScene assembles the bridge; with one, the component is added
        // directly and draws on the same mode object, so the host behaves alike in both cases.
        Bridge = library is null
            ? PageScene.Build(owner, Host.Mode)
            : owner.Add(new FlareOrb { Library = library, OrbDrawingCanvas = Host.Mode.UiRect });
        Events = new PageEvents(Host, Bridge, Clog, Clog);
        // One step is taken here, so a test receives a stage that has already run once.
        Step();
    }

    public PageHost Host { get; }

    public FlareOrb Bridge { get; }

    public PageEvents Events { get; }

    /// <summary>An element's or a page's id.</summary>
    public static uint Id(string name) => name.HashLC();

    /// <summary>A payload in hexadecimal, laid out by the types of its fields without the help of the link's codec.</summary>
    public static string Hex(params object[] fields) => string.Concat(fields.Select(field => field switch
    {
        byte number => Convert.ToHexString([number]),
        short number => Convert.ToHexString(BitConverter.GetBytes(number)),
        int number => Convert.ToHexString(BitConverter.GetBytes(number)),
        uint number => Hex((int)number),
        byte[] bytes => Convert.ToHexString(bytes),
        string text => Hex((short)Encoding.UTF8.GetByteCount(text), Encoding.UTF8.GetBytes(text)),
        Enum member => Hex(Convert.ToByte(member)),
        _ => Hex((object[])field),
    }));

    /// <summary>The console sends an event.</summary>
    public bool Receive(RemoteEvent.Code code, params object[] fields) =>
        Events.TryHandle(code, new XferCodec.Reader(Convert.FromHexString(Hex(fields))));

    /// <summary>The events sent to the console since the last call, in hexadecimal from the code on.</summary>
    public string[] TakeSent()
    {
        // The spread copies the list, so clearing it leaves the returned array intact.
        string[] sent = [.. outbox.Sent];
        outbox.Sent.Clear();
        return sent;
    }

    /// <summary>Puts a file into the game's asset folder, or a path relative to it.</summary>
    public void Download(string name, byte[] content)
    {
        // Only the asset folder itself is created: a name with a subfolder needs that subfolder to
        // exist. A file of the same name is overwritten.
        Directory.CreateDirectory(Bridge.remoteAppAssetCacheFolderPath);
        File.WriteAllBytes(Path.Combine(Bridge.remoteAppAssetCacheFolderPath, name), content);
    }

    public void Download(string name, string content) => Download(name, Encoding.UTF8.GetBytes(content));

    internal sealed class PageHost : Component, IPageHost
    {
        public event OrientationChanged? OnUiOrientationChanged;

        public required SceneObject Mode { get; init; }
        public NetworkEventXferClient? networkEventXfer { get; init; }
        public bool isPlayerReady { get; set; } = true;
        public string gameIdentifierName => "cards";
        public DeviceOrientation uiOrientCrnt { get; private set; } = DeviceOrientation.LandscapeLeft;
        public ControllerOrientationLimit controllerOrientationLimit => default;
        public bool isDiscForTiltUsed { get; set; }
        public bool isDiscActivated { get; set; }
        public Vector2 discOriented { get; set; }
        public float discPressure { get; set; }

        public void ShowFlareOrbTouchScreen() => Mode.SetActive(true);

        /// <summary>
        /// The answer is false for every page, whatever lies in the asset folder.
        /// </summary>
        public bool FetchMissingAssets(string page) => false;

        public void SaveFailedAssetsAgain(string? page)
        {
        }

        /// <summary>
        /// The property changes before the event is raised, so a handler that reads it sees the new
        /// orientation and gets the old one as its first argument. Turning to the current
        /// orientation raises the event too.
        /// </summary>
        public void Turn(DeviceOrientation orientation)
        {
            (var before, uiOrientCrnt) = (uiOrientCrnt, orientation);
            OnUiOrientationChanged?.Invoke(before, orientation);
        }
    }

    private sealed class Outbox : IXferEventProtocol
    {
        /// <summary>
        /// Subscribers are dropped, because nothing arrives this way: a test delivers events
        /// through Receive.
        /// </summary>
        public event NetworkEventHandler? OnNetworkEvent { add { } remove { } }

        public List<string> Sent { get; } = [];

        public bool isDeliveryGuaranteed => true;

        public int EnqueueEvent(byte[] data, int lenData)
        {
            // Skips the first byte and ignores what the buffer holds beyond lenData, which must be
            // at least 1. With lenData 4, the bytes 00 2A 01 00 are kept as "2A0100".
            Sent.Add(Convert.ToHexString(data, 1, lenData - 1));
            return 0;
        }

        public void Reset() => Sent.Clear();

        public void ResetRelicommReceiverForNewServer() => Sent.Clear();
    }
}
