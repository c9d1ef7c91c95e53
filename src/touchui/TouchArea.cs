using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>The size of the touch-screen area as the player sees it, in points.</summary>
public static class TouchArea
{
    public static readonly Vector2 Landscape = new(320, 240);
    public static readonly Vector2 Portrait = new(240, 320);

    /// <summary>By <see cref="DeviceOrientation"/>.</summary>
    public static readonly IReadOnlyList<Vector2> dimTouchPad =
        [Landscape, Portrait, Portrait, Landscape, Landscape, Landscape, Landscape];

    public static Vector2 SizeIn(DeviceOrientation orientation) => dimTouchPad[(int)orientation];
}
