using Kesp.Engine;

namespace Kesp.Extensions;

/// <summary>Finding things in the scene by their tags.</summary>
public static class SceneObjectExtensions
{
    /// <summary>The <typeparamref name="T"/> of the first direct child with that tag; later children are not tried.</summary>
    public static T? FindComponentInChildWithTag<T>(this SceneObject parent, string tag) where T : class =>
        parent.Children.FirstOrDefault(child => child.Tag == tag)?.Get<T>();
}
