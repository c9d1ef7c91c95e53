using System.Diagnostics;
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;
using static Kesp.Halvo.TSLayout;
using Xunit.Abstractions;

namespace Kesp.Tests;

/// <summary>A game shows pictures of the largest size in its dialogs.</summary>
public sealed class GamePictureJourneyTests(ITestOutputHelper output) : IDisposable
{
    private const int Side = 4096, PerDialog = 12;

    private readonly Rig rig = Rig.PlayingAsGuest();
    private TimeSpan longestFrame;

    private ControllerSession Game => rig.Console.Controller;

    private ControllerAssetsClient Assets => rig.Root.controllerAssetsClient;

    public void Dispose() => rig.Dispose();

    [Fact]
    public void DialogsOfTheLargestPicturesStayWithinTheirMemoryHoldNoFrameAndShowEachPictureWhenScrolledTo()
    {
        Color[] colors = [.. Enumerable.Range(0, 2 * PerDialog).Select(i => Color.FromBytes((byte)(40 + 8 * i), (byte)(200 - 7 * i), 90))];
        var game = new GameAssets("com.example.gallery");
        foreach (var (i, color) in colors.Index())
        {
            game.Add(Name(i), SolidPng(color));
        }

        rig.Play(game);

        // The first picture of the window is painted whole, and is not counted.
        rig.Window.Paint();
        for (int dialog = 0; dialog < 2; dialog++)
        {
            Game.SendDialog($"Gallery {dialog}");
            rig.Settle();
            var list = rig.List!;

            // Each picture most of a page high: a page shows two at once, and a page's turn three.
            float scale = 0.7f * list.scrollView.Size.Y / Side;
            for (int i = 0; i < PerDialog; i++)
            {
                SendPicture(Name(dialog * PerDialog + i), i, scale);
            }

            Game.SendItemsFlush();
            RunUntil(() => list.Items.Count == PerDialog);
            if (dialog == 0)
            {
                // However long a picture takes, the frames go on, and show a blank button in its place meanwhile.
                rig.Root.backgroundWork.Hold();
                RunFrames(60);
                var first = list.Items[0];
                Assert.False(Assets.GetTexture2D(Name(0))!.HasPixels);
                Assert.Equal(list.buttonSprite, first.backImage.Placeholder);
                Assert.NotEqual(colors[0], rig.Window.ColorAt(rig.PointOf(first)));
                rig.Root.backgroundWork.Release();
            }

            foreach (var (i, item) in list.Items.Index())
            {
                for (int turns = 0; !list.scrollView.ContainsWorldPoint(item.UiRect.WorldBounds.Center); turns++)
                {
                    Assert.True(turns < 3, $"Picture {i} does not come into view: {item.UiRect.WorldBounds} outside {list.scrollView.WorldBounds}, page {list.pageScroller.page} of {list.pageScroller.numPages}.");
                    list.pageScroller.ScrollPageNext();
                    RunFrames(1);
                    RunUntil(() => !list.pageScroller.isScrolling);
                }

                var color = colors[dialog * PerDialog + i];
                RunUntil(() => rig.Window.ColorAt(rig.PointOf(item)) == color);
                if (dialog == 0 && i == 0)
                {
                    rig.AreaScreenshot("largest-picture");
                }
            }
        }

        Game.SendPageClose();
        rig.Settle();
        RunFrames(30);
        output.WriteLine($"The longest frame took {longestFrame.TotalMilliseconds:F1} ms.");
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void ADialogOfTwelveSmallThumbnailsOfTheLargestPicturesShowsEveryOne()
    {
        var colors = Play(PerDialog);
        Game.SendDialog("Thumbnails");
        rig.Settle();
        var list = rig.List!;

        // All twelve on the one page, each a few dozen pixels high: the screen needs little of any.
        float scale = 0.06f * list.scrollView.Size.Y / Side;
        for (int i = 0; i < PerDialog; i++)
        {
            SendPicture(Name(i), i, scale);
        }

        Game.SendItemsFlush();
        RunUntil(() => list.Items.Count == PerDialog);
        Assert.All(list.Items, item => Assert.True(list.scrollView.ContainsWorldPoint(item.UiRect.WorldBounds.Center)));
        LetDecodesFinish();
        rig.AreaScreenshot("thumbnails");
        var missing = list.Items.Index().Where(pair => rig.Window.ColorAt(rig.PointOf(pair.Item)) != colors[pair.Index])
            .Select(pair => pair.Index).ToList();
        Assert.True(missing.Count == 0, $"Pictures {string.Join(", ", missing)} of {PerDialog}, all on the screen, never show.");
    }

    [Fact]
    public void APictureOnTheScreenIsNotLetGoWhileAPageIsTurnedBack()
    {
        // A window so large that each picture needs all its pixels: the bound holds two, and a page's turn shows three.
        rig.Window.Zoom = 8;
        Play(PerDialog);
        Game.SendDialog("Gallery");
        rig.Settle();
        var list = rig.List!;
        float scale = 0.7f * list.scrollView.Size.Y / Side;
        for (int i = 0; i < PerDialog; i++)
        {
            SendPicture(Name(i), i, scale);
        }

        Game.SendItemsFlush();
        RunUntil(() => list.Items.Count == PerDialog);
        for (int page = 0; page < 3; page++)
        {
            list.pageScroller.ScrollPageNext();
            RunFrames(1);
            RunUntil(() => !list.pageScroller.isScrolling);
            LetDecodesFinish();
        }

        // Back a page: what showed and shows still keeps its pixels in every frame of the turn.
        list.pageScroller.ScrollPagePrev();
        var shown = Shown(list);
        List<string> lost = [];
        for (int frame = 0; frame < 60; frame++)
        {
            rig.Root.backgroundWork.WaitForPending(TimeSpan.FromSeconds(20));
            RunFrames(1);
            var now = Shown(list);
            lost.AddRange(shown.Where(i => Visible(list, i) && !now.Contains(i)).Select(i => $"picture {i} in frame {frame}"));
            shown = now;
        }

        Assert.True(lost.Count == 0, $"Pictures on the screen were let go: {string.Join(", ", lost)}.");

        // Each one on the screen shows, if with fewer pixels than it has.
        LetDecodesFinish();
        var missing = Enumerable.Range(0, PerDialog).Where(i => Visible(list, i) && !Shown(list).Contains(i)).ToList();
        Assert.True(missing.Count == 0, $"Pictures {string.Join(", ", missing)}, on the screen, never show.");
    }

    [Fact]
    public void PicturesWhoseFilesWereFetchedAgainWhileTheyShowedCountNoLongerOnceTheyAreGone()
    {
        var colors = Play(2, game => game.Add("hand.orb", """<page background_color="#1BA4B8"/>"""u8.ToArray()));
        Game.SendDialog("Pair");
        rig.Settle();
        var list = rig.List!;
        float scale = 0.3f * list.scrollView.Size.Y / Side;
        SendPicture(Name(0), 0, scale);
        SendPicture(Name(1), 1, scale);
        Game.SendItemsFlush();
        RunUntil(() => list.Items.Count == 2);
        LetDecodesFinish();
        Assert.Equal(colors[1], rig.Window.ColorAt(rig.PointOf(list.Items[1])));

        // The data folder goes, and a page that the console opens has its files, the pictures' too, fetched again.
        Directory.Delete(rig.Device.DataFolder, recursive: true);
        Game.SendPage("hand.orb");
        RunUntil(() => rig.Root.flareOrb is { isActive: true, theCurrentOrb: "hand.orb" } && Assets.hasAllAssets);
        LetDecodesFinish();
        Game.SendPageClose();
        rig.Settle();
        LetDecodesFinish();
        Game.SendPageClose();
        rig.Settle();
        LetDecodesFinish();

        // With nothing of the game's on the screen, another game shows the largest pictures as well.
        var next = new GameAssets("com.example.other");
        Color[] nextColors = [Color.FromBytes(10, 20, 250), Color.FromBytes(250, 250, 10)];
        next.Add("other0.png", SolidPng(nextColors[0])).Add("other1.png", SolidPng(nextColors[1]));
        rig.Play(next);
        LetDecodesFinish();
        long counted = Assets.decodedPictureBytes;
        Game.SendDialog("Next pair");
        rig.Settle();
        list = rig.List!;
        SendPicture("other0.png", 0, scale);
        SendPicture("other1.png", 1, scale);
        Game.SendItemsFlush();
        RunUntil(() => list.Items.Count == 2);
        LetDecodesFinish();
        rig.AreaScreenshot("next-game-pair");
        Assert.Equal([nextColors[0], nextColors[1]], list.Items.Select(item => rig.Window.ColorAt(rig.PointOf(item))));
        Assert.Equal(0, counted);
    }

    /// <summary>Frames, each after the decodes started so far are done, until none is left to start.</summary>
    private void LetDecodesFinish()
    {
        for (int round = 0; round < 20; round++)
        {
            Assert.True(rig.Root.backgroundWork.WaitForPending(TimeSpan.FromSeconds(20)));
            RunFrames(2);
        }
    }

    private Color[] Play(int count, Action<GameAssets>? more = null)
    {
        Color[] colors = [.. Enumerable.Range(0, count).Select(i => Color.FromBytes((byte)(40 + 8 * i), (byte)(200 - 7 * i), 90))];
        var game = new GameAssets("com.example.gallery");
        foreach (var (i, color) in colors.Index())
        {
            game.Add(Name(i), SolidPng(color));
        }

        more?.Invoke(game);
        rig.Play(game);
        rig.Window.Paint();
        return colors;
    }

    private HashSet<int> Shown(TSListScroll list) =>
        [.. Enumerable.Range(0, list.Items.Count).Where(i => Visible(list, i) && Assets.GetTexture2D(Name(i))!.HasPixels)];

    private static bool Visible(TSListScroll list, int i)
    {
        var (view, item) = (list.scrollView.WorldBounds, list.Items[i].UiRect.WorldBounds);
        return item.X < view.XMax - 1 && view.X < item.XMax - 1 && item.Y < view.YMax - 1 && view.Y < item.YMax - 1;
    }

    private static string Name(int i) => $"picture{i}.png";

    /// <summary>An image item of its own size times the scale, below the one before.</summary>
    private void SendPicture(string name, int id, float scale)
    {
        // The item below is placed by the size before the scale: it is drawn up to the scaled one.
        var (anchor, chaining, vertical, horizontal) = Previous.Below.Offset(id == 0 ? 0 : Side * (1 - scale));
        Game.Send(Code.DialogItem, writer => writer
            .WriteString(name).WriteInt16(id).WriteByte((int)TextAnchor.MiddleCenter).WriteByte((int)Kind.imageButton)
            .WriteByte((int)anchor).WriteByte((int)chaining)
            .WriteFloatAsFixedPointBytes_20_12(vertical).WriteFloatAsFixedPointBytes_20_12(horizontal)
            .WriteFloatAsFixedPointBytes_20_12(scale).WriteFloatAsFixedPointBytes_20_12(scale));
    }

    /// <summary>
    /// Frames as the window runs them, painted, while the pictures are decoded beside them as they would be. No frame decodes a
    /// picture of the game's itself, and after each, what the pictures hold in memory is counted, and within the bound.
    /// </summary>
    private void RunFrames(int frames)
    {
        for (int frame = 0; frame < frames; frame++)
        {
            rig.Device.Clock.Advance(Stage.FrameSeconds);
            long decodedBefore = Texture.PixelsDecodedOnThisThread;
            var watch = Stopwatch.StartNew();
            rig.Scene.RunFrame();
            rig.Window.Paint();
            longestFrame = watch.Elapsed > longestFrame ? watch.Elapsed : longestFrame;
            Assert.InRange(Texture.PixelsDecodedOnThisThread - decodedBefore, 0, Side * Side / 16);
            rig.Network.Pump();
            rig.Console.WaitUntilIdle();

            long held = Enumerable.Range(0, 2 * PerDialog).Select(Name).Concat(["other0.png", "other1.png"])
                .Sum(name => Assets.GetTexture2D(name)?.HeldBytes ?? 0);
            Assert.InRange(Assets.decodedPictureBytes, held, Assets.maxDecodedPictureBytes);
            if (rig.Root.backgroundWork.numPending == 0)
            {
                Assert.Equal(held, Assets.decodedPictureBytes);
            }
        }
    }

    private void RunUntil(Func<bool> condition, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string what = "")
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException($"Still waiting for {what}.");
            }

            RunFrames(1);
        }
    }

    internal static byte[] SolidPng(Color color) => SamplePictures.SolidPng(color, Side);
}
