/*
 * Drives the on-screen keyboard from both ends: a query goes out through the console's controller
 * session, keys are tapped on the device, and the reports that come back are compared with what
 * was typed. Each test works on the one rig of its test instance, which Dispose ends. TapKeys
 * types, Typed waits for a closing report, and Updates drains the reports of single edits that
 * have queued since it last ran. A test that looks for a final answer therefore leaves the edits
 * alone, and the other way round.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Engine.DeviceOrientation;
using static Kesp.Halvo.KeyboardFilter;
using static Kesp.Halvo.KeyboardResultStatus;
using static Kesp.Halvo.RemoteEvent;
using static Kesp.Halvo.TSKeyboard;

namespace Kesp.Tests;

/// <summary>A game asks for a text, and the player types it.</summary>
public sealed class KeyboardJourneyTests : IDisposable
{
    private readonly Rig rig = Rig.PlayingAsGuest();

    private ControllerSession Game => rig.Console.Controller;

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The device is turned after the first key, so the typed text, the filter and the disabled
    /// keys all have to survive the change of layout.
    /// </summary>
    [Theory]
    [InlineData(LandscapeLeft, Portrait)]
    [InlineData(PortraitUpsideDown, LandscapeRight)]
    public void EachFilterLetsOnlyItsKeysThrough(DeviceOrientation first, DeviceOrientation then)
    {
        // The keys are tapped one after another, those that the filter has disabled too.
        (KeyboardFilter Filter, string Only, string Also, string Keys, string Text)[] queries =
        [
            (0, "", "", $"a{_Space}{_Numbers}1!{_Misc}+", "a 1!+"),
            (letter, "", "", $"a{_Space}{_Numbers}{_Shift}B{_International1}É", "aBÉ"),
            (uppercase, "", "", $"A{_ShiftLockRelease}B{_Numbers}{_Space}C", "ABC"),
            (lowercase, "", "", $"a{_Shift}b{_Numbers}c", "abc"),
            (digit, "", "", $"4{_Letters}.{_Misc}2", "42"),
            (whitespace, "", "", $"a{_Space}{_Numbers}b", " "),
            (punctuation, "", "", $"1?$!{_Misc}+[", "?!["),
            (symbol, "", "", $"1?${_Misc}+[€", "$+€"),
            (0, "abc123", "", $"adc{_Numbers}41", "ac1"),
            (digit, "", ".", "1,.5", "1.5"),
        ];
        // Two rows traced: with only "abc123", the taps a, d, c, 4, 1 leave "ac1", since d and 4
        // are not in the set. With digit and also ".", the taps 1, comma, period, 5 leave "1.5",
        // since the extra set lets the period through and nothing lets the comma.
        foreach (var (filter, only, also, keys, text) in queries)
        {
            rig.Turn(first);
            Game.SendKeyboardQuery($"Only {filter}", filter: filter, only: only, also: also);
            rig.Settle();
            rig.AreaScreenshot($"keyboard-{filter}");
            TapKeys(keys[..1]);
            rig.Turn(then);
            TapKeys(keys[1..] + _Return);
            Assert.Equal((text, final), Typed());
        }

        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void CapitalsAccentsAndAHeldBackspaceAreReportedEditByEdit()
    {
        // The limit of seven is exactly the length of "ZoëñßOK", so the next key meets a full
        // text.
        Game.SendKeyboardQuery("Name your ship", autoCaps: true, maxLength: 7, everyEdit: true);
        rig.Settle();
        rig.AreaScreenshot("keyboard");
        Assert.Equal(1, rig.Device.Vibrations);
        TapKeys($"Zo{_International1}ë");
        rig.ScreenshotBothWays("keyboard-accents");
        TapKeys($"{_International2}ñ{_International3}ß{_Letters}{_Shift}{_ShiftRelease}OK");
        Assert.Equal(["Z", "Zo", "Zoë", "Zoëñ", "Zoëñß", "ZoëñßO", "ZoëñßOK"], Updates());

        // X is held rather than tapped so that the screenshot shows the key down. The text is
        // full, and the report that follows repeats it unchanged.
        rig.Press(rig.Keyboard!.FindKey("X")!);
        rig.AreaScreenshot("keyboard-locked");
        rig.Lift();
        Assert.Equal(["ZoëñßOK"], Updates());

        // One goes at once, the next after half a second, and then five a second.
        rig.Turn(Portrait);
        // Held for one second, the key deletes at about 0, 0.5, 0.7 and 0.9 seconds. Four of seven
        // characters go and "Zoë" remains, in a single report.
        rig.Press(rig.Keyboard.FindKey(_Backspace)!);
        rig.Wait(1);
        rig.Lift();
        Assert.Equal(["Zoë"], Updates());

        TapKeys(_Cancel);
        // The text's length in bytes comes first, low byte first: 4, because ë takes two bytes in
        // UTF-8. Then come the text and the status. A cancelled query still carries what was
        // typed.
        Assert.Equal("04 00 5A 6F C3 AB 02", Game.WaitFor(Code.KeyboardReturn).Hex);
        Assert.Null(rig.Keyboard);
    }

    [Fact]
    public void AnAnswerAsLongAsAnEventTakesArrivesAsTyped()
    {
        // 990 bytes: the answer has room for 26 letters more, far below the length that the game allows.
        string euros = new('€', 330), letters = new('q', 26);
        Game.SendKeyboardQuery("Your story", euros, maxLength: 1010, everyEdit: true);
        rig.Settle();
        TapKeys(new string('q', 30));
        rig.AreaScreenshot("keyboard-full");
        // 990 bytes and 26 letters make 1016, and the last four of the 30 taps add nothing. In
        // characters the text has only 356, so it is the room in bytes that stops it, not
        // maxLength.
        Assert.Equal(euros + letters, rig.Keyboard!.text);
        var updates = Updates();
        // Each tap is reported, also the four that found no room.
        Assert.Equal(30, updates.Count);
        Assert.Equal(euros + letters, updates[^1]);

        TapKeys(_Return);
        var answer = Game.WaitFor(Code.KeyboardReturn, seconds: 1);
        // 2 bytes of length, 1016 of text and 1 of status. The limit has to hold while typing, or
        // the answer would be cut on its way out, which the last assertion rules out.
        Assert.Equal(1019, answer.Payload.Length);
        Assert.Equal((euros + letters, final), answer.ReadTyped());
        Assert.Empty(rig.Log.Errors);
        Assert.DoesNotContain(rig.Log.Warnings, line => line.Contains("was cut", StringComparison.Ordinal));
    }

    [Fact]
    public void TheKeyboardCoversADialogAndGivesItBackHoweverItEnds()
    {
        Game.SendList("Crew", ["Hire"]);

        // Literal bytes: the prompt "?", the text "ab", no capitals, no limit, no filter, and at once the byte for every edit.
        rig.Send(Code.KeyboardInput, 1, 0, 0x3F, 2, 0, 0x61, 0x62, 0, 0xFF, 0xFF, 0, 1);
        TapKeys("c");
        Assert.Equal(["abc"], Updates());
        // The first query is still open here. The new one takes its place and starts from its own
        // text, so the answer is "xy" with nothing left of "abc".
        Game.SendKeyboardQuery("Again", "x");
        rig.Settle();
        TapKeys("y" + _Return);
        Assert.Equal(("xy", final), Typed());
        Assert.True(rig.Shows("Hire"));

        Game.SendKeyboardQuery("Too late");
        rig.Settle();
        rig.PressHome();
        rig.PressHome();
        TapKeys("a");
        // When the game closes the keyboard, no answer follows, although a letter was typed. The
        // dialog underneath must still take a choice.
        Game.SendKeyboardClose();
        rig.Settle();
        rig.Choose("Hire");
        Assert.Equal(0, Game.WaitFor(Code.DialogReturn).ReadChoice());
        Assert.Null(Game.Take(Code.KeyboardReturn));
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void ColoursSentBeforeTheFirstQueryAreKept()
    {
        Color[] colors = [.. new uint[] { 0x2B1B12, 0xEACA8A, 0xB8431B, 0x4A3426 }.Select(rgb => Color.FromRgb(rgb))];
        Game.SendKeyboardColors(colors[0], colors[1], colors[2], colors[3]);
        Game.SendKeyboardQuery("Name your tavern", "The Prancing Pony of the Western Marches");
        rig.Wait(1);
        rig.ScreenshotBothWays("keyboard-colours");
        // The order of the assertion gives each colour its place: the first is the background, the
        // second Shift, the third Return and the fourth a letter key.
        var keyboard = rig.Keyboard!;
        var keyColors = new[] { _Shift, _Return, "a" }.Select(key => keyboard.FindKey(key)!.image.Color);
        Assert.Equal(colors, keyColors.Prepend(keyboard.keyboardBack.Color));
    }

    [Fact]
    public void TouchesOnAMaskedEntryStayOnTheDevice()
    {
        rig.Send(Code.ControlsUsed, (byte)OptionalControllerInputs.Touchscreen);
        // The unmasked round is the control: it shows that a touch does reach the console here, so
        // the zero of the masked round means something.
        foreach (bool isMasked in new[] { true, false })
        {
            rig.Root.tsKeyboardSystem.QueryUserForString("Password", "", null, doAutoCaps: false, isMasked: isMasked);
            rig.Step(2);
            int most = 0;
            // The handler stays subscribed, but each round declares its own counter, so the
            // handler of the first round cannot disturb the count of the second.
            Game.Console.StateReceived += controller => most = Math.Max(most, controller.LastState.numTouches);
            TapKeys("abc" + _Return);
            Assert.Equal(isMasked ? 0 : 1, most);
        }
    }

    /// <summary>
    /// Taps one key per char, so each key label joined into the string has to be a single char. A
    /// longer label would be tapped as several keys.
    /// </summary>
    private void TapKeys(string labels)
    {
        foreach (char label in labels)
        {
            rig.TapKey(label.ToString());
        }
    }

    private (string Text, KeyboardResultStatus Status) Typed() => Game.WaitFor(Code.KeyboardReturn, seconds: 1).ReadTyped();

    /// <summary>
    /// Settles first, so that reports still under way are counted. Only those with the status
    /// update are taken, and a final or cancelled one stays queued for whoever waits for it.
    /// </summary>
    private List<string> Updates()
    {
        rig.Settle();
        var texts = new List<string>();
        while (Game.Take(Code.KeyboardReturn, report => report.ReadTyped().Status == update) is { } report)
        {
            texts.Add(report.ReadTyped().Text);
        }

        return texts;
    }
}
