using Kesp.Engine;
using SkiaSharp;

namespace Kesp.Halvo;

/// <summary>Finds where two layouts differ, so that a console that moves one element does not have the whole page redrawn.</summary>
internal static class PageChanges
{
    /// <summary>In the space of the boxes' parent; empty when the two give the same picture.</summary>
    public static SKRect Between(Box before, Box now)
    {
        if (!now.LooksLike(before))
        {
            return Both(before.ExtentInParent, now.ExtentInParent);
        }

        // Children change their order only with their z-index, which is part of their look.
        var unmatched = before.Children.ToDictionary(child => child.Element);
        var changes = SKRect.Empty;
        foreach (var child in now.Children)
        {
            changes = Both(changes, unmatched.Remove(child.Element, out var old) ? Between(old, child) : child.ExtentInParent);
        }

        changes = unmatched.Values.Aggregate(changes, (all, gone) => Both(all, gone.ExtentInParent));
        return changes.IsEmpty ? changes : now.ToParent.ToSkia().MapRect(changes);
    }

    private static SKRect Both(SKRect one, SKRect other) => one.IsEmpty ? other : other.IsEmpty ? one : SKRect.Union(one, other);
}
