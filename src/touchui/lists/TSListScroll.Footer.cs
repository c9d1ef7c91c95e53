using Kesp.Engine;

namespace Kesp.Halvo;

// The footer: the items at the panel's lower edge, and those chained to them. When the list above runs into it, it follows
// the list to its last page.
public partial class TSListScroll
{
    /// <summary>Two items may overlap by so many points without either hiding anything.</summary>
    private const float HarmlessOverlap = 2;

    internal int FooterPage { get; private set; }

    /// <summary>Called with the footer on the first page.</summary>
    private int FindFooterPage()
    {
        if (!IsFooterCoveredOn(0))
        {
            return 0;
        }

        int lastPage = PageAt(-yBottom - TSListItem.EdgeTolerance);
        return IsFooterCoveredOn(lastPage) ? lastPage + 1 : lastPage;
    }

    private bool IsFooterCoveredOn(int page)
    {
        foreach (var item in placedItems)
        {
            if (item is { IsInFooter: true, IsDecoration: false }
                && IsCoveredByFlow(item.Bounds with { Y = item.Bounds.Y - page * PageHeight }))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsCoveredByFlow(Rect place)
    {
        foreach (var item in placedItems)
        {
            if (item is { chaining: TSLayout.Chaining.toPrevious, IsInFooter: false, IsDecoration: false })
            {
                var overlap = Vector2.Min(place.Max, item.Bounds.Max) - Vector2.Max(place.Min, item.Bounds.Min);
                if (overlap is { X: > HarmlessOverlap, Y: > HarmlessOverlap })
                {
                    return true;
                }
            }
        }

        return false;
    }
}
