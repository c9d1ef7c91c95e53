/*
 * Types on the touch keyboard by tapping keys found by their labels, and checks the text, the
 * pages of keys and the reported results. Ask or a direct query opens the keyboard, then Type,
 * Slide or a press works its keys, and Record collects each answer as "status text" in results,
 * which a test compares as a whole. Type looks a key up just before tapping it, because labels
 * change with page, capitals and orientation; a label that is not found throws.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using static Kesp.Halvo.KeyboardFilter;

namespace Kesp.Tests;

public sealed class KeyboardTests : IDisposable
{
    private readonly TouchUiStage stage = new();
    private readonly List<string> results = [];

    private TSKeyboard Keyboard => stage.Keyboard;

    /// <summary>
    /// Follows the order of listTSKeys and leaves disabled keys out, so an expected string also
    /// checks the order of the keys.
    /// </summary>
    private string EnabledKeys => string.Concat(Keyboard.listTSKeys.Where(key => !key.isDisabled).Select(key => key.label));

    public void Dispose() => stage.Dispose();

    /// <summary>Each character of the keys is the label of a key to tap; '…' is a pause.</summary>
    [Theory]
    [InlineData(true, "Ann␣Lee☉", "final Ann Lee")]
    [InlineData(true, "A☀B☊", "cancel B")]
    [InlineData(false, "☁Ab…☁…☂c☉", "final Abc")]
    [InlineData(false, "☁☂AB☋c☉", "final ABc")]
    [InlineData(false, "☇1☈€☇$☆a☉", "final 1€$a")]
    [InlineData(false, "☃é☄ñ★ü ☁☃É☉", "final éñü É")]
    public void TypesWhatTheKeysShowInBothOrientations(bool autoCaps, string keys, string expected)
    {
        foreach (var orientation in new[] { DeviceOrientation.Portrait, DeviceOrientation.LandscapeRight })
        {
            stage.Turn(orientation);
            Ask(autoCaps: autoCaps);
            Type(keys);
            Assert.False(Keyboard.IsRunning);
        }

        Assert.Equal([expected, expected], results);
    }

    /// <summary>
    /// The last case allows both letters and digits: the page shows e, a, d, f, c, b in key order,
    /// and the digits wait behind ☇.
    /// </summary>
    [Theory]
    [InlineData(uppercase, "", "", "☊QWERTYUIOPASDFGHJKLZXCVBNM☀☃☉")]
    [InlineData(lowercase | whitespace, "", "", "☊qwertyuiopasdfghjklzxcvbnm☀␣☃☉")]
    [InlineData(digit, "", "", "☊1234567890☀☉")]
    [InlineData(digit, "", ".", "☊1234567890.☈☀☉")]
    [InlineData(symbol, "", "", "☊$☈☀☉")]
    [InlineData(punctuation, "", "", "☊-/:;()&@\".,?!'%☈☀☉")]
    [InlineData(letter, "", "", "☊QWERTYUIOPASDFGHJKLZXCVBNM☂☀☃☉")]
    [InlineData((KeyboardFilter)0, "0123456789abcdef", "", "☊eadfcb☁☀☇☃☉")]
    public void AFilterOpensOnItsPageAndLeavesOnlyItsKeys(KeyboardFilter filter, string only, string also, string expected)
    {
        // The first query comes before the keys are made, the second after.
        for (int query = 0; query < 2; query++)
        {
            Keyboard.QueryUserForString("Prompt", "", null, doAutoCaps: true, 0, filter, only, also);
            stage.Step();
            Assert.Equal(expected, EnabledKeys);
            Type("☊");
        }
    }

    [Fact]
    public void ATurnRelabelsThePageAndKeepsForcedCapitals()
    {
        Keyboard.QueryUserForString("Prompt", "", Record, keyFilter: uppercase | digit);
        stage.Step();
        stage.Press(stage.PointOf(Key("Q")));
        stage.Turn(DeviceOrientation.Portrait);
        stage.MoveTo(stage.At(-119, 159));
        stage.Lift();
        Assert.Equal(new Rect(-113, 64, 28, 49), Key("A").UiRect.WorldBounds);
        Type("A☇");
        // Portrait orders the digits as 789, 456, 123, 0; landscape runs from 1 to 0.
        Assert.Equal("☊7894561230☀☆☃☉", EnabledKeys);
        stage.Turn(DeviceOrientation.LandscapeLeft);
        Assert.Equal("☊1234567890☀☆☃☉", EnabledKeys);
    }

    [Fact]
    public void ASlidingFingerTypesOnlyTheKeyItLiftsOnAndNothingBeyondTheLimit()
    {
        Ask("ab", maxLength: 3, everyEdit: true);
        Slide("␣", "m");
        Slide("q", "w");
        Type("☀");
        Slide("x", "☃");
        Slide("☀", "☇");
        // At the limit of three, w adds nothing, but an update still goes out with the old text.
        // Backspace deletes at the press, so the slide from ☀ to ☇ leaves "a" without an update or
        // a change of page.
        Assert.Equal(["update abm", "update abm", "update ab"], results);
        Assert.Equal(("a", TSKeyboard.KeyMode.alpha), (Keyboard.text, Keyboard.keyMode));

        void Slide(string from, string to) => stage.Swipe(stage.PointOf(Key(from)), stage.PointOf(Key(to)));
    }

    [Fact]
    public void NoKeyTypesBeyondTheBytesThatTheAnswerMayTakeAndAPrefillIsCutToThem()
    {
        using var log = new LogCapture();
        // 338 euro signs of three bytes make 1,014; one more makes 1,017, over the limit of 1,016,
        // and the cut falls between characters, not inside the last sign.
        string euros = new('€', 338);
        Keyboard.QueryUserForString("Prompt", euros + "€", Record, doAutoCaps: false, sendEveryEdit: true, maxStringBytes: 1016);
        stage.Step();
        Assert.Equal(euros, Keyboard.text);
        Assert.Contains("A prefilled text of 1017 bytes was cut to 1014", Assert.Single(log.Warnings));

        // 1,014 bytes: "é" takes the last two, and then no letter fits until it is deleted.
        Type("☃é☆a☀aa");
        Slide("b", "c");
        Type("☉");
        // Two of the seven results are for refused letters: the a typed after é and the c at 1,016
        // bytes each repeat the text unchanged. The page keys ☃ and ☆ report nothing.
        Assert.Equal(
            ["update …é", "update …é", "update …", "update …a", "update …aa", "update …aa", "final …aa"],
            results.Select(result => result.Replace(euros, "…")));

        void Slide(string from, string to) => stage.Swipe(stage.PointOf(Key(from)), stage.PointOf(Key(to)));
    }

    [Fact]
    public void BackspaceRepeatsAfterHalfASecondUntilItIsLetGo()
    {
        Ask("abcdefg😀");
        stage.Press(stage.PointOf(Key("☀")));
        stage.Wait(0.45);
        // The press itself has deleted the emoji, two units, as one character; no repeat has come
        // yet.
        Assert.Equal("abcdefg", Keyboard.text);
        stage.Wait(0.5);
        stage.Lift();
        stage.Wait(1);
        // Three repeats fell between 0.5 and 0.95 seconds, and none in the second after the lift.
        Assert.Equal("abcd", Keyboard.text);
    }

    [Fact]
    public void ATouchInTheBoxPlacesTheCursorAndALongTextScrollsToIt()
    {
        Ask("mmmm");
        // 45% of four equal letters is 1.8 letters, so the cursor goes to the nearest gap, after
        // the second.
        stage.Tap(stage.At(-149 + Keyboard.uiText.PreferredWidth * 0.45f, 101));
        Type("a");
        Assert.Equal("mmamm", Keyboard.text);

        Ask(new string('m', 40));
        stage.Wait(3);
        Assert.Equal(-153 + 276 * 0.8f, Keyboard.imageCursor.UiRect.WorldBounds.Center.X, 0.1f);
        stage.Press(stage.At(0, 101));
        // The finger is held beyond the box's left side, so the text scrolls until the cursor
        // reaches the start.
        stage.MoveTo(stage.At(-158, 0));
        stage.Wait(3);
        Assert.Equal(0, Keyboard.icharCursor);
    }

    [Fact]
    public void AMaskedEntryShowsNoCharacterAndSaysSoWhileItIsOpen()
    {
        var presence = stage.Scene.Shared<KeyboardPresence>();
        // A character of two units is one character, and one star.
        Keyboard.QueryUserForString("Password", "🎲", Record, doAutoCaps: false, isMasked: true);
        stage.Step();
        Type("p");
        stage.Press(stage.PointOf(Key("w")));
        // The held w already counts as a third star, while the label on its key is off, so the
        // letter appears in neither place.
        Assert.Equal(("***", false, true), (Keyboard.uiText.Text, Key("w").uiText.Enabled, presence.isMaskedEntryOpen));
        stage.Lift();
        Type("☀☀");
        Assert.Equal("*", Keyboard.uiText.Text);
        Type("pw☉");
        Assert.False(presence.isMaskedEntryOpen || presence.isAVirtualKeybaordActive);

        // Shown again by a change of mode, it neither holds the secret nor answers twice.
        stage.Host.ChangeMode(Keyboard.modeName);
        Assert.Equal("", Keyboard.text);
        Type("☉");
        Assert.Equal(["final 🎲pw"], results);
        Ask("plain");
        Assert.Equal(("plain", false), (Keyboard.uiText.Text, presence.isMaskedEntryOpen));
    }

    [Fact]
    public void AResultMayStartTheNextQuery()
    {
        // The second query opens inside the first one's callback, and the rest of the typed string
        // goes to it; a close that ran after the callback would take it away.
        Keyboard.QueryUserForString("First", "", (_, _) => Keyboard.QueryUserForString("Second", "Mr ", Record), doAutoCaps: false);
        stage.Step();
        Type("a☉Bo☉");
        Assert.Equal(["final Mr Bo"], results);
    }

    [Fact]
    public void AKeyboardHiddenUnderTheFingerGivesNoResult()
    {
        Ask();
        stage.Press(stage.PointOf(Key("☉")));
        Keyboard.CloseKeyboardUI();
        stage.Lift();
        Assert.Empty(results);
    }

    [Fact]
    public void TheConsolesColoursReachEachKindOfKeyWithALabelThatStandsOut()
    {
        Ask();
        Color back = new(0, 0, 1), special = new(1, 0, 0), controls = new(1, 1, 0), plain = new(0, 0.2f, 0);
        stage.Scene.Shared<KeyboardPresence>().Instance!.OnColorChangeEventRecieved(back, special, controls, plain);
        Assert.Equal(back, stage.Window.ColorAt(stage.At(-155, 7)));
        // The controls colour, yellow, is light and gets black labels; red and dark green get
        // white ones.
        Assert.Equal(
            [(special, Color.White), (controls, Color.Black), (controls, Color.Black), (plain, Color.White), (plain, Color.White)],
            new[] { "☀", "☉", "☊", "␣", "q" }.Select(Key).Select(key => (key.image.Color, key.icon.Color)));
    }

    private void Record(string text, KeyboardResultStatus status) => results.Add($"{status} {text}");

    private void Ask(string prefill = "", bool autoCaps = false, int maxLength = 0, bool everyEdit = false)
    {
        Keyboard.QueryUserForString("Prompt", prefill, Record, autoCaps, maxLength, sendEveryEdit: everyEdit);
        stage.Step();
    }

    private TSKeyButton Key(string label) =>
        Keyboard.FindKey(label) ?? throw new InvalidOperationException($"No key shows '{label}'.");

    private void Type(string labels)
    {
        foreach (char label in labels)
        {
            // A pause keeps the taps on ☁ and ☂ apart: "☁☂AB" without one locks capitals, while
            // "☁…☂c" switches them off again.
            if (label == '…')
            {
                stage.Wait(0.3);
            }
            else
            {
                stage.Tap(Key(label.ToString()));
            }
        }
    }
}
