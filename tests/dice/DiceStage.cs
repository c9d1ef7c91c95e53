/*
 * Builds the scene that the dice tests share: a camera, the area that shows its picture, and the
 * dice rig. A test calls Open, or Load to go on until the dice can be shaken, and then works the
 * lid with ShutLid and Throw. FakeRoot is both the host and the transport of events, so what the
 * shaker sends for a thrown die ends up decoded in Host.Throws.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;

namespace Kesp.Tests;

/// <summary>The dice rig alone on a screen, with a root that keeps the events that it is given.</summary>
internal sealed class DiceStage : Stage
{
    /// <summary>
    /// The seed goes to the rig's random source, so a test can choose another run of dice and
    /// repeat it.
    /// </summary>
    public DiceStage(int seed = 1)
    {
        Host = Scene.Root.Add(new FakeRoot());
        var camera = Scene.Root.CreateChild("Camera").Add(new Camera { ViewSize = new(320, 240) });
        Area = Scene.Screen.CreateChild("Area");
        // 600 by 450 has the same 4:3 shape as the camera's 320 by 240, so the picture is not
        // stretched.
        Area.UiRect.Place(Vector2.Zero, new(200, 71), new(600, 450));
        Area.Add(new CameraView { Camera = camera });
        Area.CreateChild("Touchpad", isActive: false).Add(new HalvoTouchpad { transTouchscreen = Area.UiRect });
        // Stays inactive until Open, so that the manifest is queued before the rig first runs.
        Rig = camera.SceneObject.CreateChild("Rig", isActive: false);
        Shaker = DiceScene.Build(Rig, new Random(seed));
        Step();
    }

    public FakeRoot Host { get; }

    public SceneObject Area { get; }

    public SceneObject Rig { get; }

    public DiceShaker Shaker { get; }

    public List<DiceFx> Dice => Shaker.listDiceObjects;

    public Vector3 Gravity => Scene.Require<PhysicsWorld>().Gravity;

    /// <summary>Opens the shaker and sends a manifest, both before the rig shows.</summary>
    public void Open(params byte[] manifest)
    {
        Shaker.Reset(on: true);
        Shaker.QueueDice(manifest);
        Rig.SetActive(true);
        Step();
    }

    public void Load(params byte[] manifest)
    {
        Open(manifest);
        Device.Motion.Orientation = DeviceOrientation.Portrait;
        // The dice drop in one after another, so the time needed grows with their number; hence
        // the wide limit.
        WaitUntil(() => Shaker.state == DiceShaker.State.shaking, seconds: 60);
    }

    public void ShutLid()
    {
        Shaker.BoxLidClose();
        // Lets the lid travel; nothing here checks that it has arrived.
        Wait(0.2);
    }

    public void Throw()
    {
        Shaker.BoxLidOpen();
        // Dice cannot leave through a shut lid, so the ejection waits until it is open.
        WaitUntil(() => Shaker.isLidOpen);
        Shaker.EjectDice();
    }

    /// <summary>
    /// Turns a world position into the box's own axes, where the walls stay put however the box
    /// stands.
    /// </summary>
    public Vector3 InBox(DiceFx die) => Shaker.shakerBox.ToLocal(die.Pose.Position);

    /// <summary>Where a die shows in the area, from 0 to 1.</summary>
    public Vector2 Showing(DiceFx die) => Scene.Require<SpaceCamera>().WorldToScreenPoint(die.Pose.Position) / new Vector2(320, 240);

    public sealed class FakeRoot : Component, IDiceHost, IXferEventProtocol
    {
        /// <summary>
        /// The client gets this root as its protocol, so its events come back to EnqueueEvent
        /// below.
        /// </summary>
        public FakeRoot() => networkEventXfer = new NetworkEventXferClient(this);

        /// <summary>
        /// The interface asks for this event, but it is never raised here, so handlers are dropped.
        /// </summary>
        event NetworkEventHandler? IXferEventProtocol.OnNetworkEvent { add { } remove { } }

        public OptionalControllerInputs optionalControllerInputsUsed => OptionalControllerInputs.Disc;

        public bool isDiceTouchEnabled => true;

        public NetworkEventXferClient? networkEventXfer { get; }

        public bool isDeliveryGuaranteed => true;

        public bool IsQueueFull { get; set; }

        public List<ThrownDie> Throws { get; } = [];

        /// <summary>
        /// Gives -1 and keeps nothing when the queue is full, otherwise the index of the stored
        /// throw.
        /// </summary>
        public int EnqueueEvent(byte[] data, int lenData)
        {
            if (IsQueueFull)
            {
                return -1;
            }

            // Leaves out the first byte and whatever the buffer holds beyond lenData.
            var reader = new XferCodec.Reader(data[1..lenData]);
            // The tuple is evaluated from left to right, so the 24 bytes are those left after the
            // byte that must be 62.
            Assert.Equal((62, 24), (reader.ReadByte(), reader.numBytesRemaining));
            Throws.Add(ThrownDie.Read(reader));
            return Throws.Count - 1;
        }

        public void Reset() => Throws.Clear();

        public void ResetRelicommReceiverForNewServer() => Reset();
    }
}
