using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;

namespace Kesp.Tests;

/// <summary>With HALVO_SCREENSHOTS set, these also save a picture of every screen.</summary>
public abstract class ScreenLookTests(string language)
{
    /// <summary>In points; the box of a line has that much room above and below its letters.</summary>
    private const float Tolerance = 2;

    public static TheoryData<string> ScreenNames => Screens.Names;

    [Theory, MemberData(nameof(ScreenNames))]
    public void NoTextLeavesTheAreaOrRunsIntoAnotherEitherWayRound(string screenName)
    {
        using var rig = Screens.Named(screenName).Reach(language);
        rig.Wait(0.3);
        AssertTextsFit(rig, $"{language} landscape {screenName}");
        rig.Turn(DeviceOrientation.Portrait);
        AssertTextsFit(rig, $"{language} portrait {screenName}");
    }

    private static void AssertTextsFit(Rig rig, string name)
    {
        rig.Screenshot(name);
        if (rig.List is not { } list || rig.State == "StateLanguageSelect")
        {
            return;
        }

        var room = list.scrollView.Rect;
        var boxes = list.Items.Where(item => item.GetText().Length > 0)
            .Select(item => (Text: item.GetText(), Box: BoxOf(item, list))).ToList();
        foreach (var (index, (text, box)) in boxes.Index())
        {
            Assert.True(room.Contains(box.Min) && room.Contains(box.Max), $"'{text}' leaves the page of {name}.");
            foreach (var other in boxes.Take(index))
            {
                var overlap = Vector2.Min(box.Max, other.Box.Max) - Vector2.Max(box.Min, other.Box.Min);
                Assert.False(overlap is { X: > 0, Y: > 0 }, $"'{text}' runs into '{other.Text}' in {name}.");
            }
        }
    }

    /// <summary>Where the item's letters are, in the space of the list's page. A first line that is blank does not count.</summary>
    private static Rect BoxOf(TSListItem item, TSListScroll list)
    {
        var label = item.uiText;
        float blank = label.Text.StartsWith('\n') ? label.TextRect.Size.Y / (label.Text.Count('\n') + 1) : 0;
        var min = InPage(label.TextRect.Min + new Vector2(0, Tolerance));
        var max = InPage(label.TextRect.Max - new Vector2(0, Tolerance + blank));
        return new Rect(min, max - min);

        Vector2 InPage(Vector2 point) => list.scrollView.WorldToLocal(Vector2.Transform(point, label.UiRect.LocalToWorld));
    }

    public sealed class InEnglish() : ScreenLookTests("en-US");

    public sealed class InGerman() : ScreenLookTests("de-DE");

    public sealed class InPolish() : ScreenLookTests("pl");
}
