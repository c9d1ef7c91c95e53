using Kesp.Engine;

namespace Kesp.Extensions;

/// <summary>Sizing a rectangle whatever its anchors are.</summary>
public static class UiRectExtensions
{
    public static void SetPivotAndAnchors(this UiRect trans, Vector2 aVec) =>
        trans.Pivot = trans.AnchorMin = trans.AnchorMax = aVec;

    public static float GetWidth(this UiRect trans) => trans.Size.X;

    public static float GetHeight(this UiRect trans) => trans.Size.Y;

    /// <summary>The pivot stays where it is.</summary>
    public static void SetSize(this UiRect trans, Vector2 newSize) =>
        trans.SizeDelta = newSize - (trans.Parent?.Size ?? Vector2.Zero) * (trans.AnchorMax - trans.AnchorMin);

    public static void SetWidth(this UiRect trans, float newSize) => trans.SetSize(new Vector2(newSize, trans.GetHeight()));

    public static void SetHeight(this UiRect trans, float newSize) => trans.SetSize(new Vector2(trans.GetWidth(), newSize));

    /// <summary>Puts the top edge that far below the upper anchor.</summary>
    public static void SetTop(this UiRect rt, float top) => rt.OffsetMax = rt.OffsetMax with { Y = -top };
}
