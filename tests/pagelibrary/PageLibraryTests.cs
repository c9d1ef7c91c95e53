/*
 * Exercises the page library through a stage that plays the console: markup is written to the
 * device's cache and opened by an event, then judged by the texture's pixels, the events sent
 * back, and the texts and values read out. `Open` and `Install` supply the files; `PixelAt`,
 * `Tap`, `TextOf` and `ValueOf` do the probing. They share one `PageStage`, whose sent events are
 * used up by `TakeSent`. A test that checks events must therefore take them before it asks for a
 * text or a value, because the answer comes through the same list.
 */
using Kesp.Engine;
using Kesp.Halvo;
using static Kesp.Tests.PageStage;
using Code = Kesp.Halvo.RemoteEvent.Code;

namespace Kesp.Tests;

/// <summary>The built-in library, from the console's events to its picture and its answers.</summary>
public sealed class PageLibraryTests : IDisposable
{
    /// <summary>
    /// Several tests depend on what is uneven here: `title` has a de-de string, `score` only a
    /// de-at one besides its default, and `won` no default at all, so each takes another way
    /// through the language fallback. The card is hidden because it only serves as a template, and
    /// its hover colour is the `Red` that the touch test looks for.
    /// </summary>
    private const string Cards = """
        <page background_color="#101826" color="#F6F1E7" padding="10" text_align="center">
          <text id="title" data_lang="title" font_family="bold" font_size="20" height="40">Pick a card</text>
          <box direction="ltr">
            <box id="card" display="none" height="100" margin="5" padding="6" background="#1BA4B8"
                border_radius="8" vertical_align="middle">
              <hover background_color="#f00"/>
              <disabled opacity="40"/>
              <image src="SysFont.png" width="40"/>
              <text id="label"/>
            </box>
          </box>
          <text id="score" data_lang="score" position="absolute" bottom="10"><portrait font_size="20"/></text>
          <audio id="ding" src="ding.wav"/>
          <string key="title" lang="de-de">Wähle eine Karte</string>
          <string key="score">{0} has {1}</string>
          <string key="score" lang="de-at">{1} für {0}</string>
          <string key="won" lang="de-de">Gewonnen</string>
        </page>
        """;

    private static readonly Color Red = new(1, 0, 0);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so pages, files and sent events
    /// don't carry over from one case to the next.
    /// </summary>
    private readonly PageStage stage = new();

    private FlareOrb Bridge => stage.Bridge;

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Each case marks one box with `# ` and gives the rectangle it should fill on a page of 320 by
    /// 240, or 240 by 320 in portrait. In the left-to-right row, 320 less the fixed 20 and the
    /// margin of 10 leaves 290, so the two open boxes get 145 each and the marked one starts at 20
    /// + 145 + 10 = 175. In the transformed case the centre moves from (10, 5) to (110, 25), and 20
    /// by 10 doubled and turned is 20 by 40, hence the corner (100, 5).
    /// </summary>
    [Theory]
    [InlineData("<box # height='20'/>", 0, 0, 320, 20)]
    [InlineData("<box height='10' margin_bottom='5'/><box # width='50%' height='25%' margin='1 2 3 4'/>", 4, 16, 160, 60)]
    [InlineData("<box padding='10 20' border='2 #000'><box # height='10'/></box>", 22, 12, 276, 10)]
    [InlineData("<box # padding='5' max_width='100'><box height='10'/><box height='9' display='none'/><box min_height='7'/></box>",
        0, 0, 100, 27)]
    [InlineData("<box height='100' text_align='center' vertical_align='middle'><box # width='20' height='10'/></box>", 150, 45, 20, 10)]
    [InlineData("<box direction='ltr'><box width='20'/><box/><box # height='10' margin_left='10'/></box>", 175, 0, 145, 10)]
    [InlineData("<box direction='rtl' text_align='right'><box # width='20' height='10'/><box width='30'/></box>", 300, 0, 20, 10)]
    [InlineData("<box # position='absolute' right='10' bottom='20' width='30' height='40'/>", 280, 180, 30, 40)]
    [InlineData("<box # position='absolute' left='10' right='10' top='20' bottom='20'/>", 10, 20, 300, 200)]
    [InlineData("<box # width='20' height='10' translate_x='100' translate_y='200%' scale='200' rotate='90'/>", 100, 5, 20, 40)]
    [InlineData("<box width='30' height='10' overflow='hidden'><box # width='99' height='99'/></box>", 0, 0, 30, 10)]
    [InlineData("<box # height='20' z_index='1'/><box id='b' height='20' margin_top='-10' background='#00f'/>", 0, 0, 320, 20)]
    [InlineData("<box # height='20'/><box id='b' height='20' margin_top='-10' background='#00f'/>", 0, 0, 320, 10)]
    [InlineData("<image # src='sysfont.png' height='30' color='#f00' border_width='0' opacity='100%'/>", 0, 0, 30, 30)]
    [InlineData("<text # width='40' font_size='10' color='#f00'>one two three</text>", 0, 0, 40, 24)]
    [InlineData("<box # height='20'><portrait height='50%'/></box>", 0, 0, 240, 160, DeviceOrientation.Portrait)]
    public void ABoxIsDrawnAndTouchedWhereItIsLaidOut(
        string body, int x, int y, int width, int height, DeviceOrientation orientation = DeviceOrientation.LandscapeLeft)
    {
        // Must come before `Open`, so that the image case finds its picture in the local folder.
        Install("sysfont.png");
        Open($"<page>{body.Replace("# ", "id='it' background_color='#f00' ")}</page>");
        stage.Host.Turn(orientation);

        (int right, int bottom) = (x + width - 1, y + height - 1);
        // Both far corners are probed, the last row and column included, and a point has to pass
        // for colour and touch alike. That way a box drawn in one place and touched in another
        // fails.
        Assert.All([(x, y), (right, bottom)], point => Assert.True(PixelAt(point) == Red && Tap(point) == (short)Id("it"), $"{point}"));
        (int X, int Y)[] beyond = [(x - 2, y), (x, y - 2), (right + 2, bottom), (right, bottom + 2)];
        // Probes outside the picture are dropped, such as (-2, 0) for a box in the top left
        // corner. The others lie two units out, which leaves the row or column right beside the
        // edge unchecked.
        Assert.All(
            beyond.Where(point => new Rect(default, Bridge.texture.Size).Contains(new(point.X, point.Y))),
            point => Assert.True(PixelAt(point) != Red && Tap(point) != (short)Id("it"), $"{point}"));
    }

    /// <summary>
    /// In the faded group the opaque red child first covers its blue parent, and only the result is
    /// halved over black: 255 becomes 128 with no blue in it. Fading each box by itself would let
    /// blue through at (5, 5). The point (195, 5) lies beyond the parent's width of 100 and shows
    /// that the overflowing part fades as well.
    /// </summary>
    [Fact]
    public void OpacityFadesAnElementAsAWholeAndPicturesArriveLate()
    {
        Open("""
            <page background="#000">
              <box opacity="50" width="100" background="#00f"><box width="200" height="10" background="#f00"/></box>
              <box id="late" height="64" width="64" background_image="late.png"/>
            </page>
            """);
        Assert.All([PixelAt((5, 5)), PixelAt((195, 5))], pixel => Assert.Equal(Color.FromBytes(128, 0, 0), pixel));
        // Walks the diagonal of the 64 by 64 box, which starts at y = 10 under the first one,
        // because a single point could fall on a transparent part of the picture.
        bool HasPicture() => Enumerable.Range(10, 64).Any(y => PixelAt((y - 10, y)) != Color.Black);
        Assert.False(HasPicture());

        stage.Download("late.png", stage.Scene.Files.ReadAllBytes("packaged/sysfont.png"));
        // Changes a property once the file is there, so the page has a reason to be drawn again.
        // The test doesn't claim that the download alone brings the picture up.
        Bridge.orbSetValue(Id("late"), FlareOrbProp.z_index, 1);
        Assert.True(HasPicture());
    }

    /// <summary>
    /// The first pair of openings has the same markup and the same picture, so nothing may change.
    /// Afterwards the text changes while the picture stays, and then the picture changes while the
    /// markup stays. The last step is the telling one: a page recognised by its markup alone would
    /// still show the red picture.
    /// </summary>
    [Fact]
    public void APageOpenedAgainShowsItsFilesAsTheyAreNow()
    {
        var green = Color.FromBytes(0, 200, 0);
        stage.Download("mark.png", Kesp.Harness.SamplePictures.SolidPng(Red, 64));
        Open("<page background='#000'><text id='word'>one</text><image src='mark.png' width='40'/></page>");
        Open("<page background='#000'><text id='word'>one</text><image src='mark.png' width='40'/></page>");
        Assert.Equal(("one", Red), (TextOf("word"), PixelAt((20, 40))));

        Open("<page background='#000'><text id='word'>three</text><image src='mark.png' width='40'/></page>");
        stage.Download("mark.png", Kesp.Harness.SamplePictures.SolidPng(green, 64));
        Open("<page background='#000'><text id='word'>three</text><image src='mark.png' width='40'/></page>");
        Assert.Equal(("three", green), (TextOf("word"), PixelAt((20, 40))));
    }

    [Fact]
    public void TemplatesAreClonedFilledAndTouched()
    {
        Install("sysfont.png");
        stage.Download("cards.orb", Cards);
        // Builds the fields for one clone: the new id, the template's id, and then an operation
        // that sets the text of the child `label`.
        object[] Card(string id, string label) => [Id(id), Id("card"), orbPop.POP_CHILD_TEXT, 0, Id("label"), label];
        // The name is spelled `Cards.orb` although the file was stored as `cards.orb`, so the
        // opening also shows that case doesn't matter. The same goes for the card's `SysFont.png`.
        stage.Receive(Code.OrbOpenPopulate, "Cards.orb", (byte)1);
        stage.Receive(Code.OrbPopulate, (byte)2, (byte)1, Card("ace", "Ace"));
        stage.Receive(Code.OrbPopulate, (byte)0, (byte)1, Card("king", "King"));
        stage.Receive(Code.OrbDuplicateObject, Id("ace"), Id("twin"));
        stage.Receive(Code.OrbSetPseudo, Id("king"), FlareOrbPseudoValue.disabled);
        Assert.Equal([Hex(Code.OrbOpen, Id("cards.orb"), (byte)0), Hex(Code.OrbOpen, Id("cards.orb"), (byte)1)], stage.TakeSent());
        // The labels were set in the clones, so the id `label` still leads to the template's own
        // text, which is empty. This has to follow the check of the sent events, since `TextOf`
        // takes them.
        Assert.Equal("", TextOf("label"));

        var surface = stage.Scene.Require<FlareOrbTouch>();
        // Touch positions count from the middle of the screen: -100 falls on ace, 0 on twin, which
        // was put right after the card it copies, and 100 on king. The pressed card takes the
        // hover colour.
        surface.OnTouchPress(-100, 10);
        Assert.Equal(Red, PixelAt((20, 100)));
        Screenshots("page-cards");
        foreach (float x in new[] { -99, 0, 100, 0 })
        {
            // A drag is reported only when the touched element changes, so -99 sends nothing. King
            // is disabled and counts as no element, which is why 100 yields the id -1.
            surface.OnTouchDrag(x, 10, 0, 0);
        }

        surface.OnTouchRelease(0, 10);

        // A release without a press of its own is no touch of the page's.
        surface.OnTouchRelease(0, 10);
        // The last field is 0 for the press, 1 for a move and 2 for the release.
        string Touch(string? id, byte update) => Hex(Code.OrbReturn, id is null ? (short)-1 : (short)Id(id), Id("cards.orb"), update);
        Assert.Equal([Touch("ace", 0), Touch("twin", 1), Touch(null, 1), Touch("twin", 1), Touch("twin", 2)], stage.TakeSent());
        Assert.NotEqual(Red, PixelAt((120, 100)));
    }

    [Fact]
    public void EveryPropertyAndAttributeReadsBack()
    {
        Open(Cards);
        stage.Host.Turn(DeviceOrientation.Portrait);
        // Takes each property to both ends of the integer range and lets a frame run with it, so
        // that layout and drawing have to bear such values as well as store them. The text is set
        // anew each time to give the layout something to do. 7 comes last and replaces the extreme
        // before the next property.
        for (var property = FlareOrbProp.width; property < FlareOrbProp.maxx; property++)
        {
            foreach (int value in new[] { int.MinValue, 0, int.MaxValue, 7 })
            {
                Bridge.orbSetValue(Id("score"), property, value);
                Assert.Equal(value, ValueOf("score", property));
                Bridge.orbSetText(Id("score"), "Some words");
                stage.Step();
            }
        }

        for (var attribute = FlareOrbAttr.charset; attribute < FlareOrbAttr.att_max; attribute++)
        {
            // The value holds a letter outside ASCII, so a wrong encoding on the way in or out
            // would show. The 9 is a number of the asker's own and has to come back with the
            // answer.
            stage.Receive(Code.OrbSetAttributeString, Id("score"), attribute, $"é{attribute}");
            stage.Receive(Code.OrbGetAttributeString, Id("score"), attribute, (short)9);
            Assert.Equal([Hex(Code.OrbAttributeReturn, $"é{attribute}", Id("score"), attribute, (short)9)], stage.TakeSent());
        }

        Bridge.orbSetString(Id("title"), FlareOrbProp.color, "#EACA8A");
        // A colour without alpha reads back as opaque, with FF added at the end. The number is too
        // large for a positive `int`, hence `unchecked`.
        Assert.Equal(unchecked((int)0xEACA8AFF), ValueOf("title", FlareOrbProp.color));
        Assert.Equal((30, 5, 100),
            (ValueOf("card", FlareOrbProp.display), ValueOf("card", FlareOrbProp.margin_left), ValueOf("card", FlareOrbProp.opacity)));
        // An unknown id is answered with 0 and an empty text, so a caller can't tell it from an
        // element that really holds these.
        Assert.Equal((0, ""), (ValueOf("nothing", FlareOrbProp.opacity), TextOf("nothing")));
    }

    [Fact]
    public void TextsFollowTheLanguage()
    {
        Open(Cards);
        // The arguments are UTF-8 texts, each ended by a zero byte. The second one is `{0}` itself
        // and has to stay as it is: filling in is done once, and not again on its own result.
        Bridge.orbLocalizedTextFormatted(Id("score"), 2, "Zoë\0{0}\0"u8.ToArray());
        Assert.Equal(("Pick a card", "Zoë has {0}"), (TextOf("title"), TextOf("score")));

        Bridge.orbSetLanguage("de-de");
        // `score` has no de-de string, so the one for de-at is preferred to the default, and its
        // swapped placeholders turn the two names round. The arguments given earlier are kept and
        // filled in again.
        Assert.Equal(("Wähle eine Karte", "{0} für Zoë"), (TextOf("title"), TextOf("score")));

        // In node mode the label follows the title element and not a key. It therefore changes too
        // when the next call gives the title another string.
        Bridge.orbSwitchLocalizedText(Id("label"), Id("title"), nodeMode: true, "");
        Bridge.orbSwitchLocalizedText(Id("title"), Id("won"), nodeMode: false, "You won");
        Assert.Equal(("Gewonnen", "Gewonnen"), (TextOf("title"), TextOf("label")));

        Bridge.orbSetText(Id("score"), "Plain");
        Bridge.orbSetLanguage("pl-pl");
        // `won` exists only in German, so Polish falls back to the words handed over with the
        // switch. A text set directly is no longer bound to a key, and the language leaves it
        // alone.
        Assert.Equal(("You won", "Plain"), (TextOf("title"), TextOf("score")));
    }

    [Fact]
    public void AStashedPageComesBackAsItWasAndItsSoundWithIt()
    {
        stage.Download("ding.wav", stage.Scene.Files.ReadAllBytes("sounds/attend.wav"));
        Open(Cards);
        Bridge.orbSetText(Id("title"), "Your turn");
        Assert.Equal(0, stage.Device.Listen());
        // An empty value is enough, as the attribute's presence turns looping on. It has to be set
        // before the sound starts and must outlast the stash.
        Bridge.orbSetAttribute(Id("ding"), FlareOrbAttr.loop, "");
        Bridge.orbPopulate([FlareOrb.NewOrbPlayAudio("ding")]);
        Assert.True(stage.Device.Listen() > 0.1f);

        Bridge.StashOrb();
        Open("<page background='#f00'/>");
        // This stretch is listened to and thrown away; only the one after it has to be silent.
        stage.Device.Listen();
        Assert.Equal((Red, 0), (PixelAt((1, 1)), stage.Device.Listen()));

        Bridge.UnstashOrb();
        Assert.Equal((Color.FromRgb(0x101826), "Your turn"), (PixelAt((1, 1)), TextOf("title")));
        // Lets a first stretch of sound pass, so that the check after it hears the loop going on
        // and not just a remainder.
        stage.Device.Listen(2);
        Assert.True(stage.Device.Listen(1.2) > 0.1f);
    }

    /// <summary>
    /// Pairs a page with a piece of the warning it must cause. The last four contents are only
    /// keywords, which the test replaces by pages too long to write out here. Ids are compared
    /// without regard to case, so `a` and `A` collide.
    /// </summary>
    public static TheoryData<string, string> BadPages => new()
    {
        { "", "Root element" },
        { "<page><box></page>", "does not match" },
        { "<page/><page/>", "multiple root" },
        { "<!DOCTYPE page [<!ENTITY e SYSTEM 'file:///etc/hostname'>]><page>&e;</page>", "DTD" },
        { "<box/>", "begins with" },
        { "<page><script/></page>", "<script>" },
        { "<page widht='1'/>", "'widht'" },
        { "<page id='a'><box id='A'/></page>", "is taken" },
        { "deep", "nested" },
        { "many", "2048 elements" },
        { "wordy", "1024 characters" },
        { "large", "bytes" },
    };

    [Theory]
    [MemberData(nameof(BadPages))]
    public void ABadPageFailsToOpenAndNothingElse(string content, string reason)
    {
        static string Times(int count, string text) => string.Concat(Enumerable.Repeat(text, count));
        // The pages overstep their limits narrowly where it matters: 2048 boxes and the page make
        // 2049 elements, and 1025 letters are one too many. The deep page has 220,013 bytes and
        // 20,001 elements, yet must be refused for its nesting.
        stage.Download("bad.orb", content switch
        {
            "deep" => $"<page>{Times(20_000, "<box>")}{Times(20_000, "</box>")}</page>",
            "many" => $"<page>{Times(2048, "<box/>")}</page>",
            "wordy" => $"<page>{Times(1025, "a")}</page>",
            "large" => $"<page>{Times(300_000, " ")}</page>",
            _ => content,
        });
        stage.Receive(Code.OrbOpen, "bad.orb");
        stage.Step();

        // Only the last event counts, since the start of the opening is reported before the error.
        Assert.Equal(Hex(Code.OrbOpen, Id("bad.orb"), OrbOpenStatus.Error), stage.TakeSent()[^1]);
        Assert.Contains(reason, Assert.Single(stage.Log.Warnings));
        Assert.False(Bridge.isActive);
        // A good page has to open right afterwards, which shows that the failure left nothing
        // behind that blocks the library.
        Open(Cards);
    }

    [Fact]
    public void APageReachesNoFileOutsideItsFoldersAndCannotGrowWithoutEnd()
    {
        // Puts a real, playable sound just above the cache folder. The page then asks for it by a
        // relative and by a full path, so silence means that it was refused and not that it was
        // missing.
        stage.Download("../secret.wav", stage.Scene.Files.ReadAllBytes("sounds/attend.wav"));
        string secret = Path.GetFullPath(Path.Combine(Bridge.remoteAppAssetCacheFolderPath, "../secret.wav"));
        Open($"<page><audio autoplay='' src='../secret.wav'/><audio autoplay='' src='{secret}'/><text id='row'>Row</text></page>");
        Assert.Equal(0, stage.Device.Listen());

        Bridge.orbPopulate([.. Enumerable.Range(1, 3000).Select(i => FlareOrb.NewOrbShow($"row{i}", Id("row")))]);
        // Page, two sounds and one text are 4 elements, so 2044 clones fill the limit of 2048. The
        // clone after that isn't made, and its text reads as empty.
        Assert.Equal(("Row", ""), (TextOf("row2044"), TextOf("row2045")));
    }

    [Fact]
    public void AnUnchangedPageIsNotRedrawnAndAllocatesNothing()
    {
        Open(Cards);
        // Some frames go by first, so that work left over from the opening isn't counted.
        stage.Step(3);
        (int version, long allocated) = (Bridge.texture.Version, GC.GetAllocatedBytesForCurrentThread());
        for (int i = 0; i < 100; i++)
        {
            stage.Scene.RunFrame();
            Bridge.orbTouchDrag(new Vector2(i, 0));
        }

        // The total is read before the assertion itself runs, so what the assertion allocates
        // doesn't matter. Asking for a text allocates, which is why it comes only afterwards.
        Assert.Equal(allocated, GC.GetAllocatedBytesForCurrentThread());
        TextOf("title");
        Bridge.sketchPoint(true, 1, 2);
        stage.Step();
        Assert.Equal(version, Bridge.texture.Version);
    }

    [Fact]
    public void RedrawingOnlyWhatChangedGivesThePictureOfAWholePage()
    {
        Install("sysfont.png");
        Open(Cards);
        stage.Host.Mode.UiRect.Scale = new Vector2(1.85f);
        string[] ids = ["title", "score", "a", "b", "c"];
        Bridge.orbPopulate([.. ids[2..].Select(id => FlareOrb.NewOrbShow(id, Id("card")))]);
        FlareOrbProp[] properties =
        [
            FlareOrbProp.translate_x, FlareOrbProp.rotate, FlareOrbProp.opacity, FlareOrbProp.z_index, FlareOrbProp.height,
            FlareOrbProp.border_radius,
        ];
        // The seed is fixed, so a failing round comes back on the next run. Only the chosen change
        // draws further numbers, so adding or reordering changes alters the rounds that follow.
        var random = new Random(3);
        for (int round = 0; round < 30; round++)
        {
            string id = ids[random.Next(ids.Length)];
            Func<int>[] changes =
            [
                () => Bridge.orbSetValue(Id(id), properties[random.Next(properties.Length)], random.Next(90)),
                () => Bridge.orbSetValue(Id(id), FlareOrbProp.translate_y, random.Next(-50, 50)),
                () => Bridge.orbSetText(Id(id), $"Åjy {round}"),
                () => Bridge.orbSetPseudoState(Id(id), (FlareOrbPseudoValue)random.Next(4)),
                () => Bridge.orbPopulate([FlareOrb.NewOrbSetDisplay(id, random.Next(3) > 0)]),
            ];
            changes[random.Next(changes.Length)]();
            byte[] patched = Shown();

            // A turn makes a new texture. An edge that a clip cuts through is smoothed a little differently.
            stage.Host.Turn(DeviceOrientation.LandscapeLeft);
            // Compares byte by byte the picture patched after one change with the one drawn whole
            // after the turn, and allows 40 of 255 for smoothed edges.
            Assert.DoesNotContain(patched.Zip(Shown()), pair => Math.Abs(pair.First - pair.Second) > 40);
        }

        Bridge.orbPopulate([FlareOrb.NewOrbShow("score"), FlareOrb.NewOrbSetText("score", "1")]);
        // Fetches the picture with the 1 in it first, so that the paint checked below holds the
        // change from 1 to 2 and nothing older. That change has to give a single area of limited
        // height.
        Shown();
        Bridge.orbSetText(Id("score"), "2");
        stage.Step();
        Assert.InRange(Assert.Single(stage.Window.Paint().ToArray()).Height, 1, 300);

        byte[] Shown()
        {
            stage.Step();
            return stage.Window.Pixels();
        }
    }

    [Fact]
    public void ThePausePageShowsTheNameAndSpeaksEveryLanguage()
    {
        Install("sysPause.orb");
        stage.Host.ShowFlareOrbTouchScreen();
        // No `pause.orb` has been downloaded, so the call succeeds only by falling back to the
        // packaged page installed above.
        Assert.True(Bridge.orbSetRemoteOrDefaultLocal("pause.orb", "sysPause.orb", null, null, false));
        Bridge.orbSetText(Id("name"), "Marguerite");
        Assert.Equal("Marguerite", TextOf("name"));

        var pictures = new HashSet<int>();
        foreach (string language in stage.Scene.Localization.Languages)
        {
            Bridge.orbSetLanguage(language);
            Screenshots($"page-pause-{language}");
            var hash = new HashCode();
            hash.AddBytes(Bridge.texture.Pixels);
            pictures.Add(hash.ToHashCode());
        }

        // Two languages with the same picture would count once, so a translation that is missing
        // and shows another language's words lowers the number. The hashes differ from process to
        // process and are compared only within this run.
        Assert.Equal(10, pictures.Count);
    }

    private void Install(string packagedFile)
    {
        var folder = Directory.CreateDirectory(Bridge.localAppAssetCacheFolderPath);
        // The copy doesn't overwrite, so installing the same file twice in one test throws.
        File.Copy(stage.Scene.Files.FullPath($"packaged/{packagedFile}"),
            Path.Combine(folder.FullName, CacheNames.FileNameOf(packagedFile)));
    }

    /// <summary>
    /// Writes to the same file name each time, so a second call replaces the page on the device.
    /// The warnings serve as the failure message, and the events of the opening are dropped so that
    /// tests see only what comes later.
    /// </summary>
    private void Open(string content)
    {
        stage.Download("page.orb", content);
        stage.Receive(Code.OrbOpen, "page.orb");
        Assert.True(Bridge.isActive, string.Concat(stage.Log.Warnings));
        stage.TakeSent();
    }

    private void Screenshots(string name)
    {
        stage.Host.Mode.UiRect.Scale = new Vector2(1.85f);
        // Landscape comes last, so a test that goes on afterwards finds the page lying the usual
        // way, though at the larger scale.
        foreach (var orientation in new[] { DeviceOrientation.Portrait, DeviceOrientation.LandscapeLeft })
        {
            stage.Host.Turn(orientation);
            stage.Step();
            stage.Screenshot($"{name}-{orientation}");
        }
    }

    private Color PixelAt((int X, int Y) point)
    {
        // A frame has to run first, or changes made just before would not be in the texture yet.
        // The added 1 moves the probe off the very corner of the unit.
        stage.Step();
        return Bridge.texture.GetPixel(point.X * Bridge.Density + 1, point.Y * Bridge.Density + 1);
    }

    /// <summary>The id that the console hears of.</summary>
    private short? Tap((int X, int Y) point)
    {
        Bridge.orbReportTouchDown(point.X, point.Y);
        Bridge.orbReportClick(point.X, point.Y);
        // A touch and its click have to give exactly one event; none or several yield null, which
        // equals no id. The id follows the event's code byte.
        return stage.TakeSent() is [var sent] ? BitConverter.ToInt16(Convert.FromHexString(sent), 1) : null;
    }

    private string TextOf(string id) => Ask(Code.OrbGetText, Id(id)).ReadString();

    private int ValueOf(string id, FlareOrbProp property)
    {
        var answer = Ask(Code.OrbGetPropertyValue, Id(id), property);
        // The answer carries the low 16 bits first and the high ones in the last two of the nine
        // bytes after them. For 0xEACA8AFF these are 0x8AFF and 0xEACA; reading the upper half as
        // signed keeps the sign.
        return answer.ReadUint16() | BitConverter.ToInt16(answer.ReadBytes(9), 7) << 16;
    }

    private XferCodec.Reader Ask(Code query, params object[] fields)
    {
        stage.Receive(query, fields);
        // The answer is the last event sent, and the reader starts at 1 to skip its code byte.
        // Events from before the question are lost with it.
        return new XferCodec.Reader(Convert.FromHexString(stage.TakeSent()[^1]), 1);
    }
}
