/*
 * Sends the console's light events as raw bytes and reads back the colours of the images that
 * stand for the ring's eight lights and the four buttons. Ring, Buttons and RedPlace read the
 * scene afresh on each use, so a test takes a copy before an event when it wants to compare. For
 * lights that change over time, Runs records a value frame by frame, and AssertRhythm checks such
 * a record against the expected phases. Waiting and stepping go through the rig, so durations are
 * counted in its frames.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>The console's light events, byte for byte, and what the ring and the buttons then show.</summary>
public sealed class LightJourneyTests : IDisposable
{
    /// <summary>
    /// Pure colours, so that a blend of red and blue equals neither, and its blue part alone tells
    /// how far a change has come.
    /// </summary>
    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);

    private readonly Rig rig = Rig.PlayingAsGuest(buttons: 4);

    /// <summary>By place, counter-clockwise from the screen's top.</summary>
    private Color[] Ring => [.. rig.Root.ringLights.imageDiscLeds.Select(image => image.Color)];

    /// <summary>By logical button, in landscape left.</summary>
    private Color[] Buttons => [.. ((int[])[4, 5, 2, 3]).Select(soft => rig.SoftButton(soft).imageButton.Color)];

    /// <summary>
    /// The first light that is exactly red, or -1 if there is none. Tests that use it keep one
    /// light red.
    /// </summary>
    private int RedPlace => Array.IndexOf(Ring, Red);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void SolidColoursGoToTheLightsThatTheyName()
    {
        // Gives the whole ring a known blue, against which the lights set below stand out.
        rig.Send(Code.SetPlayerColor, 0, 0, 255, 255);
        var before = Buttons;

        // The ring's first and last lights, a button, an index beyond the ring, and half an entry.
        rig.Send(Code.SetControllerLEDs, 255, 0, 0, 4, 0, 255, 0, 11, 0, 0, 255, 2, 255, 255, 255, 12, 255, 255);
        // An entry is red, green, blue and an index. Indices 0 to 3 are buttons and 4 to 11 the
        // ring, so 4 is place 0 and 11 is place 7. Index 12 and the two bytes left over change
        // nothing, and the entries before them still count.
        Assert.Equal([Red, Blue, Blue, Blue, Blue, Blue, Blue, Green], Ring);
        Assert.Equal([before[0], before[1], Blue, before[3]], Buttons);

        // Here the lights are named by a mask: bits 1 and 2 are places 1 and 2. In the button
        // event below, bits 0 and 3 are buttons, and the upper four bits match none.
        rig.Send(Code.ControllerRingLEDs, 0, 0b0000_0110, 0xFF, 0, 255, 0);
        rig.Send(Code.ControllerButtonLEDs, 0, 0b1111_1001, 255, 0, 0);
        Assert.Equal([Red, Green, Green, Blue, Blue, Blue, Blue, Green], Ring);
        Assert.Equal([Red, before[1], Blue, Red], Buttons);
    }

    [Fact]
    public void EveryRhythmSwingsBetweenItsColoursInItsOwnTime()
    {
        // Seconds of red, of the way to blue, of blue and of the way back. The ring's ready-made rhythms are scaled by two.
        (byte Effect, byte[] ButtonTimes, byte[] RingTimes, Vector4 Seconds)[] rhythms =
        [
            (2, [64, 0, 128, 0, 192, 0, 0, 1], [128, 0, 0, 1, 128, 1, 0, 2], new(0.25f, 0.5f, 0.75f, 1)),
            (3, [], [0, 2], new(0.1f, 0.5f, 0.1f, 0.5f)),
            (4, [], [0, 2], new(0.5f, 0, 0.5f, 0)),
            (5, [], [0, 2], new(0.5f, 0, 0.25f, 0)),
            (6, [], [0, 2], new(0.7f, 0, 0.3f, 0)),
        ];
        // Times are 16 bits, low byte first, in 1/256 of a second: 64, 0 is 0.25 seconds and 0, 1
        // is one second. For the ring's effects 3 to 6 the pair 0, 2 is 512/256, a factor of two.
        // That is why the ring is checked against twice the button's seconds in each row.
        foreach (var (effect, buttonTimes, ringTimes, seconds) in rhythms)
        {
            rig.Send(Code.ControllerButtonLEDs, [effect, 0b0010, 255, 0, 0, 0, 0, 0, 255, .. buttonTimes]);
            AssertRhythm(seconds, () => Buttons[1]);
            rig.Send(Code.ControllerRingLEDs, [effect, 0b1000, 0, 255, 0, 0, 0, 0, 0, 255, .. ringTimes]);
            AssertRhythm(2 * seconds, () => Ring[3]);
        }
    }

    [Fact]
    public void AMorphFollowsItsWaveAndStaysAtItsGoal()
    {
        // Button 0 and the ring's place 0 both start from red, so their blue part rises from 0 to
        // 1.
        rig.Send(Code.SetControllerLEDs, 255, 0, 0, 0, 255, 0, 0, 4);
        rig.Console.Send(Code.ControllerButtonLEDs, 1, 1, 0, 0, 255, (byte)LedWaveKind.lowerSin, 0, 2);
        rig.Send(Code.ControllerRingLEDs, 1, 1, 0, 0, 0, 255, (byte)LedWaveKind.upperSin, 0, 2);

        // The change takes 512/256, so two seconds, and this is about half-way. On a quarter of a
        // sine wave, the upper curve stands at sin 45°, about 0.71, and the lower one at 1 - 0.71,
        // about 0.29.
        rig.Wait(0.95);
        Assert.Equal(0.29, Buttons[0].B, 0.04);
        Assert.Equal(0.71, Ring[0].B, 0.04);
        // Goes well past the end, to show that the goal is kept and the wave does not start again.
        rig.Wait(3);
        Assert.Equal((Blue, Blue), (Buttons[0], Ring[0]));
    }

    [Fact]
    public void TheRingCrawlsPausesAndTurnsWithTheDevice()
    {
        rig.Send(Code.SetControllerLEDs, 255, 0, 0, 4);

        // Half a second a step, backwards.
        rig.Send(Code.ControllerRingLEDs, 7, 0, 0x00, 0x08, 0xFF);
        // Two steps of half a second backwards: from place 0 to 7 and then to 6.
        rig.Wait(1.1);
        Assert.Equal(6, RedPlace);
        rig.Send(Code.ControllerRingLEDs, 7, 2, 1);
        rig.Wait(2);
        // The pause held the red light at 6 for two seconds. This moves it on by three at once: 6
        // + 3 is 9, which wraps round the eight lights to 1.
        rig.Send(Code.ControllerRingLEDs, 7, 3, 3);
        Assert.Equal(1, RedPlace);
        rig.Send(Code.ControllerRingLEDs, 7, 2, 0);
        // About 0.1 seconds of the current step had passed before the pause. They still count, so
        // 0.4 more are enough for the step from 1 to 0.
        rig.Wait(0.4);
        Assert.Equal(0, RedPlace);
        rig.Wait(0.5);
        // Ends the crawl. The red light is back at the place where it was set, not where the crawl
        // had carried it.
        rig.Send(Code.ControllerRingLEDs, 7, 1);
        rig.Wait(1);
        Assert.Equal(0, RedPlace);

        foreach (var orientation in Enum.GetValues<DeviceOrientation>().Where(orientation => orientation.IsUpright()))
        {
            rig.Turn(orientation);
            // Reads the drawn window and not the image list: from the disc's centre towards the
            // player's top. The first light has to be there in each upright orientation. The
            // limits leave room for how the light is drawn.
            var top = rig.Window.ColorAt(rig.PointOf(rig.Root.dDisc) + 158 * rig.PlayersDirection(0, 1));
            Assert.True(top is { R: > 0.9f, G: < 0.3f, B: < 0.3f }, $"The top light is {top} in {orientation}.");
        }
    }

    [Fact]
    public void ACallForAttentionFlashesSoundsAndVibratesUnlessSwitchedOff()
    {
        rig.Send(Code.SetPlayerColor, 0, 255, 0, 255);
        // Blue with a duration of zero, so it applies at once. It differs from the player's green,
        // which shows that the flash uses the player's colour and then gives the ring back as it
        // was.
        rig.Send(Code.ControllerRingLEDs, 1, 0xFF, 0, 0, 0, 255, 0, 0, 0);
        int vibrations = rig.Device.Vibrations;

        rig.Send(Code.AttendTouchscreen);
        Assert.Equal([Green, Color.Black, Green, Color.Black, Green, Blue], Runs(() => Ring[5], seconds: 1).Select(run => run.Value));
        Assert.True(rig.Device.Listen(3) > 0.05f);
        rig.Send(Code.Vibrate, 2);
        // The count was taken before both the call for attention and the Vibrate event, so it is
        // the two together that make two.
        Assert.Equal(vibrations + 2, rig.Device.Vibrations);

        (rig.Root.muteController, rig.Root.isVibrateOn) = (true, false);
        rig.Send(Code.Vibrate, 2);
        Assert.Equal(vibrations + 2, rig.Device.Vibrations);
        rig.Send(Code.AttendTouchscreen);
        Assert.Equal(0, rig.Device.Listen(1));
    }

    [Fact]
    public void AColourThatCameBeforeThePlayerWasReadyShowsOnceTheyAreAtTheirBrightness()
    {
        rig.Root.SetLEDBrightness(BrightnessKind.Buttons, 0.25f);
        rig.Root.SetLEDBrightness(BrightnessKind.Disc, 0.5f);
        rig.Root.WithdrawPlayer();
        rig.Send(Code.SetPlayerColor, 255, 0, 0, 255);
        // Without a ready player the ring is transparent. The red sent just before has to be
        // remembered, since nothing sends it again.
        Assert.All(Ring, light => Assert.Equal(0, light.A));

        // Or the console would answer the player's readiness with a colour of its own.
        rig.Console.IsSilent = true;
        rig.ChooseKey("Continue");
        rig.WaitForState("StateReady");
        Assert.All(Ring, light => Assert.Equal(Red.WithAlpha(0.5f), light));
        Assert.All(Buttons, button => Assert.Equal(0.25f, button.A));
        Assert.Equal(0.25f, rig.Scene.Preferences.GetFloat("ButtonBrightness"));
        Assert.Equal(0.5f, rig.Scene.Preferences.GetFloat("DiscBrightness"));
    }

    [Fact]
    public void AnEventThatMakesNoSenseChangesNoLightAndSaysSo()
    {
        (Code Code, byte[] Payload)[] events =
        [
            (Code.ControllerButtonLEDs, [1, 0x0F, 9, 9, 9, 4, 0, 0]),
            (Code.ControllerButtonLEDs, [3, 0x0F, 9, 9, 9, 200, 9, 9, 9]),
            (Code.ControllerButtonLEDs, [2, 0x0F, 9, 9, 9, 0, 9, 9, 9, 0, 0]),
            (Code.ControllerButtonLEDs, [8, 0x0F, 9, 9, 9, 0]),
            (Code.ControllerRingLEDs, [1, 0xFF, 0, 9, 9, 9, 4, 0, 0]),
            (Code.ControllerRingLEDs, [4, 0xFF, 0, 9, 9, 9, 4, 9, 9, 9, 0, 1]),
            (Code.ControllerRingLEDs, [8, 0xFF, 0, 9, 9, 9]),
            (Code.ControllerRingLEDs, [7, 4, 1]),
        ];
        // Taken once for the whole list, and no light has the colour 9, 9, 9, so an event that is
        // applied even in part shows up.
        Color[] before = [.. Ring, .. Buttons];
        foreach (var (code, payload) in events)
        {
            // Cleared for each event, so that exactly one warning must come from this one, and it
            // has to name the event's code.
            rig.Log.Clear();
            rig.Send(code, payload);
            Assert.Equal(before, Ring.Concat(Buttons));
            Assert.Contains(code.ToString(), Assert.Single(rig.Log.Warnings));
        }
    }

    /// <summary>
    /// Checks one whole cycle, starting from red. A blend counts as a single '~' run, however many
    /// shades it passes through.
    /// </summary>
    private void AssertRhythm(Vector4 seconds, Func<Color> light)
    {
        // Away from the ends of the record, which cut a run short.
        var runs = Runs(() => light() == Red ? 'R' : light() == Blue ? 'B' : '~', seconds: 2.2 * Vector4.Sum(seconds) + 0.3);
        // The first run may have begun before the record did, so it is dropped, and counting
        // starts at the next red. In the worst case that uses up nearly two cycles, hence the 2.2.
        // With 0.25, 0.5, 0.75 and 1 second, the record is 5.8 seconds long.
        var cycle = runs.Skip(1).SkipWhile(run => run.Value != 'R').ToList();
        (char, float)[] expected = [('R', seconds.X), ('~', seconds.Y), ('B', seconds.Z), ('~', seconds.W)];
        // A phase of zero seconds leaves no run, so it is left out here too. Otherwise the indices
        // would shift: effect 4 has only red and blue.
        foreach (var (index, (value, duration)) in expected.Where(phase => phase.Item2 > 0).Index())
        {
            Assert.Equal(value, cycle[index].Value);
            Assert.Equal(duration, cycle[index].Seconds, 3 * Stage.FrameSeconds);
        }
    }

    /// <summary>What a value was, and for how long, as the frames go by.</summary>
    private List<(T Value, double Seconds)> Runs<T>(Func<T> read, double seconds) where T : struct
    {
        List<(T Value, double Seconds)> runs = [(read(), 0)];
        for (double time = 0; time < seconds; time += Stage.FrameSeconds)
        {
            // The frame is counted for the value shown before the step. A value that changes on
            // the third step thus gets three frames, and its successor starts from zero.
            runs[^1] = (runs[^1].Value, runs[^1].Seconds + Stage.FrameSeconds);
            rig.Step();
            if (!read().Equals(runs[^1].Value))
            {
                runs.Add((read(), 0));
            }
        }

        return runs;
    }
}
