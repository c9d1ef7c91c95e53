using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>Builds the page bridge with the built-in library, and the mode of the game rig in which its pages show.</summary>
public static class PageScene
{
    /// <summary>Enough pixels to the point for sharp text in a window half again as large as the first.</summary>
    private const int Density = 3;

    /// <param name="owner">Always active: the bridge takes commands and plays sound while no page shows.</param>
    /// <param name="pageMode">Below the rig's widget stack; inactive until a page is shown.</param>
    public static FlareOrb Build(SceneObject owner, SceneObject pageMode)
    {
        var surface = pageMode.CreateChild("Page");
        owner.Add(new AudioSource());
        var flareOrb = owner.Add(new FlareOrb
        {
            Library = new FlareOrbHost(owner.Scene.Files, owner.Scene.Pictures),
            OrbDrawingCanvas = surface.UiRect,
            rawImageOrbTexture = surface.Add(new RawImage()),
            Density = Density,
        });

        // A finger that slides off the page must still end its press there.
        surface.Add(new FlareOrbTouch { flareOrb = flareOrb, doesPressCaptureDrag = true });
        return flareOrb;
    }
}
