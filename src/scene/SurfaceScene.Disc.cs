using Kesp.Engine;
using static Kesp.Halvo.SceneArt;

namespace Kesp.Halvo;

// The disc and its ring. Places are fractions of the square disc zone.
public sealed partial class SurfaceScene
{
    private const float DiscIconRadius = 0.25f, LocatorDistance = 0.27f, FirstDeadZoneRadius = 0.1f;

    /// <summary>The piece of the zone that the picture of the top light covers.</summary>
    private static readonly Rect TopLight = new(0.3125f, 0.8125f, 0.375f, 0.1875f);

    private static SceneObject CreateConcentric(SceneObject zone, string name, float radius) =>
        zone.CreateChild(name).UiRect.Span(Middle - new Vector2(radius), Middle + new Vector2(radius)).SceneObject;

    // A light is no larger than its picture, which keeps its repainting cheap, and swings into place about the zone's middle.
    private static LEDFx BuildRingLight(SceneObject ring, int index)
    {
        var light = ring.CreateChild($"Light {index}");
        light.UiRect.Span(TopLight.Min, TopLight.Max).Pivot = (Middle - TopLight.Min) / TopLight.Size;
        light.UiRect.Rotation = 360f / Halvo.RingLights.Count * index;
        light.Show("ring-light").Color = Color.Clear;
        return light.Add(new LEDFx { color1 = Color.Clear, color2 = Color.Clear, Enabled = false });
    }

    private HalvoDisc BuildDisc(SceneObject zone)
    {
        var disc = zone.CreateLayer("Disc").Add(new Image { Sprite = scene.Files.LoadSprite("packaged/Skins/disc.png") });
        var deadZone = CreateConcentric(zone, "Dead Zone", SkinController.discRadiusDefault).Show("dead-zone");
        deadZone.UiRect.Scale = new Vector2(FirstDeadZoneRadius);
        disc.SceneObject.Add(new DiscRotate { deadZone = deadZone });
        var icon = CreateConcentric(zone, "Disc Icon", DiscIconRadius).Add(new Image { Enabled = false });

        var rotator = zone.CreateLayer("Locator");
        var arrow = rotator.CreateAt("Arrow", Middle + new Vector2(LocatorDistance, 0), scene.Picture("locator").Size)
            .Show("locator");
        arrow.Enabled = false;
        rotator.Add(new DiscTouchLocator { touchRotator = rotator.UiRect, touchImage = arrow });

        return zone.Add(new HalvoDisc
        {
            imageDisc = disc,
            imageDiscIcon = icon,
            imageDiscDeadZone = deadZone,
            anchorDistFromTouchscreen = 0.03f,
        });
    }
}
