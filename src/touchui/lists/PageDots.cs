using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>A column with a dot for each page of a list and a marker on the page that shows; hidden for a single page.</summary>
public sealed class PageDots : Component
{
    /// <summary>More could not be told apart, and a console can ask for any number of pages.</summary>
    private const int MostDots = 64;

    private int numDots;

    public required TSListScroll tslistscroll { get; init; }

    /// <summary>Hangs from the top of its parent and cuts the column of dots to its height.</summary>
    public required UiRect mask { get; init; }

    /// <summary>Hangs from the top of the mask and holds the dots.</summary>
    public required SceneObject column { get; init; }

    public required Template dot { get; init; }

    public required UiRect whiteDot { get; init; }

    public required int dotHeight { get; init; }

    public required int dotGapHeight { get; init; }

    public int dot2dotHeight => dotHeight + dotGapHeight;

    public void SetNumDots(int numDots)
    {
        this.numDots = Math.Clamp(numDots, 1, MostDots);
        for (int i = column.Children.Count; i < this.numDots; i++)
        {
            var copy = dot.Instantiate(column);
            copy.UiRect.AnchoredPosition = PositionOf(i);
            copy.SetActive(true);
        }

        float height = this.numDots * dot2dotHeight - dotGapHeight, room = mask.Parent!.Size.Y;
        float scale = Math.Min(1, room / height);
        mask.SizeDelta = mask.SizeDelta with { Y = height };
        mask.Scale = new Vector2(scale);
        mask.AnchoredPosition = mask.AnchoredPosition with { Y = -MathF.Floor((room - height * scale) / 2) };
    }

    public void SetPage(int page)
    {
        if (page >= 0)
        {
            whiteDot.AnchoredPosition = PositionOf(Math.Min(page, Math.Max(0, numDots - 1)));
        }
    }

    protected override void Wake()
    {
        tslistscroll.pageScroller.onPagesInitialized += ShowPages;
        tslistscroll.pageScroller.onPageChanged += pager => SetPage(pager.page);
        ShowPages(tslistscroll.pageScroller);
    }

    private void ShowPages(TSListScroll.PageScroller pager)
    {
        SetNumDots(pager.numPages);
        SetPage(pager.page);
        mask.SceneObject.SetActive(pager.numPages > 1);
    }

    private Vector2 PositionOf(int page) => new(0, -page * dot2dotHeight);
}
