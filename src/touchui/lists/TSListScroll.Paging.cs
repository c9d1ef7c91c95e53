using Kesp.Utils;

namespace Kesp.Halvo;

// Turning the pages, by a swipe or with the disc.
public partial class TSListScroll
{
    /// <summary>The points that a finger must travel for its press to become a swipe.</summary>
    private const float SwipeDistance = 10;
    private const float ShortestDirection = 1e-5f;

    private Vector2 dragTotal;
    private (Vector2 Point, int Frame) lastLoss;
    private bool isInScrollMode;

    public PageScroller pageScroller { get; } = new();

    // Paging starts at the list's top, so what reaches above it adds no page.
    private float ContentHeight => yScrollMax + PageHeight;

    /// <summary>Shows a torn edge on each side beyond which there is more.</summary>
    public void UpdateTornEdges()
    {
        tornTop.Enabled = UiRect.AnchoredPosition.Y > yScrollMin;
        tornBottom.Enabled = UiRect.AnchoredPosition.Y < yScrollMax;
    }

    public bool IsInScrollMode() => isInScrollMode;

    public void HandleItemPress(TSListItem item, float x, float y) => StartSwipe();

    public void HandleDrag(TSListItem? item, float x, float y, float xOld, float yOld)
    {
        if (pageScroller.numPages <= 1)
        {
            return;
        }

        // Over the panel's background the finger only travels; it is over an item that a swipe turns pages.
        dragTotal += new Vector2(x - xOld, y - yOld);
        if (item is null || dragTotal.LengthSquared() <= SwipeDistance * SwipeDistance)
        {
            return;
        }

        item?.SetHighlight(false);
        isInScrollMode = true;
        if (!pageScroller.isScrolling && pageScroller.pageScrollsPending == 0)
        {
            pageScroller.ScrollPage(GetVerticalSign(UnitY(dragTotal)));
        }
    }

    // A quick swipe is on another item in most frames, so the steps between items count as travel too. A finger at rest,
    // under which a turning page brings another item, has not travelled: its swipe goes on, but asks for no page.
    public void HandleGainTouch(TSListItem? item, float x, float y)
    {
        if (lastLoss.Frame != Scene.Time.FrameCount)
        {
            return;
        }

        if (lastLoss.Point != new Vector2(x, y))
        {
            HandleDrag(item, x, y, lastLoss.Point.X, lastLoss.Point.Y);
        }
        else
        {
            isInScrollMode = item is not null && dragTotal.LengthSquared() > SwipeDistance * SwipeDistance;
        }
    }

    public void HandleLoseTouch(TSListItem? item, float x, float y)
    {
        isInScrollMode = false;
        lastLoss = (new Vector2(x, y), Scene.Time.FrameCount);
    }

    // A touch that begins beside the items must not carry on the travel of the last one.
    public override void OnTouchPress(float x, float y) => StartSwipe();

    public override void OnTouchDrag(float xNew, float yNew, float xOld, float yOld) => HandleDrag(null, xNew, yNew, xOld, yOld);

    public override void OnGainTouch(float x, float y) => HandleGainTouch(null, x, y);

    public override void OnLoseTouch(float x, float y) => HandleLoseTouch(null, x, y);

    protected override void Update()
    {
        if (laidOutFor != scrollView.Size)
        {
            LayOut();
        }

        if (placedItems.Count == 0)
        {
            return;
        }

        if (!pageScroller.isScrolling)
        {
            TakePagerSettings();
            if (Host.bsDisc.depressed)
            {
                float unitY = UnitY(Host.discOriented);
                CondLog.Debug.Log("Disc Y Unit Magnitude = {0}", unitY);
                pageScroller.ScrollPage(-GetVerticalSign(unitY));
            }
        }

        ScrollTo(pageScroller.Update(Scene.Time.Now));
    }

    private static float UnitY(Vector2 v) => v.Length() > ShortestDirection ? v.Y / v.Length() : 0;

    /// <summary>1 for up, -1 for down, 0 for a direction too near the horizontal.</summary>
    private int GetVerticalSign(float unitY) =>
        Math.Abs(unitY) >= MathF.Sin(float.DegreesToRadians(Host.pageScrollDegToYAxis)) ? Math.Sign(unitY) : 0;

    private void StartSwipe() => (isInScrollMode, dragTotal) = (false, Vector2.Zero);

    private void TakePagerSettings()
    {
        pageScroller.ChangeFps(Host.pageScrollFps);
        pageScroller.ChangeScrollTime(Host.pageScrollDuration);
        pageScroller.ChangeOvershoot(Host.pageScrollOverShootSize, Host.pageScrollOverShootPortion);
        pageScroller.isEasedTwice = Host.pageScrollDoubleCos;
    }

    private void SetUpPager(int page = 0)
    {
        pageScroller.Setup(PageHeight, ContentHeight,
            Host.pageScrollDuration, Host.pageScrollFps, Host.pageScrollOverShootSize, Host.pageScrollOverShootPortion, page);
        ScrollTo(pageScroller.offset);
    }

    private void ScrollTo(float offset) => UiRect.AnchoredPosition = new Vector2(0, offset);
}
