/*
 * Reaches each named screen in one language and checks, in landscape and then in portrait, that
 * texts stay inside their area and do not overlap. A screen with a list is checked page by page in
 * the space of its scroll view; other screens are checked at once, with the labels mapped through
 * their cameras into the space of the touch area. Both ways turn labels into boxes with BoxOf and
 * hand them to AssertApart, which needs the room and the boxes in the same space.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;

namespace Kesp.Tests;

/// <summary>What every screen shows, in either orientation. With HALVO_SCREENSHOTS set, these also save a picture of each.</summary>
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
        if (rig.List is { } list)
        {
            AssertEveryPageFits(rig, list, name);
            return;
        }

        // Status texts, a keyboard, or a page and nothing else.
        List<Label> labels = [.. rig.Scene.Root.Subtree().SelectMany(sceneObject => sceneObject.Components).OfType<Label>()
            .Where(label => label.IsRunning && label.Text.Length > 0 && label.SceneObject.GetInParents<Camera>() is not null)];
        // With no labels the comparison below would pass without checking anything, so an empty
        // screen is accepted only if a page texture is showing.
        Assert.True(labels.Count > 0 || rig.Root.flareOrb.rawImageOrbTexture is { IsRunning: true }, $"Nothing shows in {name}.");
        AssertApart(rig.App.Surface.TouchArea.UiRect.WorldBounds,
            [.. labels.Select(label => (label.Text, BoxOf(label, point => OnScreen(rig, label, point))))], name);
    }

    /// <summary>Page by page, as the player turns them: a text that shows in part must show whole.</summary>
    private static void AssertEveryPageFits(Rig rig, TSListScroll list, string name)
    {
        var items = list.Items.Where(item => item.GetText().Length > 0).ToList();
        HashSet<TSListItem> seen = [];
        // Stops once each item has been seen, or after as many pages as there are items, so a list
        // that does not turn cannot loop forever. The page is turned after the check, so the first
        // one is checked as it opens.
        for (int page = 0; seen.Count < items.Count && page < items.Count; page++, rig.TurnPage())
        {
            var room = list.scrollView.Rect;
            // A text counts as shown if any of its height is in the room. With a room from 0 to
            // 100, a box from 90 to 110 is included, and AssertApart then fails it for sticking
            // out.
            var shown = items.Select(item => (item, Box: BoxOf(item.uiText, point => InPage(list, item.uiText, point))))
                .Where(entry => entry.Box.Max.Y > room.Min.Y && entry.Box.Min.Y < room.Max.Y).ToList();
            AssertApart(room, [.. shown.Select(entry => (entry.item.GetText(), entry.Box))], name);
            seen.UnionWith(shown.Select(entry => entry.item));
        }

        Assert.True(seen.Count == items.Count, $"'{items.Except(seen).FirstOrDefault()?.GetText()}' shows on no page of {name}.");
    }

    private static void AssertApart(Rect room, List<(string Text, Rect Box)> boxes, string name)
    {
        foreach (var (index, (text, box)) in boxes.Index())
        {
            Assert.True(room.Contains(box.Min) && room.Contains(box.Max), $"'{text}' leaves the page of {name}.");
            // Comparing only with earlier boxes checks each pair once. The overlap must be
            // positive in both directions to fail: boxes from 0 to 10 and from 10 to 20 merely
            // touch, which gives 0 and passes.
            foreach (var other in boxes.Take(index))
            {
                var overlap = Vector2.Min(box.Max, other.Box.Max) - Vector2.Max(box.Min, other.Box.Min);
                Assert.False(overlap is { X: > 0, Y: > 0 }, $"'{text}' runs into '{other.Text}' in {name}.");
            }
        }
    }

    /// <summary>Where a label's letters are, in the space that <paramref name="place"/> gives. A blank first line does not count.</summary>
    private static Rect BoxOf(Label label, Func<Vector2, Vector2> place)
    {
        // The height is shared evenly among the lines, and the blank one is taken off the top,
        // where Y is greatest. For "\nHello" at a height of 40, blank is 20, and with 2 points off
        // either end 16 remain.
        float blank = label.Text.StartsWith('\n') ? label.TextRect.Size.Y / (label.Text.Count('\n') + 1) : 0;
        Vector2 min = label.TextRect.Min + new Vector2(0, Tolerance), max = label.TextRect.Max - new Vector2(0, Tolerance + blank);
        // All four corners are mapped because the place function may rotate them; two opposite
        // corners would not be enough to bound a tilted box.
        Vector2[] corners = [place(min), place(max), place(new(min.X, max.Y)), place(new(max.X, min.Y))];
        var (low, high) = (corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
        return new Rect(low, high - low);
    }

    /// <summary>
    /// Goes through world space into the scroll view's own space, the one in which its Rect is
    /// given.
    /// </summary>
    private static Vector2 InPage(TSListScroll list, Label label, Vector2 point) =>
        list.scrollView.WorldToLocal(Vector2.Transform(point, label.UiRect.LocalToWorld));

    /// <summary>Through the camera that the label is under, as <see cref="Stage.PointOf(SceneObject)"/> does.</summary>
    private static Vector2 OnScreen(Rig rig, Label label, Vector2 point)
    {
        var camera = label.SceneObject.GetInParents<Camera>()!;
        // Finds the view that displays this camera; First throws if there is none, so a label
        // under a camera that is not displayed fails the test.
        var view = rig.Scene.Screen.Subtree().Select(candidate => candidate.Get<CameraView>())
            .First(candidate => candidate?.Camera == camera)!;
        var world = Vector2.Transform(point, label.UiRect.LocalToWorld);
        // The point goes from world to camera space, then by the product first into the view and
        // from there to the world space of the screen, where the touch area's bounds are given.
        return Vector2.Transform(camera.UiRect.WorldToLocal(world), view.CameraToLocal * view.UiRect.LocalToWorld);
    }

    /// <summary>
    /// Each language is a class of its own, so the inherited theory runs over all screen names once
    /// per language; a new language needs only another such line.
    /// </summary>
    public sealed class InEnglish() : ScreenLookTests("en-US");

    public sealed class InGerman() : ScreenLookTests("de-DE");

    public sealed class InPolish() : ScreenLookTests("pl");
}
