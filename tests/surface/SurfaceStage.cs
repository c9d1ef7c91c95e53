/*
 * Builds a controller surface for tests on a fake host: a touch area with its sizer, a disc with
 * ring lights, six soft buttons, a home button, a lamp and a skin controller. The constructor
 * makes the parts before the components that refer to them, runs the caller's hook, then steps two
 * frames, so a test starts with a surface that has been laid out. Tests change it through Turn and
 * Resize, which step a frame themselves, and read the result from the exposed components. RunFrame
 * ties background work to the frames, so that thread timing does not decide the outcome.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using static Kesp.Engine.DeviceOrientation;

namespace Kesp.Tests;

/// <summary>A plain controller surface under a <see cref="FakeSurfaceHost"/>.</summary>
public sealed class SurfaceStage : Stage
{
    public static readonly Sprite Normal = new(Texture.Solid(Color.White)), Pressed = new(Texture.Solid(Color.Grey));

    public static readonly DeviceOrientation[] Orientations = [LandscapeLeft, LandscapeRight, Portrait, PortraitUpsideDown];

    /// <summary>The lower anchors of the six soft buttons.</summary>
    private static readonly Vector2[] SoftCorners =
        [new(0.6f, 0.9f), new(0.6f, 0), new(0.75f, 0.9f), new(0.75f, 0), new(0.9f, 0.9f), new(0.9f, 0)];

    /// <param name="dataFolder">That of an earlier stage, for a restart.</param>
    /// <param name="packageFolder">Without one there are no packaged skins.</param>
    /// <param name="beforeBegin">Changes the scene or its preferences before anything wakes.</param>
    public SurfaceStage(string? dataFolder = null, string? packageFolder = null, Action<SurfaceStage>? beforeBegin = null)
        : base(dataFolder, device => device.PackageFolder = packageFolder ?? device.DataFolder)
    {
        var screen = Scene.Screen;
        Host = screen.Add(new FakeSurfaceHost { Stage = this });
        // Pictures share the host's queue, the one RunFrame waits for; work on another queue could
        // still be pending when a frame begins.
        Scene.Pictures.Work = Host.backgroundWork;
        var background = NewImage(screen);
        var area = screen.CreateChild("Area");
        // Both anchors have X 0.2, so the area starts without width and the sizer must give it
        // one; its height is 0.88 - 0.12, or 76% of the screen.
        area.UiRect.Span(new(0.2f, 0.12f), new(0.2f, 0.88f));
        Sizer = area.Add(new TouchScreenSizer());
        Touchpad = area.Add(new HalvoTouchpad { transTouchscreen = area.UiRect });
        Dot = area.Add(new TouchScreenIndicator { touchIndex = 0, touchImage = NewImage(area) });

        var zone = screen.CreateChild("Disc");
        // The zone takes 30% of the width, 384 of 1280 pixels, and its equal Y anchors give it no
        // height.
        zone.UiRect.Span(new(0.7f, 0.5f), new(1, 0.5f));
        Disc = zone.Add(new HalvoDisc { imageDisc = NewImage(zone), imageDiscIcon = NewImage(zone), imageDiscDeadZone = NewImage(zone) });
        Disc.imageDisc.SceneObject.Add(new DiscRotate { deadZone = Disc.imageDiscDeadZone! });
        Arrow = zone.Add(new DiscTouchLocator { touchRotator = NewImage(zone).UiRect, touchImage = NewImage(zone) });
        Ring = new RingLights([.. Enumerable.Range(0, RingLights.Count).Select(_ => NewImage(zone).SceneObject.Add(new LEDFx()))]);
        Lamp = NewImage(screen);
        Lamp.SceneObject.Add(new LEDFx { isDisc = false });
        Lamp.SceneObject.Add(new MicLED());

        var home = screen.CreateChild("Home");
        home.UiRect.Span(new(0.3f, 0), new(0.35f, 0.1f));
        Home = home.Add(new HalvoHomeButton
        {
            buttonNum = 0,
            imageButton = NewImage(home),
            iconImage = NewImage(home),
            spriteButtonNormal = Normal,
            spriteButtonPressed = Pressed,
            spriteMenuIcon = Normal,
            spriteBackIcon = Pressed,
        });
        Soft = [.. SoftCorners.Select(NewSoftButton)];
        // Home comes first so that a button's place in the array equals its buttonNum: Home is 0
        // and Soft[i] is i + 1.
        Layout = screen.Add(new ButtonLocation { buttons = [Home, .. Soft] });
        Skins = screen.Add(new SkinController
        {
            controllerSkin = background,
            halvoDisc = Disc,
            halvoButtons = Soft,
            ringBase = NewImage(zone),
            ringLights = Ring.imageDiscLeds,
            touchScreenFrame9s = NewImage(area),
            screenBorderBevel = NewImage(area),
            spriteRingLightDefault = Normal,
            spriteRingBaseDefault = Normal,
            spriteButtonBaseDefault = Normal,
            spriteButtonNormalDefault = Normal,
            spriteButtonPressedDefault = Pressed,
        });
        // The parts are built and assigned by now but no frame has run, so the hook can still
        // alter anchors or settings that the first layout will use.
        beforeBegin?.Invoke(this);

        // The skins are read away from the first frame, and come in the next.
        Step(2);
    }

    public FakeSurfaceHost Host { get; }
    public TouchScreenSizer Sizer { get; }
    public HalvoTouchpad Touchpad { get; }
    public TouchScreenIndicator Dot { get; }
    public HalvoDisc Disc { get; }
    public DiscTouchLocator Arrow { get; }
    public RingLights Ring { get; }
    public Image Lamp { get; }
    public HalvoHomeButton Home { get; }
    public HalvoButton[] Soft { get; }
    public ButtonLocation Layout { get; }
    public SkinController Skins { get; }

    public ActionButtonOrienter Orienter => Scene.Shared<ActionButtonOrienter>();

    /// <summary>
    /// Indices into Soft, one less than the buttonNum: a result of [0] means the button numbered 1.
    /// </summary>
    public int[] ShownButtons => [.. Enumerable.Range(0, Soft.Length).Where(i => Soft[i].SceneObject.IsActive)];

    public int[] PressedLogicalButtons => [.. Enumerable.Range(0, 4).Where(k => Orienter.GetLogicalButton(k).isPressed)];

    /// <summary>
    /// Images made for one parent are siblings that each fill it, so they lie over one another
    /// until a component places them.
    /// </summary>
    public static Image NewImage(SceneObject parent)
    {
        var image = parent.CreateChild("Image").Add(new Image());
        image.UiRect.Fill();
        return image;
    }

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"Expected {expected}, found {actual}.");

    public void Turn(DeviceOrientation orientation)
    {
        Host.Turn(orientation);
        Step();
    }

    public void Resize(float width)
    {
        Device.ScreenSize = Device.ScreenSize with { X = width };
        Step();
    }

    /// <summary>
    /// What the skins read away from the frame has been read when a frame begins, so that the frame applies it; while the test
    /// holds the work, a frame waits for none of it, not even for what started before the hold.
    /// </summary>
    protected override void RunFrame()
    {
        var work = Host.backgroundWork;
        // No wait happens without a queue, while it is held or when it is empty; a wait that ends
        // unfinished after ten seconds becomes an exception, so a stuck read is not mistaken for a
        // wrong skin.
        if (work is { isHeld: false, numPending: > 0 } && !work.WaitForPending(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("The skins' work away from the frame did not end.");
        }

        base.RunFrame();
    }

    private HalvoButton NewSoftButton(Vector2 corner, int index)
    {
        var soft = Scene.Screen.CreateChild($"Soft {index}");
        // Each button is a tenth of the screen either way: corner (0.6, 0.9) reaches (0.7, 1), the
        // top edge, and the next column at 0.75 leaves a gap of 0.05.
        soft.UiRect.Span(corner, corner + new Vector2(0.1f));
        return soft.Add(new HalvoButton
        {
            buttonNum = index + 1,
            imageButton = NewImage(soft),
            imageButtonBase = NewImage(soft),
            imageButtonIcon = NewImage(soft),
            textLabel = soft.CreateChild("Label").Add(new Label()),
            spriteButtonNormal = Normal,
            spriteButtonPressed = Pressed,
        });
    }
}
