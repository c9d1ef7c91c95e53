namespace Kesp.Engine;

/// <summary>
/// Finds the order in which to paint cubes. The distances of their centres would not do: of two that touch, the one with the
/// nearer centre may lie behind the other's face.
/// </summary>
internal sealed class DepthOrder
{
    private readonly List<int> order = [];
    private readonly HashSet<int> visited = [];

    public List<int> BackToFront(List<SeenCube> cubes)
    {
        order.Clear();
        visited.Clear();
        for (int i = 0; i < cubes.Count; i++)
        {
            Visit(cubes, i);
        }

        return order;
    }

    private static bool MayOverlap(in Frame a, in Frame b)
    {
        float apart = Vector2.Distance(a.Center.AsVector2() / a.Center.Z, b.Center.AsVector2() / b.Center.Z);
        return apart < MathF.Sqrt(3) * (a.X.Length() / a.Center.Z + b.X.Length() / b.Center.Z);
    }

    /// <summary>Takes the plane that parts the two best; the cube on the eye's side of it is in front.</summary>
    private static bool IsInFront(in Frame front, in Frame back)
    {
        var between = back.Center - front.Center;
        float widestGap = float.NegativeInfinity;
        bool isInFront = false;
        foreach (var axis in (ReadOnlySpan<Vector3>)[between, front.X, front.Y, front.Z, back.X, back.Y, back.Z])
        {
            var toBack = Vector3.Normalize(axis) * MathF.CopySign(1, Vector3.Dot(axis, between));
            float frontEnd = Vector3.Dot(front.Center, toBack) + front.Reach(toBack);
            float backStart = Vector3.Dot(back.Center, toBack) - back.Reach(toBack);
            if (backStart - frontEnd > widestGap)
            {
                widestGap = backStart - frontEnd;
                isInFront = frontEnd + backStart > 0;
            }
        }

        return isInFront;
    }

    private void Visit(List<SeenCube> cubes, int index)
    {
        if (!visited.Add(index))
        {
            return;
        }

        var frame = cubes[index].Frame;
        for (int other = 0; other < cubes.Count; other++)
        {
            if (!visited.Contains(other) && MayOverlap(frame, cubes[other].Frame) && IsInFront(frame, cubes[other].Frame))
            {
                Visit(cubes, other);
            }
        }

        order.Add(index);
    }
}
