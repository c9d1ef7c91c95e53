namespace Kesp.Engine;

/// <summary>The surface of a rounded cube from -1 to 1, as a grid of points for each face.</summary>
internal static class CubeShape
{
    private const float Rounding = 0.27f, Flat = 1 - Rounding;

    /// <summary>In the order of a material's markings. Right and down are as seen from outside.</summary>
    public static readonly (Vector3 Normal, Vector3 Right, Vector3 Down)[] Faces =
    [
        Face(Vector3.UnitX, Vector3.UnitZ), Face(-Vector3.UnitX, -Vector3.UnitZ),
        Face(Vector3.UnitY, Vector3.UnitX), Face(-Vector3.UnitY, Vector3.UnitX),
        Face(Vector3.UnitZ, -Vector3.UnitX), Face(-Vector3.UnitZ, Vector3.UnitX),
    ];

    /// <summary>Across a face: half of an edge's curve in two equal turns, the flat part, and the same again.</summary>
    private static readonly float[] Lines = [-1, -Flat - Rounding * 0.414f, -Flat, Flat, Flat + Rounding * 0.414f, 1];

    public static readonly (Vector3 Position, Vector3 Normal)[] Points =
    [
        .. from face in Faces
           from down in Lines
           from right in Lines
           select Rounded(face.Normal + face.Right * right + face.Down * down),
    ];

    /// <summary>Three to a triangle, clockwise as seen from outside.</summary>
    public static readonly int[] Corners =
        [.. Faces.SelectMany((_, face) => Raster.Grid(Lines.Length, Lines.Length, face * Lines.Length * Lines.Length))];

    private static (Vector3, Vector3, Vector3) Face(Vector3 normal, Vector3 right) => (normal, right, Vector3.Cross(normal, right));

    private static (Vector3, Vector3) Rounded(Vector3 onSharpCube)
    {
        var core = Vector3.Clamp(onSharpCube, new Vector3(-Flat), new Vector3(Flat));
        var normal = Vector3.Normalize(onSharpCube - core);
        return (core + normal * Rounding, normal);
    }
}
