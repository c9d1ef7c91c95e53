/*
 * Drives list dialogs by touch, disc and turns, and checks choices, layout, paging and sliders.
 * stage.Open starts a query and returns its list, a test adds items and makes gestures at points
 * on the screen, and the ids that the dialog reports gather in stage.Chosen. Fill adds items that
 * do not close the dialog, so one list can take many taps, and Bounds gives the world rectangles
 * that the layout assertions compare. In landscape the numbers rest on rows 30 high with gaps of
 * 4, six to a page step of 204.
 */
using Kesp.Engine;
using Kesp.Halvo;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Tests;

public sealed class ListDialogTests : IDisposable
{
    private const string Gear = "Dialogs/Gear_01_26x26.png";

    private readonly TouchUiStage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void ReportsWhatWasChosenAndClosesUnlessTheItemSaysOtherwise()
    {
        var list = stage.Open();
        var plain = list.AddButton("Plain", 1);
        stage.Tap(list.AddLabel("Label"));
        stage.Tap(list.AddButton("Disabled", 2, kind: Kind.disabledButton));
        stage.Tap(list.AddButton("Toggle", 3, kind: Kind._nonClosing));
        // A press on one item that lifts on another chooses neither.
        stage.Swipe(stage.PointOf(plain), stage.PointOf(list.Items[^1]));
        Assert.True(list.IsRunning);
        stage.Tap(plain);
        Assert.False(list.IsRunning);

        stage.Tap(stage.PointOf(stage.Open(dismiss: DialogDismissType.back).closeButton));
        Assert.False(list.IsRunning);
        stage.Tap(stage.Kit.AddLanguageButton(stage.Open()));
        // Toggle gives 3 without closing and Plain gives 1; the close button and the language
        // button report negative ids of their own. The label, the disabled button and the swipe
        // add nothing.
        Assert.Equal([3, 1, -32768, -32767], stage.Chosen);
    }

    [Fact]
    public void ACallbackMayOpenTheNextDialog()
    {
        stage.List.QueryUserFromList("First", _ => stage.Open("Second").AddButton("Next", 2));
        // The point is kept because the tap replaces the dialog; the first row of the second list
        // lies at the same spot, so the same point then hits Next.
        var point = stage.PointOf(stage.List.AddButton("First", 1));
        stage.Tap(point);
        Assert.Empty(stage.Chosen);
        stage.Tap(point);
        Assert.Equal([2], stage.Chosen);
    }

    [Fact]
    public void TheTitleAndTheDismissTypeShapeThePanel()
    {
        var list = stage.Open("", DialogDismissType.none);
        Assert.Equal(new Rect(-156, -116, 312, 232), list.scrollView.WorldBounds);
        // Dismiss type 9 comes in by a cast; with the empty title, neither the header nor the
        // dismiss query may show.
        stage.Open("", (DialogDismissType)9);
        Assert.False(list.headerImage.Enabled || list.dismissQuery.Enabled);

        // A title that starts with "@" names a picture for the panel, which leaves the whole 240
        // by 320 to the list; a picture that cannot be found falls back to the default background.
        stage.Open("@" + Gear);
        stage.Turn(DeviceOrientation.Portrait);
        Assert.Equal(new Rect(-120, -160, 240, 320), list.scrollView.WorldBounds);
        Assert.Equal(stage.Host.GetSprite(Gear), list.panelImage.Sprite);
        Assert.Equal(list.defaultBGPortrait, stage.Open("@missing.png").panelImage.Sprite);
    }

    [Fact]
    public void ChainedItemsKeepTheirArrangementThroughTurnsAndHiding()
    {
        var list = stage.Open();
        var first = list.AddButton("First", 0);
        var fitted = list.AddButton("Fitted", 1, Previous.Below.Offset(-10), minWidth: 162);
        var wide = list.AddButton("Wide", 2);
        var left = list.AddButton("A longer one", 3, Panel.LowerLeft.Offset(8, 8), minWidth: 20);
        var right = list.AddIcon(Gear, 4, Panel.LowerRight.Offset(8, -8));
        var between = list.AddButton("-", 5, Previous.At(TextAnchor.MiddleCenter), Kind.tight);
        AssertArranged(halfWidth: 144, halfHeight: 120);
        stage.Turn(DeviceOrientation.Portrait);
        AssertArranged(halfWidth: 104, halfHeight: 160);
        // The list is hidden while the screen turns, so it has to be arranged for the new
        // orientation when its mode returns.
        stage.Host.ChangeMode(TouchUiStage.PageMode);
        stage.Turn(DeviceOrientation.LandscapeRight);
        stage.Host.ChangeMode(list.modeName);
        AssertArranged(halfWidth: 144, halfHeight: 120);

        void AssertArranged(float halfWidth, float halfHeight)
        {
            // In landscape the first row spans 54 to 84 and the fitted one 10 to 40: the gap of 14
            // is the usual 4 and the offset of 10.
            Assert.Equal(new Rect(-halfWidth, halfHeight - 66, 2 * halfWidth, 30), Bounds(first));
            Assert.Equal(new Rect(-81, halfHeight - 110, 162, 30), Bounds(fitted));
            Assert.Equal(new Rect(-halfWidth, halfHeight - 144, 2 * halfWidth, 30), Bounds(wide));
            Assert.Equal(new Vector2(8 - halfWidth, 16 - halfHeight), Bounds(left).Min);
            // The minimum of 20 is below what the text needs, so the width is that of the text
            // with 12 added.
            Assert.Equal(left.uiText.PreferredWidth + 12, Bounds(left).Width, 0.01f);
            Assert.Equal(new Rect(halfWidth - 40, 16 - halfHeight, 32, 32), Bounds(right));
            Assert.Equal((Bounds(left).XMax + Bounds(right).X) / 2, Bounds(between).Center.X, 0.01f);
            Assert.Equal(1, list.pageScroller.numPages);
        }
    }

    [Fact]
    public void AFormFieldShowsItsValueOrItsLabelAsAPlaceholder()
    {
        // Nothing follows the colon, so the label itself shows at half opacity, without its ": ".
        var field = stage.Open().AddField("Name<color=green>*</color>: ", 0, kind: Kind.wideFormField);
        Assert.Equal(("Name<color=green>*</color>", 0.5f), (field.GetText(), field.uiText.Color.A));
        stage.List.UpdateItem(0, "Name: Ada, Countess");
        Assert.Equal(("Ada, Countess", 1), (ShownTexts(field), field.uiText.Color.A));
        // While the field is pressed the label comes back in place of the value; moving off it
        // restores the value.
        stage.Press(stage.PointOf(field));
        Assert.Equal(("Name", 0.5f), (ShownTexts(field), field.uiText.Color.A));
        stage.MoveTo(stage.At(0, -100));
        Assert.Equal(("Ada, Countess", stage.List.fieldSprite), (field.GetText(), field.backImage.Sprite));
        // Tags take no width, but a "<" that opens none counts as text.
        Assert.Equal(
            TSUIBase.GetPixelWidthOfUIText(field.uiText, "abc < d"),
            TSUIBase.GetPixelWidthOfUIText(field.uiText, "a<color=red>b</color>c < d"), 0.01f);
    }

    [Fact]
    public void AnItemsPictureShowsBesideItsTextUntilItIsCleared()
    {
        var gear = stage.Host.GetSprite(Gear)!;
        var item = stage.Open().AddImageText("Gear", 0, gear);
        var picture = item.decoImage;
        Assert.Equal((true, gear, gear.Size), (picture.IsRunning, picture.Sprite, picture.UiRect.Size));

        // Without a sprite it keeps its place, shown; only clearing it takes it away.
        item.SetDecoImage(null);
        Assert.Equal((true, null), (picture.IsRunning, picture.Sprite));
        item.ClearDecoImage();
        Assert.False(picture.IsRunning);
    }

    /// <summary>
    /// The text of a row with a picture keeps clear of the picture's end only: at the other end it has the room of a row
    /// without one, and so does a row that could carry a picture, so that the texts of a list line up.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.Portrait)]
    [InlineData(DeviceOrientation.LandscapeLeft)]
    public void ARowsTextKeepsClearOfItsPictureOnlyAtThePicturesEnd(DeviceOrientation orientation)
    {
        stage.Turn(orientation);
        var list = stage.Open();
        var plain = list.AddButton("English - Great Britain", 0);
        var pictured = list.AddImageText("English - Great Britain", 1, stage.Host.GetSprite(Gear));
        var bare = list.AddImageText("English - Great Britain", 2, image: null);
        list.FlushAddedItems();
        stage.Step();

        float RightRoom(TSListItem item) => Bounds(item.backImage).XMax - Bounds(item.uiText).XMax;
        Assert.Equal(RightRoom(plain), RightRoom(pictured), 0.01f);
        Assert.Equal((Bounds(bare.uiText).X, Bounds(bare.uiText).Width), (Bounds(pictured.uiText).X, Bounds(pictured.uiText).Width));
        Assert.True(Bounds(pictured.uiText).X >= Bounds(pictured.decoImage).XMax,
            $"The text starts at {Bounds(pictured.uiText).X}, within the picture, which ends at {Bounds(pictured.decoImage).XMax}.");
    }

    [Theory]
    [InlineData(DeviceOrientation.LandscapeLeft, "Title")]
    [InlineData(DeviceOrientation.LandscapeLeft, "")]
    [InlineData(DeviceOrientation.Portrait, "Title")]
    [InlineData(DeviceOrientation.PortraitUpsideDown, "")]
    public void EveryItemOfALongListShowsWholeOnOnePageAndCanBeChosenThere(DeviceOrientation orientation, string title)
    {
        var list = Fill(30, title);
        stage.Turn(orientation);
        for (int page = 0; page < list.pageScroller.numPages; page++)
        {
            var view = list.scrollView.WorldBounds;
            // Both borders count as inside, so a row flush with the edge is whole; a row cut by it
            // is left out and must appear whole on another page.
            var shown = list.Items.Where(item => Bounds(item).Y >= view.Y && Bounds(item).YMax <= view.YMax).ToList();
            Assert.NotEmpty(shown);
            shown.ForEach(stage.Tap);
            stage.SwipePage(1);
        }

        // Exact equality proves two things: no item is missed, and none shows whole on two pages.
        Assert.Equal(Enumerable.Range(0, 30), stage.Chosen);
    }

    [Fact]
    public void PagesBySwipeAndByDiscWithinItsPagesAndTheDotsFollow()
    {
        // Six rows of 34 fill one page exactly, so no dots are needed; 18 rows make three pages.
        var list = Fill(6);
        var dots = list.rootParent.GetInChildren<PageDots>()!;
        Assert.False(dots.mask.SceneObject.IsActive);
        Fill(18);
        (Action Gesture, int Page)[] steps =
        [
            (() => stage.SwipePage(-1), 0),
            (() => stage.Swipe(stage.At(-60, 0), stage.At(60, 8)), 0),
            (() => stage.SwipePage(1, frames: 2), 1),
            (() => PushDisc(1, -0.3f), 1),
            (() => PushDisc(0.2f, -1), 2),
            (() => PushDisc(0, -1), 2),
            (() => PushDisc(0, 1), 1),
        ];
        // A swipe back on the first page and a disc push past the last change nothing, nor does a
        // sideways swipe. A mostly sideways push is ignored too: (1, -0.3) stays on the page,
        // while (0.2, -1) pages on.
        foreach (var (gesture, page) in steps)
        {
            gesture();
            // The wait outlasts the page animation, so the list has come to rest at an exact
            // multiple of 204.
            stage.Wait(1.2);
            Assert.Equal((page, page * 204f), (list.pageScroller.page, list.UiRect.AnchoredPosition.Y));
            Assert.Equal(dots.column.Children[page].UiRect.WorldBounds, dots.whiteDot.WorldBounds);
        }

        // The last item of the first page now lies hidden behind the header.
        stage.Tap(list.Items[5]);
        Assert.Empty(stage.Chosen);
        Fill(18);
        Assert.True(dots.mask.SceneObject.IsActive);
        Assert.Equal(Vector2.Zero, dots.whiteDot.AnchoredPosition);
    }

    [Fact]
    public void AFingerThatSwipesAndRestsTurnsOnePageAndOnlyAMovingOneTurnsMore()
    {
        var list = Fill(30);
        stage.Press(stage.At(0, 0));
        stage.MoveTo(stage.At(0, 12));
        stage.Wait(4);
        Assert.Equal((1, false), (list.pageScroller.page, list.Items.Any(item => item.isHighlighted)));

        // Creeping on, a point a second, it asks for the next page whenever a step has ended.
        for (int frame = 1; frame <= 100; frame++)
        {
            stage.MoveTo(stage.At(0, 12 + frame / 60f));
        }

        stage.Lift();
        stage.Wait(1);
        var item = list.FindItem(18)!;
        var place = Bounds(item);
        // One page from the swipe and two from the creeping make 3, where item 18, at 3 × 6, is
        // the top row.
        Assert.Equal((3, 84), (list.pageScroller.page, place.YMax));

        // The id 18 exists, so the same item gets the new text and keeps its place, although other
        // layout arguments are passed.
        Assert.Same(item, list.AddOrUpdateItem(
            list.tsListItemPrefab, "New", 18, TextAnchor.MiddleLeft, Kind.wide, TextAnchor.UpperLeft, Chaining.toPanel));
        Assert.Null(list.UpdateItem(99, "Nobody's"));
        Assert.Equal(("New", place), (item.GetText(), Bounds(item)));
        stage.Turn(DeviceOrientation.Portrait);
        // Tapping here needs item 18 to be still in view after the turn.
        stage.Tap(item);
        Assert.Equal([18], stage.Chosen);
    }

    [Fact]
    public void TravelBeforeTheFingerLeftTheListStillMakesASwipeWhenItComesBack()
    {
        var list = Fill(12);
        var first = Bounds(list.Items[0]).Center;
        stage.Press(stage.At(first.X, first.Y));
        stage.MoveTo(stage.At(first.X, first.Y - 8));
        // 118 lies above the list, whose top is at 84. After the return the finger travels just 3
        // points, too few for a swipe, so the lift would choose the item if the first 8 were
        // forgotten.
        stage.MoveTo(stage.At(first.X, 118));
        stage.MoveTo(stage.At(first.X, first.Y - 5));
        stage.MoveTo(stage.At(first.X, first.Y - 8));
        stage.Lift();
        Assert.Empty(stage.Chosen);
    }

    [Fact]
    public void AFingerPressedBesideTheItemsCarriesNoTravelOfTheLastSwipeOntoThem()
    {
        var list = Fill(30);
        stage.SwipePage(1);
        var item = list.Items.First(item => Bounds(item).YMax < list.scrollView.WorldBounds.YMax);
        var top = Bounds(item);
        // Two points above the row is the gap between rows; the move then covers 4 points, and
        // would turn a page if travel from the swipe before were still counted.
        stage.Press(stage.At(top.Center.X, top.YMax + 2));
        stage.MoveTo(stage.At(top.Center.X, top.YMax - 2));
        stage.Lift();
        stage.Wait(1.2);
        Assert.Equal(1, list.pageScroller.page);
    }

    [Fact]
    public void ALongParagraphIsPagedByTheDiscNotBySwipingOnItAndNoLineIsCut()
    {
        var list = stage.Open();
        var text = list.AddParagraph(string.Concat(Enumerable.Repeat("Hold on tight and keep your distance. ", 30))).uiText;
        var button = list.AddButton("Accept", 1);
        stage.SwipePage(1);
        Assert.Equal(0, list.pageScroller.page);
        for (int page = 1; page < list.pageScroller.numPages; page++)
        {
            PushDisc(0, -1);
            // The text scrolled off the top, counted in lines, must be a whole number, or a line
            // is cut at the edge.
            float linesAbove = (Bounds(text).YMax - list.scrollView.WorldBounds.YMax) / (text.FontSize * Font.LineHeight);
            Assert.Equal(MathF.Round(linesAbove), linesAbove, 0.01f);
        }

        stage.Tap(button);
        Assert.Equal((3, 1), (list.pageScroller.numPages, stage.Chosen.Single()));
    }

    [Fact]
    public void APageStepEasesInStepsOvershootsAndCarriesItsOverrunIntoTheNext()
    {
        var pager = new TSListScroll.PageScroller();
        // Three pages of 200 lie in 600, so the last offset is 400 and the third request has
        // nowhere to go. At 4 fps the position changes at quarter seconds: 10.2 still gives 0, and
        // 10.3 gives 29.
        pager.Setup(200, 600, pageScrollTime: 1, fps: 4, overshootSize: 100, overshootTimeFrac: 0.5f);
        pager.ScrollPageNext();
        pager.ScrollPageNext();
        pager.ScrollPageNext();
        float[] times = [10, 10.2f, 10.3f, 10.8f, 11.1f, 11.3f, 12, 13];
        // The first step ends at 11 though it is seen at 11.1; the next counts from 11, so 11.3 is
        // past its first quarter and gives 229. A start at 11.1 would still give 200.
        Assert.Equal([0, 0, 29, 220, 200, 229, 400, 400], times.Select(pager.Update));
    }

    [Fact]
    public void ASliderReportsTenTimesASecondAndItsIdOnceAndKeepsItsKnobThroughATurn()
    {
        var slider = stage.Open().AddSlider("Volume", 7, 0.999f);
        // The percentage is cut, not rounded, so 0.999 does not show as 100%.
        Assert.Equal("99%", slider.textPercent.Text);
        var events = new List<string>();
        slider.OnSliderChanged += _ => events.Add("changed");
        slider.OnSliderRelease += _ => events.Add("released");
        stage.Swipe(stage.PointOf(slider), stage.At(slider.widthSlide * 0.25f, -100), frames: 30);
        Assert.InRange(events.Count, 7, 9);
        Assert.Equal(["changed", "released"], events[^2..]);
        Assert.Equal([7], stage.Chosen);

        slider.SetUsingRange(true, 1, 10);
        stage.Turn(DeviceOrientation.Portrait);
        // The knob stands a quarter of the slide right of the middle, at 0.75; on 1 to 10 that is
        // 7.75, cut to 7.
        Assert.Equal("7", slider.textPercent.Text);
        // A portrait row is 208 wide, and the slide takes 0.925 of it.
        Assert.Equal(208 * 0.925f * 0.25f, Bounds(slider.sliderImage).Center.X, 0.1f);
    }

    [Fact]
    public void ASwipeThatPagesAListOfSlidersReportsOnlyWhereThePressedKnobIs()
    {
        var list = stage.Open();
        var reported = new List<(int Id, float Value)>();
        for (int i = 0; i < 8; i++)
        {
            list.AddSlider("Detail", i, 0.1f).OnSliderChanged += slider => reported.Add((slider.id, slider.sliderValue));
        }

        var pressed = (TSListItemSlider)list.Items[2];
        // The swipe starts at the middle of the row, which sets the knob to 0.5, and goes straight
        // up, so paging moves other sliders under the finger without changing them.
        stage.Swipe(stage.PointOf(pressed), stage.PointOf(list.Items[0]));
        stage.Wait(1.2);
        Assert.Equal(1, list.pageScroller.page);
        Assert.Equal(0.5f, pressed.sliderValue, 0.01f);
        Assert.All(reported, report => Assert.Equal((2, pressed.sliderValue), report));
    }

    [Fact]
    public void WhateverValuesAConsoleSendsTheDialogStillDrawsAndCloses()
    {
        // A fixed seed gives the same sequence of values on a rerun, so a failure can be
        // reproduced.
        var random = new Random(7);
        string[] texts = ["", "a:b", ",", Gear, "<color=red>", new string('w', 900)];
        float[] numbers = [0, 1, 1, 1, -1, 0.001f, 30, 524287, -524288];
        for (int dialog = 0; dialog < 20; dialog++)
        {
            var list = stage.Open(dismiss: DialogDismissType.close);
            for (int i = 0; i < 12; i++)
            {
                // Twelve calls share nine ids, so at least three meet an id that has been used
                // before, and updates are tried as well as additions.
                list.AddOrUpdateItem(list.tsListItemPrefab, Any(texts), random.Next(9), (TextAnchor)random.Next(9),
                    (Kind)random.Next(2048), (TextAnchor)random.Next(9), (Chaining)random.Next(3),
                    Any(numbers), Any(numbers), Any(numbers), Any(numbers));
            }

            stage.Step();
            stage.Window.Paint();
            stage.Tap(stage.PointOf(list.closeButton));
        }

        Assert.Equal(Enumerable.Repeat(TSListScroll.idClose, 20), stage.Chosen);

        T Any<T>(T[] values) => values[random.Next(values.Length)];
    }

    private static Rect Bounds(Component component) => component.UiRect.WorldBounds;

    /// <summary>Every text that shows on the item, one to a line.</summary>
    private static string ShownTexts(Component item) =>
        string.Join('\n', item.SceneObject.Subtree().Select(part => part.Get<Label>()).OfType<Label>()
            .Where(label => label.IsRunning && label.Text.Length > 0).Select(label => label.Text));

    /// <summary>Holds the disc over and past one page step.</summary>
    private void PushDisc(float x, float y)
    {
        stage.Host.discOriented = new Vector2(x, y);
        stage.Wait(1.5);
        // Centring the disc for a frame ends the push, so that the next one starts anew.
        stage.Host.discOriented = Vector2.Zero;
        stage.Step();
    }

    private TSListScroll Fill(int count, string title = "Title")
    {
        var list = stage.Open(title);
        for (int i = 0; i < count; i++)
        {
            list.AddButton($"Item {i}", i, kind: Kind._nonClosing);
        }

        return list;
    }
}
