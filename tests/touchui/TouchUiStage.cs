/*
 * Builds the smallest scene in which the touch interface can run, and offers gestures in the
 * interface's own coordinates. The constructor hangs a dialog, a keyboard and a page under one
 * object with the layer stack, shows the rig's camera through a view on the screen, and lets
 * FakeHost stand for the application. In each frame the host first advances a running turn in
 * Update, then passes the fingers to the dispatcher in LateUpdate, so touches are read against the
 * current rotation.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.Utils;

namespace Kesp.Tests;

/// <summary>One rig with a dialog, a keyboard and a page mode, under a root that does only what they need.</summary>
internal sealed class TouchUiStage : Stage
{
    public const string PageMode = "Page";

    private readonly CameraView view;

    public TouchUiStage()
    {
        Rig = Scene.Root.CreateChild("Rig");
        var camera = Rig.Add(new Camera { ViewSize = TouchArea.Landscape });
        view = Scene.Screen.CreateChild("Area").Add(new CameraView { Camera = camera, Color = Color.Black });
        // Shows the area at twice its size, so a test that mixed up screen and area units would
        // miss its widgets.
        view.UiRect.Place(Vector2.Zero, Vector2.Zero, TouchArea.Landscape * 2);
        var modes = Rig.CreateChild("Modes");
        Stack = modes.Add(new TSUIStack());
        Kit = new TouchUiKit(Scene);
        List = Kit.BuildList(TouchUiKit.CreateMode(modes, "Dialog"));
        Keyboard = Kit.BuildKeyboard(TouchUiKit.CreateMode(modes, "Keyboard"));
        Page = TouchUiKit.CreateMode(modes, PageMode);
        Host = Scene.Root.Add(new FakeHost(modes.Add(new RadioGameObjects()), view) { tsuiStack = Stack });
        // Runs one frame so that the components have been updated before a test uses them.
        Step();
    }

    public SceneObject Rig { get; }

    public FakeHost Host { get; }

    public TSUIStack Stack { get; }

    public TouchUiKit Kit { get; }

    public TSListScroll List { get; }

    public TSKeyboard Keyboard { get; }

    public SceneObject Page { get; }

    /// <summary>The ids that the dialogs have reported.</summary>
    public List<int> Chosen { get; } = [];

    public TSListScroll Open(string title = "Title", DialogDismissType dismiss = DialogDismissType.none)
    {
        List.QueryUserFromList(title, Chosen.Add, dismiss);
        return List;
    }

    /// <summary>The place on the screen of a point of the area.</summary>
    public Vector2 At(float x, float y) => Vector2.Transform(new Vector2(x, y), view.CameraToLocal * view.UiRect.LocalToWorld);

    public void Tap(Component target) => Tap(PointOf(target));

    /// <summary>
    /// Waits 0.6 seconds because the host takes 0.5 to finish a turn.
    /// </summary>
    public void Turn(DeviceOrientation orientation)
    {
        Device.Motion.Orientation = orientation;
        Host.StartTurn(orientation);
        Wait(0.6);
    }

    /// <summary>Swipes by one page, forwards or back, and waits for the list to come to rest.</summary>
    public void SwipePage(int sign, int frames = 6)
    {
        Swipe(At(0, -60 * sign), At(0, 60 * sign), frames);
        // Outlasts the host's page scroll duration of one second.
        Wait(1.2);
    }

    public sealed class FakeHost(RadioGameObjects radio, CameraView view) : Component, ITouchUiHost
    {
        /// <summary>
        /// Reused in every frame, so that a held finger allocates nothing. It has two places, so a
        /// test may keep at most two fingers down at once.
        /// </summary>
        private readonly ScreenInput.TouchData[] touches = new ScreenInput.TouchData[2];
        private TouchDispatcher? dispatcher;
        /// <summary>
        /// Must not be readonly: updating a readonly struct field would change a copy and lose the
        /// state between frames.
        /// </summary>
        private ButtonState disc;

        public event OrientationChanged? OnUiOrientationChanged;

        public DeviceOrientation uiOrientCrnt { get; private set; } = DeviceOrientation.LandscapeLeft;

        public DeviceOrientation uiOrientOld { get; private set; }

        public bool isTouchpadRotating { get; private set; }

        /// <summary>
        /// Progress of the turn from 0 to 1; 1 means at rest, so no turn runs at the start.
        /// </summary>
        public float interpTouchPadRotation { get; private set; } = 1;

        public float uiRotationDegrees => view.Camera.Rotation;

        public TSUIStack? tsuiStack { get; init; }

        public ButtonState bsDisc => disc;

        public Vector2 discOriented { get; set; }

        public float pageScrollFps => 15;

        public float pageScrollDuration => 1;

        public bool pageScrollDoubleCos => false;

        public float pageScrollDegToYAxis => 30;

        public float pageScrollOverShootSize => 48;

        public float pageScrollOverShootPortion => 0.75f;

        public void ChangeMode(string newModeId) => radio.SwitchTo(newModeId);

        /// <summary>
        /// Returns null for a sprite that is not among the packaged files, so callers have to cope
        /// without it.
        /// </summary>
        public Sprite? GetSprite(string url) =>
            Scene.Files.Exists("packaged/" + url) ? Scene.Files.LoadSprite("packaged/" + url) : null;

        public void StartTurn(DeviceOrientation goal)
        {
            (uiOrientOld, uiOrientCrnt, interpTouchPadRotation) = (uiOrientCrnt, goal, 0);
            // Raised after the orientations and the progress are set, so listeners already see the
            // new turn.
            OnUiOrientationChanged?.Invoke(uiOrientOld, goal);
        }

        protected override void Update()
        {
            // Taken before the progress advances, so the flag is still true in the frame that
            // reaches 1 and drops in the next.
            isTouchpadRotating = interpTouchPadRotation < 1;
            if (isTouchpadRotating)
            {
                // Half a second for a whole turn: a frame of 0.1 seconds adds 0.2, and Min stops
                // the last step at 1.
                interpTouchPadRotation = Math.Min(1, interpTouchPadRotation + Scene.Time.Delta / 0.5f);
                // Halfway between quarter turns 0 and 1 the camera stands at 45 degrees.
                view.Camera.Rotation =
                    90 * float.Lerp(uiOrientOld.QuarterTurns(), uiOrientCrnt.QuarterTurns(), interpTouchPadRotation);
            }
        }

        protected override void LateUpdate()
        {
            // The disc counts as held as long as its position is not exactly zero.
            disc.UpdateFrameState(discOriented != Vector2.Zero);
            int count = 0;
            foreach (var touch in Scene.Input.Touches)
            {
                // A lifted finger is left out, and the dispatcher is called even with a count of
                // 0; it learns of a release from the finger's absence.
                if (!touch.IsLifted)
                {
                    // Positions become fractions of the view's size, and finger ids are shifted to
                    // start at 1.
                    touches[count++] = new(touch.Position / view.UiRect.Size, touch.Pressure, (byte)(touch.FingerId + 1));
                }
            }

            (dispatcher ??= new TouchDispatcher(this)).OnTouchpadUpdate(count, touches);
        }
    }
}
