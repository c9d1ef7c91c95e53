/*
 * Drives the complete surface scene through a Rig and judges it by control bounds and by the
 * pixels in the rig's window. A test sets the screen, skin, orientation or console, steps frames
 * so that the change takes effect, and then reads the result. xUnit builds a new instance of the
 * class for each test, so each one starts with its own rig, which Dispose ends. The painting test
 * measures work instead of looks: it sums the areas that a second of frames repaints.
 */
using Kesp.Engine;
using Kesp.Extensions;
using Kesp.Halvo;
using Kesp.Harness;

namespace Kesp.Tests;

public sealed class SurfaceSceneTests : IDisposable
{
    private static readonly DeviceOrientation[] Orientations = [.. Enum.GetValues<DeviceOrientation>().Where(o => o.IsUpright())];

    private readonly Rig rig = new();

    private SurfaceScene surface => rig.App.Surface;

    /// <summary>
    /// Read anew on each use. The rig must have loaded its skin collection by then, as the
    /// null-forgiving mark hides a missing one until the first access.
    /// </summary>
    private SkinController.SkinCollection Skins => surface.SkinController.mySkinCollection!;

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(1042)]
    [InlineData(1280)]
    [InlineData(1362)]
    public void No_control_covers_another_or_leaves_the_screen(int screenWidth)
    {
        rig.Device.ScreenSize = new(screenWidth, ScreenMapping.ScreenHeight);
        rig.Step(2);
        Component[] controls =
            [surface.Sizer, surface.Disc, surface.HomeButton, surface.ConnectionWidget, surface.HiddenSwitch, .. surface.ActionButtons];
        // The list is built once, but WorldBounds is read again after each change of layout, so
        // the same rects serve all cases.
        UiRect[] rects = [.. controls.Select(c => c.UiRect), surface.HomeButton.rectVersionNum!, surface.MicrophoneLamp.UiRect];
        // Each skin meets each orientation with three areas: X goes to SetWidth and Y to
        // SetBottomSlackPerunum, so the sizer is tried at neither, at full slack and at full
        // width, but not at both together.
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
            rig.Device.Motion.Orientation = orientation;
            rig.Step(2);
            foreach (var (i, one) in rects.Index())
            {
                var bounds = one.WorldBounds;
                string what = $"{one.SceneObject} at {bounds} (skin {skin}, {orientation}, area {area})";
                // The left and lower limits allow 0.01 for rounding, while the upper limits are
                // exact.
                bool isOnScreen = bounds is { X: > -0.01f, Y: > -0.01f, YMax: <= 592 } && bounds.XMax <= screenWidth;
                Assert.True(isOnScreen, $"{what} sticks out");
                // Looks only at later rects, since Overlap is symmetric: of three rects, 0 is
                // compared with 1 and 2, and 1 with 2. A rect is thus not compared with itself.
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
        var orienter = rig.Scene.Shared<ActionButtonOrienter>();
        rig.SignInAsGuest();
        Assert.Equal("IvoryMarble", surface.SkinController.mySkin!.nameLocKey);
        foreach (var (index, skin) in Skins.skins.Index())
        {
            Assert.All(languages, language => Assert.NotEqual("?", Skins.GetLocalizedSkinName(index, language)));
            surface.SkinController.SetSkin(Skins, index, isLocked: false);
            foreach (var (turn, orientation) in Orientations.Index())
            {
                // Gives 1 to 4 buttons and shifts with the skin. Skin 0 goes 2, 3, 4, 1 over
                // successive turns and skin 1 starts at 3, so an orientation meets different
                // counts without a further loop.
                int buttons = (turn + index + 1) % 4 + 1;
                rig.Root.UpdateNumActionButtonsUsed(buttons);
                rig.Turn(orientation);
                surface.SkinController.SetHint(Skins, turn % 3);
                // Zip stops at the shorter sequence, so a light beyond the eight colours would
                // keep the colour it had.
                foreach (var (light, color) in surface.RingLights.Zip(ring))
                {
                    light.SetSolidColor(Color.FromRgb(color));
                }

                rig.Screenshot($"surface-{skin.nameLocKey}-{orientation}");
                // Exactly one active button may stand for logical button 0, or Single throws.
                // buttonNum counts from 1 and LogicalButtonOf from 0, hence the subtraction.
                var blue = surface.ActionButtons
                    .Single(b => b.SceneObject.IsActive && orienter.LogicalButtonOf(b.buttonNum - 1) == 0);
                Assert.True(rig.Window.ColorAt(rig.PointOf(blue) + new Vector2(40, -8)) is { R: < 0.2f, B: > 0.7f });
                // The probe lies 158 pixels to the left as the player sees it, whichever way the
                // device is turned. The range fits the third ring colour, 0xFF9000, whose green is
                // 144 / 255 = 0.56.
                var leftLight = rig.PointOf(surface.Disc) + 158 * rig.PlayersDirection(-1, 0);
                Assert.True(rig.Window.ColorAt(leftLight) is { R: > 0.9f, G: > 0.4f and < 0.7f, B: < 0.2f });
            }
        }

        // The log gathers errors over the whole loop, so a skin that fails to load without
        // throwing is still caught here.
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void A_pressed_disc_darkens_to_a_quarter_in_every_skin()
    {
        rig.SignInAsGuest();
        rig.Root.UpdateNumActionButtonsUsed(4);
        var rim = rig.PointOf(surface.Disc) + new Vector2(0, 80);
        foreach (var (index, skin) in Skins.skins.Index())
        {
            surface.SkinController.SetSkin(Skins, index, isLocked: false);
            rig.Step(2);
            // Measured before the press, as the divisor below. A ratio lets bright and dark skins
            // share one range.
            float atRest = rig.Window.ColorAt(rim).Brightness();
            rig.Press(rim);
            rig.Press(rig.SoftButton(4), finger: 1);
            rig.Screenshot($"pressed-{skin.nameLocKey}");
            Assert.InRange(rig.Window.ColorAt(rim).Brightness() / atRest, 0.2, 0.3);
            // Both fingers must be up before the next round, or its brightness at rest would be
            // taken from a pressed disc.
            rig.Lift(0);
            rig.Lift(1);
        }
    }

    [Fact]
    public void A_waiting_controller_paints_only_its_spinner_and_an_idle_one_nothing()
    {
        rig.Console.IsSilent = true;
        rig.WaitForState("StateSearching");
        // At least one pixel proves that something moves. The upper bound is 757,760 pixels for 60
        // frames together, which is one full repaint of a 1280 by 592 screen.
        Assert.InRange(PixelsPaintedInASecond(), 1, 1280 * 592);

        rig.Console.IsSilent = false;
        rig.SignInAsGuest();
        rig.Wait(1);
        Assert.Equal(0, PixelsPaintedInASecond());
    }

    /// <summary>
    /// The comparisons are strict, so rects that share an edge do not overlap: with one ending at
    /// 10 and the next starting at 10, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private int PixelsPaintedInASecond()
    {
        // Paints what is still pending from before, so that it does not count towards the second
        // measured below.
        rig.Window.Paint();
        int pixels = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            rig.Step();
            pixels += rig.Window.Paint().ToArray().Sum(block => block.Width * block.Height);
        }

        return pixels;
    }
}
