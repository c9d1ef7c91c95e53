namespace Kesp.Engine;

/// <summary>
/// How the screen lies in a window. The screen is always <see cref="ScreenHeight"/> pixels high and as wide as the window's
/// shape allows; it is turned with the device, scaled to the window's real pixels and centred.
/// </summary>
public readonly record struct ScreenMapping(int WindowWidth, int WindowHeight, DeviceOrientation Orientation)
{
    public const int ScreenHeight = 592;
    public const int DefaultScreenWidth = 1280;

    /// <summary>The shapes of phone that the layout suits; any other window gets black margins.</summary>
    public const float MinAspect = 1.76f, MaxAspect = 2.3f;

    public Vector2 ScreenSize => new(MathF.Round(ScreenHeight * Math.Clamp(Unturned.X / Unturned.Y, MinAspect, MaxAspect)), ScreenHeight);

    /// <summary>From screen pixels (y up) to window pixels (y down).</summary>
    public Matrix3x2 ScreenToWindow
    {
        get
        {
            var screen = ScreenSize;
            var fit = Unturned / screen;
            float scale = Math.Min(fit.X, fit.Y);

            // The screen's width is rounded; stretching by less than a pixel spares a black line at the edge.
            var stretch = Math.Abs(fit.X - fit.Y) * screen.X < 2 * scale ? fit : new Vector2(scale);
            return Matrix3x2.CreateTranslation(-screen / 2)
                * Matrix3x2.CreateScale(stretch)
                * Matrix3x2.CreateRotation(Orientation.QuarterTurns() * MathF.PI / 2)
                * Matrix3x2.CreateScale(1, -1)
                * Matrix3x2.CreateTranslation(WindowWidth / 2f, WindowHeight / 2f);
        }
    }

    private Vector2 Unturned =>
        Vector2.Max(Vector2.One, Orientation.IsPortrait() ? new(WindowHeight, WindowWidth) : new(WindowWidth, WindowHeight));

    public Vector2 WindowToScreen(Vector2 point)
    {
        Matrix3x2.Invert(ScreenToWindow, out var inverse);
        return Vector2.Transform(point, inverse);
    }
}
