/*
 * Checks the bridge between a remote console and the native library that draws its pages, with a
 * scripted library in the library's place. Events go in through Receive as an event code and
 * payload, and the library records each call as a line of text, which TakeCalls hands over and
 * clears. In the other direction the library raises reports, and the stage collects the messages
 * that the bridge sends back. Most commands need an open page, so tests call Open first, which
 * also drops the calls that opening makes.
 */
using System.Runtime.InteropServices;
using Kesp.Engine;
using Kesp.Halvo;
using static Kesp.Tests.PageStage;
using Code = Kesp.Halvo.RemoteEvent.Code;

namespace Kesp.Tests;

public sealed class PageBridgeTests : IDisposable
{
    /// <summary>
    /// The shared tail of a tether setup, little-endian: the integers 1, 2 and 3, the byte 49, the
    /// integers 4 and 5, the byte 11, then 6 and 7. The distinct values show in the expected
    /// command which field landed at which offset.
    /// </summary>
    private const string Tether = "01000000 02000000 03000000 31 04000000 05000000 0B 06000000 07000000";

    private readonly ScriptedLibrary library = new();
    private readonly PageStage stage;

    /// <summary>
    /// Created here because a field initialiser cannot refer to another instance field such as
    /// library.
    /// </summary>
    public PageBridgeTests() => stage = new PageStage(library);

    private FlareOrb Bridge => stage.Bridge;

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// An expected command reads as its number, then offset=value pairs, then any text or raw
    /// bytes; fields that are zero are left out. For example, 3412 is the little-endian 0x1234,
    /// listed as 24=4660. When only the byte 34 is left, the payload ends inside that field and it
    /// stays zero instead of failing the event.
    /// </summary>
    [Theory]
    [InlineData(24, "05000000 31 FEFFFFFF", "4 8=5 12=-2 16=49")]
    [InlineData(25, "05000000 31 3412", "6 8=5 16=49 24=4660")]
    [InlineData(25, "05000000 31 34", "6 8=5 16=49")]
    [InlineData(26, "05000000 0C 0200 C3A9", "5 8=5 16=12 'é'")]
    [InlineData(27, "05000000 0100 41", "7 8=5 'A'")]
    [InlineData(28, "05000000 0900", "8 8=5 24=9")]
    [InlineData(29, "05000000 06 0100 41", "9 8=5 16=6 'A'")]
    [InlineData(30, "05000000 06 0900", "10 8=5 16=6 24=9")]
    [InlineData(31, "05000000 03", "11 8=5 12=3")]
    [InlineData(32, "01 01 05000000 00000000 01 0D000000 1E000000 0000", "19 12=1")]
    [InlineData(33, "05000000 06000000", "21 8=5 12=6")]
    [InlineData(71, "0100 41 FF000000", "26 12=255 'A'", false)]
    [InlineData(72, "", "27", false)]
    [InlineData(73, "04 09", "28 12=1 16=4", false)]
    [InlineData(88, "05000000 06000000 02 0100 41", "33 8=5 12=6 16=1 'A'")]
    [InlineData(89, "05000000 0200 0400 41004200", "32 0=4 8=5 12=2 41004200")]
    [InlineData(97, "03 02 0700 08000000", "51 0=7 12=8 16=3 28=1")]
    [InlineData(97, "05 AABBCC", "51 0=3 16=5 28=1 AABBCC")]
    [InlineData(98, "01 FFFF 0200", "52 0=65535 4=2 28=1")]
    [InlineData(106, "09", "74 16=9 20=74")]
    [InlineData(107, "00 02 " + Tether, "75 0=1 4=2 8=3 16=49 28=2 32=4 40=5 48=11 56=6 64=7")]
    [InlineData(107, "01 02 03 04000000 05000000 06000000", "75 0=4 4=5 12=1 28=2 56=3 64=6")]
    public void AnEventBecomesOneCommand(byte code, string payload, string command, bool needsPage = true)
    {
        // Without a page the event still counts as handled, even when the next line expects no
        // command from it.
        Assert.True(Receive(code, payload));
        Assert.Equal(needsPage ? [] : [command], library.TakeCalls());

        Open();
        // The second delivery comes with a page open, and now every row has to give exactly one
        // command.
        Receive(code, payload);
        Assert.Equal([command], library.TakeCalls());
    }

    [Theory]
    [InlineData(24, "05000000 5F 00000000")]
    [InlineData(29, "05000000 00 0000")]
    [InlineData(31, "05000000 04")]
    [InlineData(97, "06 00 0000 00000000")]
    [InlineData(107, "00 05 " + Tether)]
    [InlineData(107, "01 02 FF 04000000 05000000 06000000")]
    public void AValueOutsideItsTableDropsTheEvent(byte code, string payload)
    {
        // With a page open, only the bad value can keep the command from being issued.
        Open();
        Assert.Throws<UnknownValueException>(() => Receive(code, payload));
        // The value is looked up before the library is called, so a failed event leaves nothing
        // half done.
        Assert.Empty(library.TakeCalls());
    }

    [Fact]
    public void ReportsReachTheConsole()
    {
        Open();
        // The reports carry only the raw address of this text, so the block has to live until the
        // loop has ended.
        using var text = new NativeBlock("é");
        var trigger = new OrbEventInfo { orbEvent = orbEvent.MINIGAMETRIGGER, xPos = 1, yPos = 2, value = 1, property = -1 };
        (OrbEventInfo Report, string Sent)[] cases =
        [
            (new() { orbEvent = orbEvent.GETVALUE, value = 0x11223344, objectID = 5, property = 49, trackingID = 9 },
                "5A 4433 05000000 31 0900 2211"),
            (new() { orbEvent = orbEvent.GETTEXT, userData = text.Address, objectID = 5, trackingID = 9 }, "3A 0200C3A9 05000000 0900"),
            (new() { orbEvent = orbEvent.GETATTRIBUTE, objectID = 5, attribute = 6, trackingID = 9 }, "5B 0000 05000000 06 0900"),
            (new() { orbEvent = orbEvent.ORBDRAGDROP, value = 4, objectID = 5 }, "3B 04000000 05000000"),
            (new() { orbEvent = orbEvent.ORBFILEREQUEST, value = 2 }, $"16 {Hex(Id("a.orb"))} 02"),
            (new() { orbEvent = orbEvent.SKETCHCOMMAND, property = 0x103, value = 7 }, "61 0300 0700 0000"),
            (new() { orbEvent = orbEvent.SKETCHCOMMAND, property = 2, value = 7 }, "61 0200 0700 0000"),
            (new() { orbEvent = orbEvent.SKETCHCOMMAND, property = 4, value = 7 }, "61 0400 0000 0000"),
            (new() { orbEvent = orbEvent.SKETCHPOINT, xPos = 1, yPos = 2 }, "62 0100 0200"),
            (trigger with { objectID = 130, userData = text.Address }, "69 0100 0200 4000 C0FF 82 C3A9"),
            (new() { orbEvent = orbEvent.TETHER, tether = 2, value = 3, para1 = 4 }, "6B 02 03000000 04000000"),
            (new() { orbEvent = orbEvent.TETHER, tether = 5 }, ""),
            (new() { orbEvent = orbEvent.LEDUPDATE }, ""),
        ];

        foreach (var (report, sent) in cases)
        {
            library.Report(report);
            Assert.Equal(sent.Replace(" ", ""), string.Concat(stage.TakeSent()));
        }
    }

    /// <summary>
    /// Kinds 2, 3 and 1 are sent as phases 00, 01 and 02. Without updates, only the release on item
    /// 7 goes out; the release on item -1, written FFFF, is sent only when updates were asked for.
    /// </summary>
    [Theory]
    [InlineData(false, "0700:02")]
    [InlineData(true, "0700:00 0800:01 0700:02 FFFF:02")]
    public void PressesDragsAndEmptyReleasesAreSentOnlyWhenAskedFor(bool sendsUpdates, string expected)
    {
        stage.Receive(Code.OrbOpen, "a.orb", (byte)(sendsUpdates ? 1 : 0));
        foreach (var (kind, item) in new[] { (2, 7), (3, 8), (1, 7), (1, -1) })
        {
            library.Report(new() { orbEvent = (orbEvent)kind, value = item });
        }

        // The colon marks where the page's id belongs, between the item and the phase.
        Assert.Equal(expected.Split(' ').Select(touch => "39" + touch.Replace(":", Hex(Id("a.orb")))), stage.TakeSent());
    }

    [Fact]
    public void APageOpensByItsBareLowerCaseNameAndOnlyForAReadyPlayer()
    {
        stage.Host.isPlayerReady = false;
        stage.Receive(Code.OrbOpen, "a.orb");
        stage.Receive(Code.OrbOpenPopulate, "a.orb");
        Assert.False(stage.Host.Mode.IsActive || stage.Events.orbXfer.isOrbOpen);
        // With no page open, the close event is reported as not handled.
        Assert.False(stage.Receive(Code.OrbClose));

        stage.Host.isPlayerReady = true;
        // The folder is cut off at either kind of slash and the rest is lowered, so both the
        // display call and the id use hand.orb.
        stage.Receive(Code.OrbOpen, @"../Pages\Hand.ORB");
        stage.Step();
        Assert.True(stage.Host.Mode.IsActive);
        Assert.Equal(Id("hand.orb"), Bridge.hashLCFlareOrbCrnt);

        stage.Receive(Code.OrbOpen, "missing.orb");
        stage.Step();
        // The missing page still reaches the library; the failure shows in the log and in the
        // absence of a second update.
        Assert.Equal(["display hand.orb", "update", "display missing.orb"], library.TakeCalls());
        Assert.True(stage.Log.Has("Unable to load Orb file missing.orb"));
    }

    [Fact]
    public void TheGamesOwnPageIsPreferredButNeverOneOutsideItsFolder()
    {
        stage.Download("pause.orb", "");
        // This one lands beside the game's folder, so the file does exist and only the folder
        // check can refuse it.
        stage.Download("../outside.orb", "");
        string absolute = Path.GetFullPath(Path.Combine(Bridge.remoteAppAssetCacheFolderPath, "../outside.orb"));
        foreach (string name in new[] { "../outside.orb", absolute, "Pause.orb" })
        {
            Bridge.orbSetRemoteOrDefaultLocal(name, "sysPause.orb", null, null, false);
        }

        // The path is set only when it changes: the second fallback needs no new call, while the
        // page found in the game's folder switches it to Assets.
        Assert.Equal(
            ["path LocalAssetCache", "display syspause.orb", "display syspause.orb", "path Assets", "display pause.orb"],
            library.TakeCalls());
        // Game ids that are empty or would lead out of the cache folder all share the folder named
        // "-".
        Assert.All(["..", "a/../..", "/etc", ""], game => Assert.Equal(
            Path.Combine(stage.Device.DataFolder, "GamesAssetCaches", "-", "Assets"),
            Bridge.SetRemoteAppAssetCachFolderByGameID(game)));
    }

    [Fact]
    public void APageWaitsForItsPopulateArray()
    {
        object[] Entry(int id, string text) => [id, 2, (byte)3, 4, -5, text];
        stage.Receive(Code.OrbOpenPopulate, "a.orb", (byte)1);
        // No populate array has been announced yet, so this entry is dropped with the first of the
        // two logged errors.
        stage.Receive(Code.OrbPopulate2, short.MinValue, (short)1, Entry(9, ""));
        // Announces three entries in all and brings two of them, so the page keeps waiting.
        stage.Receive(Code.OrbPopulate, (byte)3, (byte)2, Entry(1, "A"), Entry(2, new string('é', 64)));
        Assert.Empty(library.TakeCalls());

        // The first entry here fills the last place, index 2, and completes the array. The second
        // would be index 3 and is refused with the other error.
        stage.Receive(Code.OrbPopulate2, (short)0, (short)2, Entry(3, ""), Entry(4, ""));
        // An entry takes 148 bytes: five integers make 20, and the text has 128. At two bytes per
        // é, 63 of them take 126; a 64th would leave no room for a closing zero, so it is cut.
        string Block(int id, string text) => ($"0{id}000000" + "020000000300000004000000FBFFFFFF" + text).PadRight(2 * 148, '0');
        Assert.Equal(["display a.orb"], library.TakeCalls());
        Assert.Equal(Block(1, "41") + Block(2, string.Concat(Enumerable.Repeat("C3A9", 63))) + Block(3, ""),
            Convert.ToHexString(library.Entries));
        Assert.Equal(["ASSERT FAILED: orbPops[] is null.", "ASSERT FAILED: orbPops[3] out of range 2"], stage.Log.Errors);
        Assert.True(Bridge.doSendTouchUpdates && stage.Host.Mode.IsActive && !stage.Events.orbXfer.isOrbOpen);
    }

    [Fact]
    public void APageWhoseArrayEndsAfterThePlayerHasLeftStaysShut()
    {
        stage.Receive(Code.OrbOpenPopulate, "a.orb");
        stage.Host.isPlayerReady = false;
        // Completes the array in a single message, so readiness must be checked again at the end
        // of the transfer and not just when it was announced.
        stage.Receive(Code.OrbPopulate, (byte)1, (byte)1, 1, 2, (byte)3, 4, 5, "");

        Assert.Empty(library.TakeCalls());
        Assert.False(stage.Host.Mode.IsActive || stage.Events.orbXfer.isOrbOpen);
    }

    [Fact]
    public void TheStashHoldsFourPages()
    {
        for (int i = 1; i <= 5; i++)
        {
            stage.Receive(Code.OrbOpen, $"{i}.orb");
            Bridge.StashOrb();
            // A successful stash leaves no active page. The fifth finds the stash full, so its
            // page stays open.
            Assert.Equal(i == 5, Bridge.isActive);
        }

        library.TakeCalls();
        // Pages come back last in, first out. The fifth call finds the stash empty and leaves page
        // 1 as it is.
        foreach (int i in new[] { 4, 3, 2, 1, 1 })
        {
            Bridge.UnstashOrb();
            Assert.Equal(($"{i}.orb", Id($"{i}.orb"), true), (Bridge.theCurrentOrb, Bridge.hashLCFlareOrbCrnt, Bridge.isActive));
        }

        // Four pairs for five calls: an underflow does not reach the library.
        Assert.Equal(Enumerable.Repeat<string[]>(["reset", "unstash"], 4).SelectMany(pair => pair), library.TakeCalls());
        Assert.Collection(stage.Log.Errors, line => Assert.EndsWith("overflow!", line), line => Assert.EndsWith("underflow!", line));
    }

    [Fact]
    public void TheSurfaceAndItsTouchesFollowTheOrientation()
    {
        // Without a page there is nothing to hit, which is reported as -1.
        Assert.Equal(-1, Bridge.orbTouchDown(default));
        Open();
        // The top left corner of the 320 by 240 landscape surface. Both coordinates become 0, so
        // the call is listed as a bare 2.
        Bridge.orbTouchDown(new(-160, 120));
        stage.Host.Turn(DeviceOrientation.Portrait);
        // Lying flat keeps the portrait surface of 240 by 320, which the next two touches rely on.
        stage.Host.Turn(DeviceOrientation.FaceUp);
        // The fraction is cut towards zero before the centre is added: x is 120 - 10 = 110, and y,
        // which runs downwards on the surface, is 160 - 10 = 150.
        Bridge.orbTouchDrag(new(-10.9f, 10.9f));
        Bridge.orbTouchUp(new(119, -159));

        Assert.Equal(["2", "turn 4", "turn 0", "3 0=110 4=150", "1 0=239 4=319"], library.TakeCalls());
        Assert.Equal((new Vector2(240, 320), new Vector2(240, 320)), (Bridge.texture.Size, Bridge.OrbDrawingCanvas.Size));
    }

    /// <summary>
    /// Every row holds the disc position (1, 0.5) at half its size, with the axes swapped or
    /// negated to suit the orientation. Landscape left, for example, turns (x, y) into (-y, x).
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.Portrait, -0.5f, -0.25f)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 0.5f, 0.25f)]
    [InlineData(DeviceOrientation.LandscapeLeft, -0.25f, 0.5f)]
    [InlineData(DeviceOrientation.LandscapeRight, 0.25f, -0.5f)]
    public void TheDiscStandsInForTheAccelerometer(DeviceOrientation orientation, float x, float y)
    {
        Vector3 Tilt()
        {
            // Starts from ones so that a component the callback failed to write would show up in
            // the result.
            var tilt = Vector3.One;
            library.AskTilt(ref tilt.X, ref tilt.Y, ref tilt.Z);
            return tilt;
        }

        stage.Host.Turn(orientation);
        (stage.Host.discOriented, stage.Host.discPressure) = (new(1, 0.5f), 0.25f);
        Assert.Equal(Vector3.UnitX, Tilt());
        stage.Host.isDiscForTiltUsed = true;
        // Once the disc is chosen for tilt but not activated, the answer is level.
        Assert.Equal(Vector3.Zero, Tilt());
        stage.Host.isDiscActivated = true;
        Assert.Equal(new Vector3(x, y, 0), Tilt());
    }

    [Fact]
    public void TheMapScrollsAfterThePlayerUpToItsLimits()
    {
        string Walk(int x, int y)
        {
            library.Report(new() { orbEvent = orbEvent.MINIGAMEPOSUPDATE, xPos = x, yPos = y });
            // Turns each changed entry into "id.property=value", taken from offsets 0, 12 and 16.
            var changes = library.Entries.Chunk(148).Select(entry => $"{entry[0]}.{entry[12]}={BitConverter.ToInt32(entry, 16)}");
            // The library keeps the last entries it was given, so the absence of a call, and not
            // of entries, shows that nothing scrolled.
            return library.TakeCalls().Length == 0 ? "" : string.Join(' ', changes);
        }

        Receive(106, "00");
        // Asking for positions has no effect until a page is open.
        Assert.False(Bridge.isPosStreamOn);
        Open();
        Receive(106, "00");
        stage.Receive(Code.OrbGameCommand, (byte)2, (byte)1, 9,
            new short[] { 0, 0, 0, 0, 50, 200, 40, 150, 0, 100, 0, 20 }.Cast<object>().ToArray());
        Assert.Equal(["74 20=74"], library.TakeCalls());
        // Streaming is on, but nothing counts as updated before the first position arrives.
        Assert.Equal((true, false), (Bridge.isPosStreamOn, Bridge.isPosStreamUpdated));

        Assert.Equal("", Walk(210, 100));
        // The player is kept between 60 and 210 across the screen, so 215 scrolls the map by -5.
        Assert.Equal("9.19=-5", Walk(215, 100));
        // Following the player to 400 would take -190, but the scroll stops at its limits of -100
        // and -20.
        Assert.Equal("9.21=-20 9.19=-100", Walk(400, 160));
        Assert.Equal("", Walk(410, 190));
        // 160 - 100 = 60 is exactly on the near edge, so the map stays still.
        Assert.Equal("", Walk(160, 100));
        // 140 - 100 = 40 is 20 short of the edge, so the scroll goes back from -100 to -80.
        Assert.Equal("9.21=0 9.19=-80", Walk(140, 50));
        Assert.Equal((true, new Vector2(140, 50)), (Bridge.isPosStreamUpdated, Bridge.posStream));

        Receive(106, "01");
        Assert.False(Bridge.isPosStreamOn || Bridge.isPosStreamUpdated || Bridge.isAutoScrollOn);
    }

    [Fact]
    public void ATethersReportsStayBlockedUntilAnotherSetupAllowsThem()
    {
        Open();
        // A trailing 00 blocks the reports of tether 2, so only those of tether 3 get through. The
        // second setup has no such byte, which lets both through again.
        foreach (var (flag, reports) in new[] { ("00", 1), ("", 2) })
        {
            Receive(107, $"00 02 {Tether} {flag}");
            library.Report(new() { orbEvent = orbEvent.TETHER, tether = 2 });
            library.Report(new() { orbEvent = orbEvent.TETHER, tether = 3 });
            Assert.Equal(reports, stage.TakeSent().Length);
        }
    }

    [Fact]
    public void LanguagePlayerColourAndManifestNeedNoPage()
    {
        // One record of 72 bytes: the name padded with zeros to 64, then the version and the
        // length.
        byte[] Listed(char name, int version, int length) => Convert.FromHexString(Hex((byte)name, new byte[63], version, length));
        using var files = new NativeBlock([.. Listed('a', 1, 2), .. Listed('b', 3, 4)]);
        // A count of 2 and the address of the records, eight bytes each. Both blocks must stay
        // alive until the manifest has been read.
        using var manifest = new NativeBlock([.. BitConverter.GetBytes(2L), .. BitConverter.GetBytes(files.Address)]);
        library.Manifest = manifest.Address;

        Bridge.orbSetLanguage("de-de");
        Bridge.orbSetPlayerColor(0x0000FF);
        Assert.Equal([("a", 1u, 2), ("b", 3u, 4)],
            Bridge.orbPackManifest().Select(file => (file.theName, file.theVersion, file.theLength)));
        Assert.Equal(["60 'DE-DE'", "25 12=255", "15"], library.TakeCalls());
        // The range takes in indexes 7 and 8; the first holds the player colour that was just set.
        Assert.Equal([new Color(0, 0, 1), new Color(0.5f, 0.5f, 0.5f, 0)], Bridge.ledColors[7..9]);
        // Pins the unmanaged size of a report, so a field change that alters the size fails here.
        Assert.Equal(72, Marshal.SizeOf<OrbEventInfo>());
    }

    private bool Receive(byte code, string payload) => stage.Receive((Code)code, Convert.FromHexString(payload.Replace(" ", "")));

    private void Open()
    {
        stage.Receive(Code.OrbOpen, "a.orb");
        // Drops the calls made by opening, so that tests list only what follows.
        library.TakeCalls();
    }
}
