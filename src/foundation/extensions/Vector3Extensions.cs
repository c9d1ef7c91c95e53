namespace Kesp.Extensions;

/// <summary>Mixing points in space with offsets in the plane.</summary>
public static class Vector3Extensions
{
    public static Vector3 AddV2(this Vector3 v3this, Vector2 v2Add) => v3this + new Vector3(v2Add, 0);
}
