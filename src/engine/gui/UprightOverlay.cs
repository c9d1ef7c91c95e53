namespace Kesp.Engine;

/// <summary>An object over everything else on the screen, turned against the device so that its top is the player's.</summary>
internal sealed class UprightOverlay
{
    public UprightOverlay(Scene scene, Layer layer)
    {
        var layers = scene.Shared<Layers>();
        layers.Objects ??= [.. Enum.GetNames<Layer>().Select(name => CreateLayer(scene, name))];
        Root = layers.Objects[(int)layer].CreateChild("Overlay", isActive: false);
    }

    /// <summary>Back to front.</summary>
    public enum Layer
    {
        Log,
        Gui,
    }

    public SceneObject Root { get; }

    /// <summary>The screen in pixels as the player sees it.</summary>
    public Vector2 ViewSize =>
        Root.Scene.ScreenSize is var screen && Orientation.IsPortrait() ? new Vector2(screen.Y, screen.X) : screen;

    private DeviceOrientation Orientation => Root.Scene.Device.Motion.Orientation;

    /// <summary>Covers the screen as it is held now, with <paramref name="scale"/> pixels to the overlay's unit.</summary>
    public void Fit(float scale = 1)
    {
        Root.UiRect.SizeDelta = ViewSize / scale;
        Root.UiRect.Scale = new Vector2(scale);
        Root.UiRect.Rotation = -90 * Orientation.QuarterTurns();
    }

    private static SceneObject CreateLayer(Scene scene, string name) =>
        scene.Screen.CreateChild(name + " overlays").UiRect.Fill().SceneObject;

    private sealed class Layers
    {
        public SceneObject[]? Objects { get; set; }
    }
}
