using Kesp.Engine;
using static Kesp.Halvo.SceneArt;

namespace Kesp.Halvo;

/// <summary>
/// Builds the controller on the screen, from back to front. In landscape left the touch-screen area lies on the left and the disc
/// on the right, and all else along the two long edges. Places are fractions of the screen, sizes are screen pixels.
/// </summary>
public sealed partial class SurfaceScene
{
    private const float AreaLeft = 0.045f, AreaBottom = 0.12f, AreaTop = 0.88f;
    private const float DiscLeft = 0.68f, DiscRight = 0.98f;

    private readonly Scene scene;

    public SurfaceScene(Scene scene)
    {
        this.scene = scene;
        var surface = scene.Screen.CreateLayer("Surface");
        var background = surface.CreateLayer("Background").Add(new Image());

        var area = surface.CreateChild("Touchscreen");
        area.UiRect.Span(new(AreaLeft, AreaBottom), new(AreaLeft, AreaTop));
        Sizer = area.Add(new TouchScreenSizer());
        Touchpad = area.Add(new HalvoTouchpad { transTouchscreen = area.UiRect });
        area.CreateLayer("Shadow", margin: -26).Show("area-shadow", border: 50);
        var bevel = area.CreateLayer("Bevel").Show("bevel", border: 16);
        area.CreateLayer("Glass").Add(new Image { Color = Navy });
        TouchArea = area.CreateLayer("Touch Area");
        var frame = area.CreateLayer("Frame").Add(new Image { Enabled = false });

        var zone = surface.CreateChild("Disc Zone");
        zone.UiRect.Span(new(DiscLeft, 0.5f), new(DiscRight, 0.5f));
        var ringBase = zone.CreateLayer("Ring").Show("ring-base");
        RingLights = [.. Enumerable.Range(0, Halvo.RingLights.Count).Select(i => BuildRingLight(ringBase.SceneObject, i))];
        Disc = BuildDisc(zone);

        var logo = BuildLogo(surface);
        HiddenSwitch = logo.SceneObject.Parent!.Add(new TapArea());
        ConnectionWidget = BuildConnectionWidget(surface);

        var buttons = surface.CreateLayer("Buttons");
        (HomeButton, HomeButtonLight) = BuildHomeButton(buttons);
        MicrophoneLamp = BuildMicrophoneLamp(HomeButton.SceneObject);
        ActionButtons = [.. ActionButtonPlaces.Select((place, soft) => BuildActionButton(buttons, soft, place.Left, place.Bottom))];
        ButtonLocation = buttons.Add(new ButtonLocation { factoryVersion = LayoutVersion, buttons = [HomeButton, .. ActionButtons] });

        BuildTouchDots(surface);
        (TextLatency, FingerCount, FrameCounterLabel) = BuildReadouts(surface);
        SkinController = surface.Add(new SkinController
        {
            controllerSkin = background,
            screenBorderBevel = bevel,
            touchScreenFrame9s = frame,
            halvoDisc = Disc,
            ringBase = ringBase,
            ringLights = [.. RingLights.Select(light => light.image!)],
            halvoButtons = ActionButtons,
            kespLogo = logo,
            spriteRingBaseDefault = scene.Picture("ring-base"),
            spriteRingLightDefault = scene.Picture("ring-light"),
            spriteButtonBaseDefault = scene.Picture("button-base"),
            spriteButtonNormalDefault = scene.Picture("button-face"),
            spriteButtonPressedDefault = scene.Picture("button-pressed"),
        });
        Fader = surface.CreateLayer("Fader").Add(new Image { Color = Color.Clear });
    }

    /// <summary>Empty, and as large as the touch-screen area: the views of the rigs go under it.</summary>
    public SceneObject TouchArea { get; }

    public TouchScreenSizer Sizer { get; }

    public HalvoTouchpad Touchpad { get; }

    public HalvoDisc Disc { get; }

    /// <summary>Counter-clockwise from the top.</summary>
    public LEDFx[] RingLights { get; }

    public HalvoHomeButton HomeButton { get; }

    public LEDFx HomeButtonLight { get; }

    /// <summary>By soft index.</summary>
    public HalvoButton[] ActionButtons { get; }

    public ButtonLocation ButtonLocation { get; }

    public SkinController SkinController { get; }

    public MicLED MicrophoneLamp { get; }

    public ConnectionClientController ConnectionWidget { get; }

    /// <summary>The maker's logo, beside the connection widget: taps on it switch the debug widgets.</summary>
    public TapArea HiddenSwitch { get; }

    /// <summary>Its parent is the latency panel, hidden at first.</summary>
    public Label TextLatency { get; }

    /// <summary>On the latency panel: the number of fingers on the screen.</summary>
    public Label FingerCount { get; }

    /// <summary>Empty and disabled, for a frame counter to be put on its object.</summary>
    public Label FrameCounterLabel { get; }

    /// <summary>Covers the whole screen; transparent at first.</summary>
    public Image Fader { get; }
}
