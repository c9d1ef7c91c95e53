/*
 * Checks scene helpers that switch objects, play effects, lay out panels and show numbers. Tests
 * build a small tree in a Stage, step it so that the components run, and read the result from the
 * tree, the log or the simulated sound output. Objects made before and after that first step can
 * behave differently, so the order of the setup matters.
 */
using Kesp.Engine;
using Kesp.Harness;
using Kesp.Utils;

namespace Kesp.Tests;

public sealed class SceneUtilityTests
{
    [Fact]
    public void ARadioKeepsOneChannelOnAndRefusesStrangers()
    {
        using var stage = new Stage();
        var group = stage.Scene.Root.CreateChild("Modes");
        SceneObject a = group.CreateChild("a"), b = group.CreateChild("b", false), frame = group.CreateChild("frame", false);
        // The frame is kept on beside the chosen channel and is itself excluded from the channels.
        var radio = group.Add(new RadioGameObjects { initialOn = b, staysOn = [frame], exclude = [frame] });
        string Active() => string.Join(' ', group.Children.Where(child => child.IsActive));
        stage.Step();
        Assert.Equal("b frame", Active());

        radio.SwitchTo("frame");
        radio.SwitchTo(frame);
        radio.SwitchTo((Component?)null);
        // Asked by name, by object or with null, the radio refuses, logs one error each time and
        // leaves channel b on.
        Assert.Equal(("b frame", 3), (Active(), stage.Log.Errors.Count));
        Assert.EndsWith(
            "Radio 'Modes' attempted switch from channel 'b' to unrecognized channel name: 'frame'", stage.Log.Errors[0]);

        radio.SwitchTo("a");
        Assert.Equal(("a frame", a), (Active(), radio.channelCrnt));
        // A child added after the start is accepted when passed directly, unlike the excluded
        // frame.
        radio.SwitchTo(group.CreateChild("stranger", false).Add(new Comment()));
        Assert.Equal(("frame stranger", "stranger"), (Active(), radio.channelNameCrnt));
    }

    [Fact]
    public void EachScenesPlayerRunsUntilItsLastEffectIsUnloaded()
    {
        var clip = new AudioClip([.. Enumerable.Repeat(0.5f, 100)]);
        using var other = new Stage();
        // Made while the other stage is the only one, so it plays there even after a second stage
        // exists.
        var elsewhere = new AudioFx(clip);
        using var stage = new Stage();
        var source = stage.Scene.Root.Add(new AudioSource());
        AudioFx first = new(clip, source), second = new(clip, source);
        first.Unload();
        // Unloading twice must count once, or the player would stop under the second effect.
        first.Unload();
        first.Play(1);
        second.Play(0.5f);
        second.Play(0.25f);
        // The unloaded effect adds nothing; the other two give 0.5 * 0.5 + 0.5 * 0.25 = 0.375.
        Assert.Equal(0.375f, stage.Device.Listen(), 0.01f);

        second.Unload();
        elsewhere.Play(1);
        // With its last effect gone this scene's player has shut down, while the other scene's
        // still plays.
        Assert.False(stage.Scene.Audio.Effects.IsInitialized);
        Assert.Equal(0.5f, other.Device.Listen(), 0.01f);
    }

    [Fact]
    public void PanelsFitThemselvesToTheScreen()
    {
        using var stage = new Stage();
        var panel = stage.Scene.Screen.CreateChild("Panel").Add(new ActiveChildArranger());
        var rows =
            new[] { true, false, true, false, true }.Select(isActive => panel.SceneObject.CreateChild("Row", isActive)).ToList();
        var wide = stage.Scene.Screen.CreateChild("Wide").Add(new CanvasAspectRatioMatch());
        wide.UiRect.SizeDelta = new Vector2(1, 296);
        stage.Step();
        // Inactive rows are skipped and take no space. Active ones follow 12 apart, which makes
        // the panel 4 + 3 * 12 + 4 = 44 high.
        Assert.Equal(
            [new(4, -4), default, new(4, -16), default, new Vector2(4, -28)], rows.Select(row => row.UiRect.AnchoredPosition));
        Assert.Equal(44, panel.UiRect.Size.Y);
        Assert.Equal(1280 / 6f, panel.UiRect.WorldBounds.Width, 0.01f);
        // The height is kept and the width follows the screen's shape: 296 is half of 592, so 640
        // is half of 1280.
        Assert.Equal(new Vector2(640, 296), wide.UiRect.Size);
    }

    [Fact]
    public void ReadoutsMakeNoNewTextForAValueTheyHaveShown()
    {
        using var stage = new Stage();
        var rate = stage.Scene.Screen.CreateChild("Rate").Add(new Label());
        var count = stage.Scene.Screen.CreateChild("Count").Add(new Label());
        rate.SceneObject.Add(new FpsUITextSetter());
        var counter = count.SceneObject.Add(new IntTexts(777));
        stage.Step();
        string rateText = rate.Text, countText = count.Text;
        Assert.Equal(("Fps now: 60.0", "777"), (rateText, countText));

        counter.SetInt(-1000);
        Assert.Equal("-1000", count.Text);
        counter.SetInt(777);
        stage.Step(5);
        // Same compares references, so an equal but newly built string would fail. The number went
        // to -1000 and back in between.
        Assert.Same(rateText, rate.Text);
        Assert.Same(countText, count.Text);
    }
}
