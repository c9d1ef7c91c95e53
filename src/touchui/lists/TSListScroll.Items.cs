using Kesp.Engine;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

// The items and their layout, which depends only on their values, their order and the viewport's size.
public partial class TSListScroll
{
    /// <summary>How much narrower than the viewport the items are.</summary>
    private const float SideMargins = 24;

    private readonly List<TSListItem> items = [];
    private readonly List<TSListItem> placedItems = [];

    /// <summary>The viewport's size at the last layout; none when an item has been shown or hidden since.</summary>
    private Vector2? laidOutFor;

    /// <summary>The item whose page is kept when the layout changes.</summary>
    private TSListItem? firstShownItem;

    public float marginTopBottom { get; init; } = 4;

    public float marginBetweenItems { get; init; }

    /// <summary>In the order in which they were added, hidden ones included.</summary>
    public IReadOnlyList<TSListItem> Items => items;

    /// <summary>The extent, from the list's top, of the items that flow, and of a footer that they have pushed on.</summary>
    public float yTop { get; private set; }

    public float yBottom { get; private set; }

    public float yScrollMin => -yTop;

    public float yScrollMax => Math.Max(0, -yBottom - PageHeight);

    internal IReadOnlyList<TSListItem> PlacedItems => placedItems;

    internal float PageHeight => scrollView.Size.Y;

    /// <summary>Adds a copy of the template; a template without a list item gives none.</summary>
    public TSListItem? CreateAndAddItem(Template template, string textLabel, int idValue, TextAnchor textAnchor, Kind kind,
        TextAnchor chainAnchor, Chaining chaining,
        float chainOffsetVert = 0, float chainOffsetHorz = 0, float scaleVert = 1, float scaleHorz = 1, float minWidth = 0)
    {
        var copy = template.Instantiate(SceneObject);
        copy.Name = "Item-" + textLabel;
        UiRect.SizeDelta = new Vector2(-SideMargins, 0);
        if (copy.Get<TSListItem>() is not { } item)
        {
            return null;
        }

        item.List = this;
        items.Add(item);
        item.Init(textLabel, idValue, textAnchor, kind, chainAnchor, chaining, chainOffsetVert, chainOffsetHorz, scaleVert,
            scaleHorz, minWidth);
        Place(item);
        SetUpPager();
        firstShownItem = null;
        if (item.IsInFooter)
        {
            LayOut();
        }

        return item;
    }

    /// <summary>Updates the first item with the id, in place; none when there is no such item.</summary>
    public TSListItem? UpdateItem(string textLabel, int idValue, TextAnchor textAnchor, Kind kind,
        TextAnchor chainAnchor, Chaining chaining,
        float chainOffsetVert = 0, float chainOffsetHorz = 0, float scaleVert = 1, float scaleHorz = 1, float minWidth = 0)
    {
        var item = FindItem(idValue);
        item?.UpdateItem(textLabel, idValue, textAnchor, kind, chainAnchor, chaining, chainOffsetVert, chainOffsetHorz,
            scaleVert, scaleHorz, minWidth);
        return item;
    }

    public TSListItem? AddOrUpdateItem(Template template, string textLabel, int idValue, TextAnchor textAnchor, Kind kind,
        TextAnchor chainAnchor, Chaining chaining,
        float chainOffsetVert = 0, float chainOffsetHorz = 0, float scaleVert = 1, float scaleHorz = 1, float minWidth = 0) =>
        UpdateItem(textLabel, idValue, textAnchor, kind, chainAnchor, chaining, chainOffsetVert, chainOffsetHorz, scaleVert,
            scaleHorz, minWidth)
        ?? CreateAndAddItem(template, textLabel, idValue, textAnchor, kind, chainAnchor, chaining,
            chainOffsetVert, chainOffsetHorz, scaleVert, scaleHorz, minWidth);

    /// <summary>Marks the end of a dialog's items. There is nothing left to do by then: each shows as soon as it is added.</summary>
    public void FlushAddedItems()
    {
    }

    public TSListItem? FindItem(int id) => items.Find(item => item.id == id);

    public void ChangeTextAt(int index, string newText) => placedItems.ElementAtOrDefault(index)?.ChangeText(newText);

    public void InitScrollValues()
    {
        (yTop, yBottom, firstShownItem, FooterPage) = (0, 0, null, 0);
        SetUpPager();
    }

    public override void AddChild(TSUIBase child)
    {
        base.AddChild(child);
        laidOutFor = null;
    }

    public override void RemoveChild(TSUIBase child)
    {
        base.RemoveChild(child);
        laidOutFor = null;
    }

    /// <summary>The viewport, wherever the list has moved to: what lies outside it is not seen and must not be touched.</summary>
    public override Rect GetRect() =>
        isDisabled ? default : new Rect(PositionInParentWidget - UiRect.LocalPosition + scrollView.Rect.Min, scrollView.Size);

    /// <summary>Places all items anew, and stays on the page of the first item that showed.</summary>
    internal void LayOut()
    {
        laidOutFor = scrollView.Size;
        ShowBackground();
        PlaceAll(footerPage: 0);
        if (FindFooterPage() is > 0 and var footerPage)
        {
            PlaceAll(footerPage);
        }

        if (pageScroller.pageSize != PageHeight || pageScroller.contentSize != ContentHeight)
        {
            SetUpPager(firstShownItem is null ? 0 : PageAt(-firstShownItem.Bounds.YMax + TSListItem.EdgeTolerance));
        }
    }

    private void PlaceAll(int footerPage)
    {
        (yTop, yBottom, FooterPage) = (0, 0, footerPage);
        placedItems.Clear();
        foreach (var item in items)
        {
            if (item.SceneObject.IsActiveSelf)
            {
                Place(item);
            }
        }
    }

    private void Place(TSListItem item)
    {
        item.ChainToLayout(this);
        UpdateScrollExtents(item);
        placedItems.Add(item);
    }

    private void UpdateScrollExtents(TSListItem item)
    {
        if (item.chaining == Chaining.toPanel && !(item.IsInFooter && FooterPage > 0))
        {
            return;
        }

        // The margin below an item is not worth a page of its own.
        var bounds = item.Bounds;
        float pageEnd = (PageAt(-bounds.Y - TSListItem.EdgeTolerance) + 1) * PageHeight;
        float bottom = Math.Max(bounds.Y - marginTopBottom, -pageEnd);
        yBottom = Math.Min(yBottom, bottom);
        yTop = Math.Max(yTop, bounds.YMax - marginTopBottom);
    }

    private int PageAt(float depth) => Math.Max(0, (int)MathF.Floor(depth / PageHeight));

    private void RememberFirstShownItem() =>
        firstShownItem = pageScroller.page == 0
            ? null
            : placedItems.Find(item => item.chaining == Chaining.toPrevious && -item.Bounds.Y > pageScroller.offset + 1);
}
