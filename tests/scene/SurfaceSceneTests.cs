using System.Net;
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;

namespace Kesp.Tests;

public sealed class SurfaceSceneTests : IDisposable
{
    private static readonly DeviceOrientation[] Orientations = [.. Enum.GetValues<DeviceOrientation>().Where(o => o.IsUpright())];

    private readonly Stage stage = new();
    private readonly UdpNetwork network = UdpNetwork.Open(0, IPAddress.Loopback);
    private readonly Host host;
    private readonly SurfaceScene surface;
    private readonly ActionButtonOrienter orienter;

    public SurfaceSceneTests()
    {
        host = stage.Scene.Root.Add(new Host());
        stage.Scene.Root.Add(new PlayerCommsManagerClient
        {
            Options = new LinkOptions { DiscoveryAddress = IPAddress.Loopback },
            Network = network,
            dontStartAutomatically = true,
        });
        surface = new SurfaceScene(stage.Scene);
        orienter = stage.Scene.Shared<ActionButtonOrienter>();
        orienter.Init(surface.ActionButtons, 0);
        stage.Step();
    }

    private SkinController.SkinCollection Skins => surface.SkinController.mySkinCollection!;

    public void Dispose()
    {
        stage.Dispose();
        network.Dispose();
    }

    [Theory]
    [InlineData(1042)]
    [InlineData(1280)]
    [InlineData(1362)]
    public void No_control_covers_another_or_leaves_the_screen(int screenWidth)
    {
        Resize(screenWidth);
        Component[] controls =
            [surface.Sizer, surface.Disc, surface.HomeButton, surface.ConnectionWidget, surface.HiddenSwitch, .. surface.ActionButtons];
        UiRect[] rects = [.. controls.Select(c => c.UiRect), surface.HomeButton.rectVersionNum!, surface.MicrophoneLamp.UiRect];
        var cases =
            from skin in Enumerable.Range(0, Skins.skins.Length)
            from orientation in Orientations
            from area in (Vector2[])[new(0, 0), new(0, 1), new(1, 0)]
            select (skin, orientation, area);

        foreach (var (skin, orientation, area) in cases)
        {
            surface.SkinController.SetSkin(Skins, skin, isLocked: false);
            surface.Sizer.SetWidth(area.X);
            surface.Sizer.SetBottomSlackPerunum(area.Y);
            Turn(orientation);
            foreach (var (i, one) in rects.Index())
            {
                var bounds = one.WorldBounds;
                string what = $"{one.SceneObject} at {bounds} (skin {skin}, {orientation}, area {area})";
                bool isOnScreen = bounds is { X: > -0.01f, Y: > -0.01f, YMax: <= 592 } && bounds.XMax <= screenWidth;
                Assert.True(isOnScreen, $"{what} sticks out");
                var covered = rects.Skip(i + 1).FirstOrDefault(other => Overlap(bounds, other.WorldBounds));
                Assert.True(covered is null, $"{what} overlaps {covered?.SceneObject}");
            }
        }
    }

    [Fact]
    public void Every_packaged_skin_loads_has_its_names_and_lights_up_in_every_orientation()
    {
        string[] languages = ["en-us", "en-gb", "es-es", "es-mx", "fr-fr", "it-it", "de-de", "pt-br", "nl-nl", "pl-pl"];
        uint[] ring = [0xFFFFFF, 0xFF3030, 0xFF9000, 0xFFEB04, 0x30E060, 0x00D0FF, 0x007EFF, 0xC050FF];
        Assert.Equal("IvoryMarble", surface.SkinController.mySkin!.nameLocKey);
        foreach (var (index, skin) in Skins.skins.Index())
        {
            Assert.All(languages, language => Assert.NotEqual("?", Skins.GetLocalizedSkinName(index, language)));
            surface.SkinController.SetSkin(Skins, index, isLocked: false);
            foreach (var (turn, orientation) in Orientations.Index())
            {
                int buttons = (turn + index + 1) % 4 + 1;
                Turn(orientation);
                orienter.UpdateNumButtonsUsed(buttons);
                orienter.Update(0);
                surface.SkinController.SetHint(Skins, turn % 3);
                foreach (var (light, color) in surface.RingLights.Zip(ring))
                {
                    light.SetSolidColor(Color.FromRgb(color));
                }

                stage.Screenshot($"surface-{skin.nameLocKey}-{orientation}");
                var blue = surface.ActionButtons
                    .Single(b => b.SceneObject.IsActive && orienter.LogicalButtonOf(b.buttonNum - 1) == 0);
                Assert.True(stage.Window.ColorAt(stage.PointOf(blue) + new Vector2(40, -8)) is { R: < 0.2f, B: > 0.7f });
                var leftLight = stage.PointOf(surface.Disc) - new Vector2(158, 0);
                Assert.True(stage.Window.ColorAt(leftLight) is { R: > 0.9f, G: > 0.4f and < 0.7f, B: < 0.2f });
            }
        }

        Assert.Empty(stage.Log.Errors);
    }

    [Fact]
    public void The_hidden_switch_counts_taps_while_the_widget_is_hidden()
    {
        int taps = 0;
        surface.HiddenSwitch.Tapped += () => taps++;
        Assert.False(surface.ConnectionWidget.SceneObject.IsActive);

        stage.Tap(stage.PointOf(surface.ConnectionWidget));
        stage.Press(stage.PointOf(surface.HiddenSwitch));
        stage.Step(5);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void An_idle_controller_paints_nothing_and_a_waiting_one_only_its_spinner()
    {
        var rig = stage.Scene.Root.CreateChild("Rig");
        var camera = rig.Add(new Camera { ViewSize = new(320, 240) });
        surface.TouchArea.CreateLayer("View").Add(new CameraView { Camera = camera, Color = SceneArt.Navy });
        var splash = rig.CreateAt("Splash", SceneArt.Middle, camera.ViewSize);
        StatusScreens.FillSplash(splash);
        splash.Children.Single(child => child.Tag == "Status").Get<Label>()!.Text = "Heartbeat Lost";
        stage.Step();
        stage.Screenshot("status-splash");
        Assert.Equal(0, PixelsPaintedInASecond());

        splash.SetActive(false);
        StatusScreens.FillSearch(rig.CreateAt("Search", SceneArt.Middle, camera.ViewSize)).Text = "Searching for Halvo ...";
        stage.Step();
        stage.Screenshot("status-search");
        Assert.InRange(PixelsPaintedInASecond(), 1, 1280 * 592);
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private int PixelsPaintedInASecond()
    {
        stage.Window.Paint();
        int pixels = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            stage.Step();
            pixels += stage.Window.Paint().ToArray().Sum(block => block.Width * block.Height);
        }

        return pixels;
    }

    private void Resize(int width)
    {
        stage.Device.ScreenSize = new(width, ScreenMapping.ScreenHeight);
        stage.Step();
        host.NoteResized();
    }

    private void Turn(DeviceOrientation orientation)
    {
        stage.Device.Motion.Orientation = orientation;
        host.Turn(orientation);
        stage.Step();
    }

    private sealed class Host : Component, ISurfaceHost
    {
        public event OrientationChanged? OnUiOrientationChanged;
        public event Action? OnScreenResolutionChanged;
        public event Action<float>? OnDiscDeadzoneRadiusChanged;
        public event Action<bool>? OnHomeMenuToggled { add { } remove { } }

        public DeviceOrientation uiOrientCrnt { get; private set; } = DeviceOrientation.LandscapeLeft;
        public DeviceOrientation uiOrientOld { get; private set; }
        public bool isTouchpadRotating => false;
        public float interpTouchPadRotation => 1;
        public float buttonBrightness => 1;
        public float buttonFade => 1;
        public float discBrightness => 1;
        public Color playerColor => SceneArt.Teal;
        public bool isDiscActivated => false;
        public bool doShowDiscDeadZone => true;
        public bool isDiscDirIndicatorOn => true;
        public bool isTouchscreenIndicatorOn => true;
        public bool isServerAGame => false;
        public MicrophoneRecorder micRecorder => field ??= new(Scene);
        public ControllerAssetsClient controllerAssetsClient => field ??= new(Scene.Device.DataFolder, Scene.Files);

        public float UIDegreesRotationOfUIOrientation(DeviceOrientation orientation) => 90 * orientation.QuarterTurns();

        public void NoteResized() => OnScreenResolutionChanged?.Invoke();

        public void Turn(DeviceOrientation orientation)
        {
            (uiOrientOld, uiOrientCrnt) = (uiOrientCrnt, orientation);
            OnUiOrientationChanged?.Invoke(uiOrientOld, uiOrientCrnt);
        }

        protected override void Start() => OnDiscDeadzoneRadiusChanged?.Invoke(0.1f);
    }
}
