/*
 * Drives dialogs and lists from the console's side through Game and answers them from the player's
 * side through the rig. A test sends a dialog, lets the rig settle so that List has its items,
 * then taps, pages or turns the device and checks the DialogReturn events that come back. These
 * are compared as hex of the item's id in two bytes, low byte first, so id 300 reads "2C 01".
 * xUnit makes a new instance for each test and each row of a theory, so no rig or history is
 * shared between them.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Engine.DeviceOrientation;
using static Kesp.Halvo.RemoteEvent;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Tests;

/// <summary>A game asks with dialogs and lists, and the player answers.</summary>
public sealed class DialogJourneyTests : IDisposable
{
    private readonly Rig rig = Rig.PlayingAsGuest();

    private ControllerSession Game => rig.Console.Controller;

    /// <summary>
    /// Read again at each use, and null when no dialog shows, so use it only after a dialog was
    /// sent and has settled.
    /// </summary>
    private TSListScroll List => rig.List!;

    public void Dispose() => rig.Dispose();

    [Fact]
    public void EachSimpleDialogIsAnsweredWhicheverWayTheDeviceIsTurned()
    {
        (SimpleDialogType Type, string[] Buttons, string Choice, string Answer)[] dialogs =
        [
            (SimpleDialogType.YesNo, ["No", "Yes"], "Yes", "01 00"),
            (SimpleDialogType.YesNo, ["No", "Yes"], "No", "00 00"),
            (SimpleDialogType.OK, ["OK"], "OK", "01 00"),
            (SimpleDialogType.CancelOK, ["Cancel", "OK"], "Cancel", "00 00"),
            (SimpleDialogType.CancelOK, ["Cancel", "OK"], "OK", "01 00"),
        ];
        const string Question = "Trade two sheep and a brick for Ada's last sack of grain?";
        DeviceOrientation[] turns = [Portrait, LandscapeRight, PortraitUpsideDown, LandscapeLeft, Portrait];
        // Zip pairs each dialog with one turn and stops at the shorter array, so a sixth dialog
        // without a sixth turn would go untested.
        foreach (var ((type, buttons, choice, answer), turn) in dialogs.Zip(turns))
        {
            Game.SendSimpleDialog(Question, type);
            rig.Settle();
            rig.AreaScreenshot($"simple-{type}");
            rig.Turn(turn);
            rig.AreaScreenshot($"simple-{type}");
            Assert.Equal([Question, .. buttons], rig.Texts);
            // The question is itself the first item, so it is skipped and only the buttons are
            // held to the least width.
            Assert.All(List.Items.Skip(1), button => Assert.True(button.UiRect.Size.X >= 80));
            rig.Choose(choice);
            Assert.Equal(answer, Answer());
            Assert.Null(rig.List);
        }

        // Literal bytes: the text "Wait", no buttons, a colour.
        rig.Send(Code.DialogSimple, 4, 0, 0x57, 0x61, 0x69, 0x74, 3, 1, 2, 3, 4);
        // The text is no button: tapping it must leave the dialog up and send nothing.
        rig.Choose("Wait");
        rig.AreaScreenshot("simple-NoButton");
        Assert.Equal(["Wait"], rig.Texts);
        Assert.Null(Game.Take(Code.DialogReturn));
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void AButtonIsHitWhereItShowsInTheMiddleOfATurn()
    {
        Game.SendSimpleDialog("Roll again?", SimpleDialogType.YesNo);
        rig.Settle();
        // Set on the device directly, so that the tap below comes a chosen 0.35 seconds into the
        // turn.
        rig.Device.Motion.Orientation = Portrait;
        rig.Wait(0.35);
        rig.AreaScreenshot("simple-turning");
        rig.Tap(List.FindItem(1)!);
        // Checked after the tap: had the turn already ended, the answer would prove nothing about
        // hitting a moving button.
        Assert.True(rig.Root.isTouchpadRotating);
        Assert.Equal("01 00", Answer());
    }

    [Theory]
    [InlineData(LandscapeLeft, Portrait, 5)]
    [InlineData(PortraitUpsideDown, LandscapeRight, 4)]
    public void ThirtyItemsArePagedBySwipeAndByDiscAndOneIsUpdatedInPlace(DeviceOrientation first, DeviceOrientation then, int pages)
    {
        rig.Turn(first);
        Game.SendList("Choose a card", Enumerable.Range(0, 30).Select(number => $"Card {number}"), DialogDismissType.close);
        rig.Settle();
        rig.AreaScreenshot("list");
        Assert.Equal(pages, List.pageScroller.numPages);

        (Action Gesture, int Page)[] steps =
        [
            (() => Swipe(60), 1), (() => Disc(0, -1), 2), (() => Disc(1, 0), 2), (() => Disc(0, 1), 1),
            (() => Swipe(-60), 0), (() => Disc(0, 1), 0), (() => Swipe(60), 1), (() => Disc(0, -1), 2),
        ];
        // The steps build on each other, from page 0: a swipe to 1, the disc's lower side to 2,
        // its right side changes nothing, its upper side back to 1, a swipe to 0, where the upper
        // side can go no further, then forward to 2. The items below are thus updated on the third
        // page.
        foreach (var (gesture, page) in steps)
        {
            gesture();
            rig.Wait(0.6);
            Assert.Equal(page, List.pageScroller.page);
        }

        // The items of the pages before are in the list too, so the first one in view has to be
        // searched for.
        var item = List.Items.First(Shows);
        // Kept from before the update: the same place and still 30 items show that the item was
        // changed, not added again.
        var place = item.UiRect.WorldBounds;
        Game.SendItemUpdate("Taken", item.id, Kind.disabledButton);
        rig.Settle();
        rig.Tap(item);
        rig.AreaScreenshot("list-updated");
        Assert.Equal(("Taken", place, 30), (item.GetText(), item.UiRect.WorldBounds, List.Items.Count));
        Assert.Null(Game.Take(Code.DialogReturn));

        // Without a kind given, the item becomes one that answers again, which the tap after the
        // turn relies on.
        Game.SendItemUpdate("Free again", item.id);
        rig.Turn(then);
        rig.Tap(item);
        // X2 writes the low byte and the high one is fixed at 00, so this holds for ids up to 255:
        // 20 would be "14 00".
        Assert.Equal($"{item.id:X2} 00", Answer());
        Assert.Empty(rig.Log.Errors);

        // Swipe(60) runs from y -30 to y 30 and brings the next page; a negative value runs the
        // other way.
        void Swipe(float up) => rig.Swipe(rig.AreaPoint(0, -up / 2), rig.AreaPoint(0, up / 2));

        // As the player sees it: the disc does not turn with the area, but its directions do.
        void Disc(float x, float y)
        {
            // Subtracting the area's middle leaves only the direction as the area is turned now;
            // normalized, it puts the press 100 from the disc's middle whatever x and y are.
            var direction = Vector2.Normalize(rig.AreaPoint(x, y) - rig.AreaPoint(0, 0));
            rig.Press(rig.PointOf(rig.Root.dDisc) + 100 * direction);
            rig.Step(2);
            rig.Lift();
        }
    }

    [Fact]
    public void ItemsOfEveryKindAnswerAsTheirKindSays()
    {
        Game.SendDialog("Your turn", DialogDismissType.back);
        Game.SendItem("The <color=red>robber</color> is on your wheat field. What will you do about it?", -1, Kind.paragraph);

        // Literal bytes: "Peek", id 300, text in the middle, kind _nonClosing, below the one before, no offsets, scales of 1.
        rig.Send(Code.DialogItem,
            [4, 0, 0x50, 0x65, 0x65, 0x6B, 0x2C, 0x01, 4, 32, 7, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x10, 0, 0, 0, 0x10, 0, 0]);
        Game.SendItem("Play a knight", 2, Kind.disabledButton);
        Game.SendItem("Dialogs/Gear_01_26x26.png", 3, Kind.imageLabel | Kind._nonClosing, Panel.LowerRight);
        Game.SendItem("End turn", 4, Kind.tight, Panel.LowerLeft);
        // This item and the next have values outside TextAnchor, one for the place and one for the
        // alignment. Both are left out, so the ids end at 4.
        Game.SendItem("Nowhere", 5, at: Panel.At((TextAnchor)9));
        Game.SendItem("Askew", 6, align: (TextAnchor)200);
        rig.Settle();
        rig.ScreenshotBothWays("items");
        Assert.Equal([-1, 300, 2, 3, 4], List.Items.Select(item => item.id));
        Assert.True(rig.Log.Has("9 is no TextAnchor"));

        // Only 300 and 3 answer, and being _nonClosing they leave the dialog open for the next
        // choice. The paragraph and the disabled button send nothing.
        foreach (int id in new[] { -1, 300, 2, 3 })
        {
            rig.Choose(id);
        }

        rig.Back();
        // The last answer is the dismissal by Back: 00 80 is 0x8000, or -32768 as a signed 16-bit
        // number.
        Assert.Equal(["2C 01", "03 00", "00 80"], Game.EventsOf(Code.DialogReturn).Select(answer => answer.Hex));
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(6, 1)]
    [InlineData(8, 1)]
    public void NeitherTheCloseButtonNorTheButtonsAtTheBottomLieOnAnItem(int rows, int footerPage)
    {
        Game.SendList("", Enumerable.Range(0, rows).Select(number => $"Row {number}"), DialogDismissType.close);
        Game.SendItem("Cancel", 100, Kind.tight, Panel.LowerLeft);
        Game.SendItem("Done", 101, Kind.tight, Panel.LowerRight);
        rig.Settle();
        foreach (var orientation in new[] { Portrait, LandscapeLeft })
        {
            rig.Turn(orientation);
            rig.AreaScreenshot($"footer-{rows}");
            Rect[] places = [List.closeButton.UiRect.WorldBounds, .. List.Items.Select(item => item.UiRect.WorldBounds)];
            // Each rectangle overlaps itself, so exactly one match means that it meets no other.
            // An empty one would match nothing and fail as well.
            Assert.All(places, place => Assert.Single(places, other => Overlap(place, other)));
        }

        rig.Choose("Done");
        // 101 is 0x65. The page is read from the game's list itself, since List is null once an
        // answer has closed the dialog.
        Assert.Equal(("65 00", footerPage), (Answer(), rig.Root.tsListScrollGame.pageScroller.page));

        // The comparisons are strict, so rectangles that share only an edge do not overlap: one
        // ending at 50 and one starting at 50 pass.
        static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
    }

    [Fact]
    public void EachNewDialogStartsOnItsFirstPageWithItsOwnIconAndBackground()
    {
        byte[] felt = File.ReadAllBytes(Path.Combine(rig.Device.PackageFolder, "scene/lists/header.png"));
        rig.Play(new GameAssets("com.example.cards").Add("felt.png", felt));
        string[] cards = [.. Enumerable.Range(0, 30).Select(number => $"Card {number}")];
        Game.SendList("Cards", cards, DialogDismissType.close);
        rig.Settle();
        rig.TurnPage();
        var marker = List.rootParent.GetInChildren<PageDots>()!.whiteDot;
        // The marker must have left zero first, or finding it at zero after the next list would
        // show nothing.
        Assert.NotEqual(Vector2.Zero, marker.AnchoredPosition);

        // The list is the same but for a dismiss type of 9, which must leave the player no way to
        // dismiss it.
        Game.SendList("Cards", cards, (DialogDismissType)9);
        rig.Settle();
        Assert.Equal((Vector2.Zero, false), (marker.AnchoredPosition, List.dismissQuery.Enabled));

        Game.SendDialog("");
        // The title starting with @ names the game's picture: it becomes the panel's sprite, and
        // "Deal" is the only text.
        Game.SendList("@felt.png", ["Deal"]);
        rig.Settle();
        rig.ScreenshotBothWays("list-background");
        Assert.Equal(["Deal"], rig.Texts);
        Assert.Same(rig.Root.controllerAssetsClient.GetSprite("felt.png"), List.panelImage.Sprite);

        // No event can ask for a slider, but its id leaves by the same way as any other.
        rig.Tap(List.AddSlider("Stake", 7, 0));
        rig.Settle();
        // Single also covers the dialogs replaced earlier in this test: none of them may have sent
        // an answer.
        Assert.Equal("07 00", Assert.Single(Game.EventsOf(Code.DialogReturn)).Hex);
    }

    [Fact]
    public void APlayerWhoIsNotReadyKeepsTheScreen()
    {
        rig.Root.WithdrawPlayer();
        rig.Settle();
        // Taken after the withdrawal has settled, so that only the console's requests below could
        // change it.
        var texts = rig.Texts;
        Game.SendSimpleDialog("Hello", SimpleDialogType.OK);
        Game.SendList("Hello", ["Hello"]);
        Game.SendKeyboardQuery("Hello");
        Game.SendKeyboardClose();
        Game.SendPage("hello.orb");
        Game.SendPageClose();
        rig.Settle();
        // Two empty lists would be equal too, so there must have been something on the screen to
        // keep.
        Assert.NotEmpty(texts);
        Assert.Equal(texts, rig.Texts);
    }

    private string Answer() => Game.WaitFor(Code.DialogReturn, seconds: 1).Hex;

    /// <summary>
    /// The item's center decides, so one that is partly cut off at the edge can still count as
    /// shown.
    /// </summary>
    private bool Shows(TSListItem item) => List.scrollView.ContainsWorldPoint(item.UiRect.WorldBounds.Center);
}
