using Kesp.Engine;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

// The place of an item: on the panel, or beside the item before it. The list's origin is the middle of its top edge.
public partial class TSListItem
{
    /// <summary>An overlap with a page's edge up to this is rounding.</summary>
    internal const float EdgeTolerance = 0.5f;

    /// <summary>A move in sizes of the neighbour and of the item, by 3 x the neighbour's side + the chain's side.</summary>
    private static readonly ParentChildFactor[] AnchorToSideOffsets =
    [
        new(0, -1), new(0.5f, -0.5f), new(1, 0),
        new(-0.5f, -0.5f), new(0, 0), new(0.5f, 0.5f),
        new(-1, 0), new(-0.5f, 0.5f), new(0, 1),
    ];

    public TextAnchor chainAnchor { get; private set; } = TextAnchor.MiddleCenter;

    public Chaining chaining { get; private set; }

    /// <summary>To the right and up, added after chaining.</summary>
    public Vector2 chainOffset { get; private set; }

    public bool isChainedUpper => chainAnchor.Row() == 0;

    public bool isChainedLower => chainAnchor.Row() == 2;

    /// <summary>Chained to the panel's lower edge, or to an item that is.</summary>
    internal bool IsInFooter { get; private set; }

    /// <summary>A picture that cannot be chosen; other items may be meant to lie on it.</summary>
    internal bool IsDecoration => isImage && isUnselectable;

    /// <summary>The item's rectangle in the list's space, unscaled.</summary>
    internal Rect Bounds => new(UiRect.LocalPosition + UiRect.Rect.Min, UiRect.Size);

    /// <summary>The anchor as a pivot.</summary>
    public static Vector2 AnchorOffsets(TextAnchor anchor) => new(anchor.Column() / 2f, 1 - anchor.Row() / 2f);

    /// <summary>The pivot opposite the anchor.</summary>
    public static Vector2 ChainedAnchorOffsets(TextAnchor anchor) => Vector2.One - AnchorOffsets(anchor);

    /// <summary>Sizes the item and places it after those that the list has placed so far.</summary>
    public void ChainToLayout(TSListScroll tsListScroll)
    {
        List = tsListScroll;
        ResetSize();
        var before = List.PlacedItems;
        IsInFooter = chaining == Chaining.toPanel ? isChainedLower : before is [.., { IsInFooter: true }];
        if (chaining == Chaining.toPanel)
        {
            ChainToPanel(chainAnchor);
            UiRect.AnchoredPosition -= new Vector2(0, IsInFooter ? List.FooterPage * List.PageHeight : 0);
        }
        else if (before.Count == 0)
        {
            ChainToPanel(TextAnchor.UpperCenter);
        }
        else
        {
            ChainTo(before[^1].UiRect, before[^1].isTight);
            if (isTight && chainAnchor == TextAnchor.MiddleCenter && before.Count >= 2)
            {
                CenterBetween(before[^1], before[^2]);
            }
        }

        UiRect.AnchoredPosition += chainOffset;
        FormFitButtonBacking();
        if (chaining == Chaining.toPrevious && (isChainedLower || before.Count == 0))
        {
            ClearPageEdge();
        }

        FitLabel();
    }

    /// <summary>The cell that a rectangle's anchors name, counted from the left and from the bottom.</summary>
    private static (int Column, int Row) GetAnchorCell(UiRect rect)
    {
        var cell = Vector2.Clamp(Vector2.Round(rect.AnchorMin + rect.AnchorMax), Vector2.Zero, new Vector2(2));
        return ((int)cell.X, (int)cell.Y);
    }

    private void ChainToPanel(TextAnchor anchor)
    {
        UiRect.Place(AnchorOffsets(anchor), new Vector2(0, List.marginTopBottom * (anchor.Row() - 1)), UiRect.SizeDelta);
        if (isWide)
        {
            SetHorizontalAnchors(0, 1);
        }
    }

    private void ChainTo(UiRect previous, bool isPreviousTight)
    {
        float width = isTight && !isImage ? GetWidthTightButton() : UiRect.Size.X;
        var ownSize = UiRect.SizeDelta;
        Geometry.Of(previous).ApplyTo(UiRect);
        if (isPreviousTight && isWide)
        {
            SetHorizontalAnchors(0, 1);
            UiRect.SetOffsets(UiRect.OffsetMin with { X = 0 }, UiRect.OffsetMax with { X = 0 });
            width = UiRect.Size.X;
        }
        else if (isTight && !isField)
        {
            float x = ChainedAnchorOffsets(chainAnchor).X;
            SetHorizontalAnchors(x, x);
        }

        var (column, row) = GetAnchorCell(previous);
        var across = AnchorToSideOffsets[3 * column + chainAnchor.Column()];
        var down = AnchorToSideOffsets[3 * row + chainAnchor.Row()];
        UiRect.SizeDelta = ownSize;
        UiRect.AnchoredPosition += new Vector2(
            width * across.child + previous.Size.X * across.parent,
            -previous.Size.Y * (down.child + down.parent) - List.marginBetweenItems);
    }

    /// <summary>Moves into the middle of the gap, when one of the two is chained to the left and the other to the right.</summary>
    private void CenterBetween(TSListItem a, TSListItem b)
    {
        var (left, right) = a.chainAnchor.Column() == 0 ? (a, b) : (b, a);
        if (left.chainAnchor.Column() == 0 && right.chainAnchor.Column() == 2)
        {
            UiRect.Pivot = UiRect.Pivot with { X = 0.5f };
            SetHorizontalAnchors(0.5f, 0.5f);
            UiRect.AnchoredPosition = UiRect.AnchoredPosition with { X = (left.Bounds.XMax + right.Bounds.X) / 2 };
        }
    }

    /// <summary>The list shows whole pages only, so an item that an edge would cut moves down: whole, or to the next line.</summary>
    private void ClearPageEdge()
    {
        var bounds = Bounds;
        float page = List.PageHeight, top = -bounds.YMax;
        float abovePageEdge = (MathF.Floor((top + EdgeTolerance) / page) + 1) * page - top;
        if (top < 0 || !(bounds.Height > abovePageEdge + EdgeTolerance))
        {
            return;
        }

        float drop = 0;
        if (IsParagraph && bounds.Height > MostLinesKeptTogether * LineHeight + tightPadding)
        {
            drop = (abovePageEdge - (isBacked ? tightPadding / 2 : 0)) % LineHeight;
        }
        else if (bounds.Height + List.marginTopBottom <= page)
        {
            drop = abovePageEdge + List.marginTopBottom;
        }

        UiRect.AnchoredPosition -= new Vector2(0, drop);
    }

    private void SetHorizontalAnchors(float min, float max)
    {
        UiRect.AnchorMin = UiRect.AnchorMin with { X = min };
        UiRect.AnchorMax = UiRect.AnchorMax with { X = max };
    }

    private readonly record struct ParentChildFactor(float parent, float child);
}
