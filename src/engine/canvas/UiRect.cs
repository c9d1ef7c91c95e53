namespace Kesp.Engine;

/// <summary>
/// Where a scene object lies within its parent, y up. The two anchors are fractions of the parent's rectangle; the object
/// covers the span between them plus <see cref="SizeDelta"/>, and is placed, scaled and turned about its pivot.
/// A new rectangle has no size and sits in the middle of its parent.
/// </summary>
public sealed class UiRect
{
    private static readonly Vector2 Middle = new(0.5f);

    internal UiRect(SceneObject sceneObject) => SceneObject = sceneObject;

    public SceneObject SceneObject { get; }

    public UiRect? Parent => SceneObject.Parent?.UiRect;

    public Vector2 AnchorMin { get; set => Set(ref field, value); } = Middle;

    public Vector2 AnchorMax { get; set => Set(ref field, value); } = Middle;

    /// <summary>The object's origin, as a fraction of its own rectangle.</summary>
    public Vector2 Pivot { get; set => Set(ref field, value); } = Middle;

    /// <summary>The pivot's distance from the matching point between the anchors.</summary>
    public Vector2 AnchoredPosition { get; set => Set(ref field, value); }

    public Vector2 SizeDelta { get; set => Set(ref field, value); }

    public Vector2 Scale { get; set => Set(ref field, value); } = Vector2.One;

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; set => Set(ref field, value); }

    /// <summary>The bottom left corner's distance from the lower anchor. Setting it leaves the opposite corner in place.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set => SetOffsets(value, OffsetMax);
    }

    /// <summary>The top right corner's distance from the upper anchor. Setting it leaves the opposite corner in place.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set => SetOffsets(OffsetMin, value);
    }

    public Vector2 Size => (Parent?.Size ?? Vector2.Zero) * (AnchorMax - AnchorMin) + SizeDelta;

    /// <summary>The rectangle in the object's own space, whose origin is the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-size * Pivot, size);
        }
    }

    /// <summary>The pivot in the parent's space.</summary>
    public Vector2 LocalPosition
    {
        get => AnchorPoint + AnchoredPosition;
        set => AnchoredPosition = value - AnchorPoint;
    }

    /// <summary>The product of this object's scale and its ancestors'.</summary>
    public Vector2 WorldScale => Scale * (Parent?.WorldScale ?? Vector2.One);

    public Matrix3x2 LocalToParent =>
        Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(float.DegreesToRadians(Rotation))
            * Matrix3x2.CreateTranslation(LocalPosition);

    /// <summary>World units are screen pixels under the screen's canvas, and a camera's points under a camera.</summary>
    public Matrix3x2 LocalToWorld => Parent is { } parent ? LocalToParent * parent.LocalToWorld : LocalToParent;

    /// <summary>The upright rectangle around the four corners in the world.</summary>
    public Rect WorldBounds => Rect.Transformed(LocalToWorld);

    internal Rect RectInParent => Rect.Transformed(LocalToParent);

    private Vector2 AnchorPoint
    {
        get
        {
            var parent = Parent?.Rect ?? default;
            return parent.Min + parent.Size * (AnchorMin + (AnchorMax - AnchorMin) * Pivot);
        }
    }

    public Vector2 WorldToLocal(Vector2 point) =>
        Matrix3x2.Invert(LocalToWorld, out var inverse) ? Vector2.Transform(point, inverse) : Vector2.Zero;

    public bool ContainsWorldPoint(Vector2 point) => Rect.Contains(WorldToLocal(point));

    public UiRect SetOffsets(Vector2 min, Vector2 max)
    {
        SizeDelta = max - min;
        AnchoredPosition = min + SizeDelta * Pivot;
        return this;
    }

    /// <summary>Gives the rectangle a fixed size, with pivot and anchors at one point of the parent.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Makes the rectangle cover exactly the span between two anchors.</summary>
    public UiRect Span(Vector2 anchorMin, Vector2 anchorMax)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        return SetOffsets(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Makes the rectangle cover its parent, but for a margin on every side.</summary>
    public UiRect Fill(float margin = 0) => Span(Vector2.Zero, Vector2.One).SetOffsets(new(margin), new(-margin));

    private void Set<T>(ref T store, T value) where T : IEquatable<T>
    {
        if (!store.Equals(value))
        {
            store = value;
            SceneObject.Scene.NotePictureChanged();
        }
    }
}
