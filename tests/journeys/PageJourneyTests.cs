/*
 * Drives the controller through a whole simulated rig to check the pages a game downloads. Each
 * test gets a fresh rig whose game holds four pages: a hand of cards, a red page, a broken one and
 * one with a long text. A test sends events through Game, lets the rig settle, then checks three
 * things: the bytes sent back, the colour in the middle of the page's texture, and the touches
 * reported. Deal puts the hand on screen, Touches empties the queue of touch events, and
 * AssertTheHandIsInPlay checks that an interrupted hand works again. Since events are consumed as
 * they are read, the order of the reads matters.
 */
using System.Text;
using Kesp.Engine;
using Kesp.Extensions;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Engine.DeviceOrientation;
using static Kesp.Halvo.OrbTouchUpdate;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>A game downloads its pages to the controller, shows and changes them, and hears what the player touches.</summary>
public sealed class PageJourneyTests : IDisposable
{
    private const string Hand = "hand.orb";

    /// <summary>
    /// The box "card" is hidden and serves as the pattern that Card names when it fills the page. A
    /// card is 60 wide with a margin of 5 on each side, so three cards have their centres at -70, 0
    /// and 70 from the middle; the taps and swipes below rest on these numbers.
    /// </summary>
    private const string HandPage = """
        <page background_color="#101826" color="#F6F1E7" padding="12" text_align="center" vertical_align="middle">
          <text id="title" data_lang="title" position="absolute" top="14" font_family="bold" font_size="20">Pick a card</text>
          <box direction="ltr">
            <box id="card" display="none" width="60" height="90" margin="5" vertical_align="middle"
                 background_color="#1BA4B8" border_radius="8" font_size="28" font_family="bold">
              <hover background_color="#EACA8A"/>
              <text/>
            </box>
          </box>
          <text id="hint" data_lang="hint" position="absolute" bottom="14" font_size="13" color="#EACA8A"/>
          <string key="hint">{0} of {1} cards left</string>
        </page>
        """;

    /// <summary>
    /// Must equal the card's background_color in HandPage, as the tests know a visible card by this
    /// colour.
    /// </summary>
    private static readonly Color Teal = Color.FromRgb(0x1BA4B8);

    /// <summary>As many characters as a page's text may have, in 3,070 bytes.</summary>
    private static readonly string Story = "a" + new string('€', 1023);

    private readonly Rig rig = Rig.PlayingAsGuest();

    /// <summary>
    /// Runs before each test, so every test starts with the same game in play and with no events
    /// left from its launch.
    /// </summary>
    public PageJourneyTests()
    {
        rig.Play(new GameAssets("com.example.cards")
            .Add(Hand, Encoding.UTF8.GetBytes(HandPage))
            .Add("options.orb", """<page id="all" background_color="#F00"/>"""u8.ToArray())
            .Add("broken.orb", "<page><box></page>"u8.ToArray())
            .Add("story.orb", Encoding.UTF8.GetBytes($"""<page><text id="story">{Story}</text></page>""")));
        Game.ClearHistory();
    }

    /// <summary>
    /// Says when the game is paused in relation to the press of the home button that opens the
    /// menu.
    /// </summary>
    public enum Pause
    {
        Never,
        BeforeTheMenu,
        BehindTheMenu,
    }

    private ControllerSession Game => rig.Console.Controller;

    /// <summary>
    /// The page's own texture, not the window, so MiddleColor sees what the page drew whatever lies
    /// over it. It is fetched anew at each use, so no test holds on to an old one.
    /// </summary>
    private Texture Picture => rig.Root.flareOrb.texture;

    /// <summary>A little above the middle card's figure.</summary>
    private Color MiddleColor => Picture.GetPixel(Picture.PixelWidth / 2, Picture.PixelHeight / 2 - 33 * Picture.Density);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void APageOpensWithAnArrayOfTwoEventsAndIsChangedQueriedAndTouched()
    {
        // The name has a folder and capitals, yet the status events below carry the hash of
        // "hand.orb".
        Game.SendPageToPopulate("Cards/Hand.ORB");
        // Only two of the three cards come in this part, and the page must not open before the
        // part below brings the third.
        Game.SendPopulatePart(3, Card("ace", "A"), Card("king", "K"));
        rig.Settle();
        Assert.Empty(Game.EventsOf(Code.OrbOpen));

        Game.SendPopulatePart(0, Card("queen", "Q"));
        // Fills {0} and {1} of the page's "hint" string, which gives the "3 of 52 cards left" that
        // is read back below.
        Game.SendTextArguments("hint", "3", "52");
        rig.Settle();
        rig.ScreenshotBothWays("page");
        Assert.Equal([$"{Hex(Hand)} 00", $"{Hex(Hand)} 01"], Game.EventsOf(Code.OrbOpen).Select(status => status.Hex));
        // The middle card is the king, the second of the three.
        Assert.Equal(Teal, MiddleColor);

        Game.SendText("title", "Go");
        // The last byte is the alpha, so the colour expected on the screen is 0x7C49F1.
        Game.SendProperty("king", FlareOrbProp.background_color, 0x7C49F1FF);
        Game.SendProperty("ace", FlareOrbProp.rotate, "-8");
        Game.SendAttribute("king", FlareOrbAttr.value, "13");
        // This is why the tap on the queen at (70, 0) reports nothing further down.
        Game.SendPseudoState("queen", FlareOrbPseudoValue.disabled);
        // The query's number comes back with its low byte first: 0x0102 ends the answer as "02
        // 01".
        Game.SendTextQuery("title", 0x0102);
        Game.SendTextQuery("hint");
        Game.SendPropertyQuery("king", FlareOrbProp.background_color, 7);
        Game.SendAttributeQuery("king", FlareOrbAttr.value, 8);
        rig.Settle();
        rig.ScreenshotBothWays("page-changed");
        Assert.Equal(Color.FromRgb(0x7C49F1), MiddleColor);
        // A text answer is a two-byte length, the characters ("Go" is 47 6F), the hash of the id
        // and the query's number. WaitFor hands out the answers in the order of the queries, so
        // the hint's comes next.
        Assert.Equal($"02 00 47 6F {Hex("title")} 02 01", Game.WaitFor(Code.OrbTextReturn).Hex);
        Assert.Equal("3 of 52 cards left", Game.WaitFor(Code.OrbTextReturn).Read().ReadString());
        // The colour is split around the other fields: its low half FF F1 comes first, then the
        // hash, the property, the query's number 07 00, and at the end the high half 49 7C.
        Assert.Equal($"FF F1 {Hex("king")} 08 07 00 49 7C", Game.WaitFor(Code.OrbPropertyReturn).Hex);
        Assert.Equal($"02 00 31 33 {Hex("king")} 10 08 00", Game.WaitFor(Code.OrbAttributeReturn).Hex);

        foreach (var orientation in new[] { Portrait, LandscapeRight, PortraitUpsideDown, LandscapeLeft })
        {
            rig.Turn(orientation);
            // Of the three taps only the last may count. The first hits the disabled queen, the
            // second lands 60 from the middle where a card reaches only 45, and the third hits the
            // ace.
            rig.Tap(rig.AreaPoint(70, 0));
            rig.Tap(rig.AreaPoint(0, 60));
            rig.Tap(rig.AreaPoint(-70, 0));
            // The touch event carries just the first two bytes of the id's hash, hence the five
            // characters "XX XX", but all four of the page's. A report from either earlier tap
            // would be read first and fail here.
            Assert.Equal($"{Hex("ace")[..5]} {Hex(Hand)} 02", Game.WaitFor(Code.OrbReturn).Hex);
        }

        // Nothing may be left over: the page was opened without touch updates, so each tap on the
        // ace gives one event and no more.
        Assert.Empty(Touches());
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// Both answers have to fit one event of limited size. The attribute's answer holds one byte
    /// more than the text's, the attribute itself, and so has room for one character less.
    /// </summary>
    [Fact]
    public void ATextOrAnAttributeLongerThanAnEventIsAnsweredCutBetweenCharacters()
    {
        Game.SendPage("story.orb");
        // One character more than the answer can carry, so exactly one is cut off.
        Game.SendAttribute("story", FlareOrbAttr.value, new string('x', 1011));
        Game.SendTextQuery("story", 1);
        Game.SendAttributeQuery("story", FlareOrbAttr.value, 2);
        rig.Settle();

        // The text has room for 1,011 bytes, the attribute for 1,010: a "€" more would not fit.
        var text = Game.WaitFor(Code.OrbTextReturn).Read();
        // The "a" and 336 "€" take 1 + 336 × 3 = 1,009 bytes, and a further "€" would need 1,012.
        // The hash is compared by its difference, which is 0 when it matches.
        Assert.Equal((Story[..337], 0u, 1), (text.ReadString(), text.ReadUint32() - "story".HashLC(), (int)text.ReadUint16()));
        var attribute = Game.WaitFor(Code.OrbAttributeReturn).Read();
        Assert.Equal((new string('x', 1010), 0u, 16, 2),
            (attribute.ReadString(), attribute.ReadUint32() - "story".HashLC(), (int)attribute.ReadByte(), (int)attribute.ReadUint16()));
        Assert.Equal(2, rig.Log.Warnings.Count(line => line.Contains("was cut to", StringComparison.Ordinal)));
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// Looks at every frame while the device turns, since a blink of one frame would be gone after
    /// a Settle.
    /// </summary>
    [Fact]
    public void ThePageNeverBlinksAndAFingerThatLeavesItStillLetsGo()
    {
        // A red page comes first, so that the hand replaces another page instead of an empty area.
        Game.SendPage("options.orb");
        rig.Settle();
        Deal();
        rig.Device.Motion.Orientation = Portrait;
        for (int frame = 0; frame < 40; frame++)
        {
            rig.Step();
            Assert.Equal(Teal, MiddleColor);
        }

        // The finger goes from the king to 140 in one frame. The queen ends at 100, so it skips
        // her and lands beside the cards: the change and the release carry no id, but still name
        // the page.
        rig.Swipe(rig.AreaPoint(0, 0), rig.AreaPoint(140, 0), frames: 1);
        Assert.Equal([new("king", Hand, down), new(null, Hand, itemIdChanged), new(null, Hand, release)], Touches());
        Assert.Equal(Teal, MiddleColor);
    }

    /// <summary>
    /// A touch during the pause must not reach the game, and the hand must return though the device
    /// was turned meanwhile.
    /// </summary>
    [Fact]
    public void APausedPageComesBackAsItWasAndGoesOnReportingDrags()
    {
        Deal();
        rig.System.SetState(ConsoleState.GamePaused);
        rig.Settle();
        rig.ScreenshotBothWays("page-paused");
        rig.Tap(rig.AreaPoint(0, 0));
        Assert.Empty(Touches());

        rig.Turn(Portrait);
        rig.System.SetState(ConsoleState.GameInPlay);
        AssertTheHandIsInPlay();
    }

    /// <summary>
    /// The settings hold a list, a keyboard and a page of their own in turn, and each must work
    /// while the hand waits beneath. The cases vary when the pause comes and whether the player or
    /// the game closes the settings.
    /// </summary>
    [Theory]
    [InlineData(Pause.Never, true)]
    [InlineData(Pause.BeforeTheMenu, true)]
    [InlineData(Pause.BeforeTheMenu, false)]
    [InlineData(Pause.BehindTheMenu, true)]
    [InlineData(Pause.BehindTheMenu, false)]
    public void GameSettingsCoverThePageAndGiveItBack(Pause pause, bool isClosedByPlayer)
    {
        Deal();
        Game.SendGameMenu(GameMenuAction.Enable);
        // Plays the game's part: it answers the opening of its menu with a list. It has to be
        // attached before the home button is pressed, or the opening would go unanswered.
        rig.Console.EventReceived += (game, received) =>
        {
            if (received is { Code: Code.GameMenuActivity, Payload: [(byte)GameMenuAction.Open] })
            {
                game.SendList("Card settings", ["Table name", "Card backs"], DialogDismissType.back);
            }
        };
        PauseIf(Pause.BeforeTheMenu);
        rig.PressHome();
        PauseIf(Pause.BehindTheMenu);
        rig.ChooseKey("Game");
        rig.ChooseKey("Game Options");
        rig.Settle();
        rig.ScreenshotBothWays("settings");
        rig.Choose("Table name");
        Assert.Equal(0, Game.WaitFor(Code.DialogReturn).ReadChoice());

        Game.SendKeyboardQuery("Table name");
        rig.Turn(Portrait);
        Assert.Same(rig.Root.tsKeyboardGameSettings, rig.Keyboard);
        rig.Enter("den");
        Assert.Equal("den", Game.WaitFor(Code.KeyboardReturn).ReadTyped().Text);
        Game.SendPage("options.orb");
        rig.Settle();
        rig.Tap(rig.AreaPoint(0, 0));
        // This page was sent without touch updates, so a tap gives only the release.
        Assert.Equal([new("all", "options.orb", release)], Touches());

        // When the game closes its settings the home menu shows again, and the press below leaves
        // that menu. Otherwise the same press closes the settings themselves.
        if (!isClosedByPlayer)
        {
            Game.SendGameMenu(GameMenuAction.Close);
            rig.Settle();
            Assert.True(rig.Root.isShowingHomePauseMenu);
        }

        rig.PressHome();
        rig.Settle();
        // One opening and one closing are reported, whichever side closed the settings.
        Assert.Equal(["02", "03"], Game.EventsOf(Code.GameMenuActivity).Select(activity => activity.Hex));
        // A paused game still has the pause page in front here; the hand returns only with the
        // change of state below.
        Assert.Equal(pause == Pause.Never ? Hand : "sysPause.orb", rig.Root.flareOrb.theCurrentOrb);
        rig.System.SetState(ConsoleState.GameInPlay);
        AssertTheHandIsInPlay();

        // Sets the pause if its moment is now, and otherwise sets the present state again, so
        // every case runs through the same steps.
        void PauseIf(Pause now)
        {
            rig.System.SetState(pause == now ? ConsoleState.GamePaused : rig.System.State);
            rig.Settle();
        }
    }

    /// <summary>
    /// The question is asked before any page, so the pages cover it. It returns after the first
    /// closing, is answered, and must not return after the second.
    /// </summary>
    [Fact]
    public void ABadPageShowsNothingAndClosingAPageBringsBackOnlyAnOpenQuestion()
    {
        Game.SendSimpleDialog("Ready?", SimpleDialogType.OK);
        Deal();
        Game.SendPage("broken.orb");
        rig.Settle();
        rig.AreaScreenshot("page-broken");
        rig.Tap(rig.AreaPoint(0, 0));
        // The last event counts, because Deal has already left the events of its own opening in
        // the list.
        Assert.Equal($"{Hex("broken.orb")} 03", Game.EventsOf(Code.OrbOpen)[^1].Hex);
        // A transparent middle shows that the earlier hand is gone too, and not just that the new
        // page failed.
        Assert.Equal(0, MiddleColor.A);
        Assert.Empty(Touches());

        Game.SendPageClose();
        rig.Settle();
        rig.Choose("OK");
        Deal();
        Game.SendPageClose();
        rig.Settle();
        rig.Tap(rig.AreaPoint(0, 0));
        Assert.Null(rig.List);
        Assert.Empty(Touches());
    }

    [Fact]
    public void APageIsLookedForOnlyAmongTheGamesOwnFiles()
    {
        string outside = Path.Combine(rig.Device.DataFolder, "outside.orb");
        // The file really exists, so the error for its full path cannot come from a missing file.
        File.WriteAllText(outside, "<page/>");
        // One full path and two that climb out of the folder, with either kind of slash; the last
        // one aims at the system's own pause page.
        foreach (string name in new[] { outside, "../../../outside.orb", @"..\..\..\LocalAssetCache\sysPause.orb" })
        {
            Game.SendPage(name);
            rig.Settle();
            Assert.Equal((byte)OrbOpenStatus.Error, Game.EventsOf(Code.OrbOpen)[^1].Payload[^1]);
        }
    }

    /// <summary>
    /// Both games have a page of the same name, so a request kept from the first would find its
    /// page in the second and open it with the king.
    /// </summary>
    [Fact]
    public void AnArrayLeftUnfinishedByOneGameOpensNothingInTheNext()
    {
        Game.SendPageToPopulate(Hand);
        Game.SendPopulatePart(2, Card("ace", "A"));
        rig.Play(new GameAssets("com.example.sequel").Add(Hand, Encoding.UTF8.GetBytes(HandPage)));
        Game.ClearHistory();
        Game.SendPopulate(Card("king", "K"));
        rig.Settle();
        Assert.Empty(Game.EventsOf(Code.OrbOpen));
    }

    [Fact]
    public void TheBarFillsWhileAGameDownloadsAndThenGoes()
    {
        var bar = rig.Root.downloadBar;
        // The two files make 600,000 bytes, about six seconds at this speed, which leaves time to
        // catch the bar part way.
        rig.Console.Blobs.BytesPerSecond = 100_000;
        rig.System.Launch(
            new GameAssets("com.example.large")
                .Add("one.bin", new byte[300_000], ControllerAssetKind.requiredForPlay)
                .Add("two.bin", new byte[300_000], ControllerAssetKind.requiredForPlay),
            "Large");
        rig.WaitUntil(() => bar.IsShowing() && bar.imageFill.UiRect.Size.X > bar.widthFull / 3);
        rig.ScreenshotBothWays("download");
        Assert.True(rig.Shows(rig.Text("REQUIRED ASSETS")));
        rig.WaitForState("StateReady");
        Assert.False(bar.IsShowing());
    }

    /// <summary>
    /// Copies the pattern "card" under a new id and puts the figure into its empty child text.
    /// </summary>
    private static orbPopulate Card(string id, string figure) => new(id, "card".HashLC(), orbPop.POP_CHILD_TEXT, 0, 0, figure);

    /// <summary>
    /// Gives the four bytes of the name's hash as they appear in an event, written like the Hex of
    /// a payload so that the two can be compared as text.
    /// </summary>
    private static string Hex(string name) => BitConverter.ToString(BitConverter.GetBytes(name.HashLC())).Replace('-', ' ');

    /// <summary>Returns in the frame in which the page shows, once it is drawn away from the frames; the page before shows until then.</summary>
    private void Deal()
    {
        // With touch updates the page also reports the finger's landing and its moves from item to
        // item, which the swipes in these tests expect.
        Game.SendPageToPopulate(Hand, touchUpdates: true);
        Game.SendPopulate(Card("ace", "A"), Card("king", "K"), Card("queen", "Q"));
        rig.WaitUntil(() => rig.Root.flareOrb.theCurrentOrb == Hand);
        // The page may be current a few frames before its picture is ready. The loop stops at the
        // first teal frame, so a caller can watch from there on; after four frames without it the
        // assertion below fails.
        for (int frame = 0; frame < 4 && MiddleColor != Teal; frame++)
        {
            rig.Step();
        }

        Assert.Equal(Teal, MiddleColor);
    }

    /// <summary>
    /// Needs a hand put out by Deal, with its touch updates. A swipe from the king to the queen
    /// must give all three kinds of report, which shows that the page takes touches and is not
    /// merely drawn; the stash must be empty, so no covered page is left behind.
    /// </summary>
    private void AssertTheHandIsInPlay()
    {
        rig.Settle();
        Assert.Equal(Teal, MiddleColor);
        rig.Swipe(rig.AreaPoint(0, 0), rig.AreaPoint(70, 0), frames: 1);
        Assert.Equal([new("king", Hand, down), new("queen", Hand, itemIdChanged), new("queen", Hand, release)], Touches());
        Assert.Equal(0, rig.Root.flareOrb.stashCount);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// Takes the events out of the queue, so each call returns only the touches since the last one,
    /// and an empty list if there were none.
    /// </summary>
    private List<PageTouch> Touches()
    {
        rig.Settle();
        var touches = new List<PageTouch>();
        while (Game.Take(Code.OrbReturn) is { } touch)
        {
            touches.Add(touch.ReadPageTouch());
        }

        return touches;
    }
}
