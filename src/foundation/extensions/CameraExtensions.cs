using Kesp.Engine;

namespace Kesp.Extensions;

/// <summary>The vertical field of view, in degrees, at which a plane at some distance just fills the picture.</summary>
public static class CameraExtensions
{
    public static float GetFovByFrustumPlaneDistanceAndWidth(this Camera camera, float distance, float width) =>
        camera.GetFovByFrustumPlaneDistanceAndHeight(distance, width * camera.ViewSize.Y / camera.ViewSize.X);

    public static float GetFovByFrustumPlaneDistanceAndHeight(this Camera camera, float distance, float height) =>
        float.RadiansToDegrees(2 * MathF.Atan(height / (2 * distance)));
}
