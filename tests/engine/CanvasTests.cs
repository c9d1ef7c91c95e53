using Kesp.Engine;
using Kesp.Harness;

namespace Kesp.Tests;

public sealed class CanvasTests : IDisposable
{
    private static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    private readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void ARectangleFollowsItsAnchorsOffsetsAndPivot()
    {
        var rect = stage.Scene.Screen.CreateChild("box").UiRect.Span(new(0.25f, 0), new(0.75f, 0.5f));
        rect.Pivot = new(0, 1);
        rect.SetOffsets(new(10, 20), new(-30, 4));
        Assert.Equal(new Rect(330, 20, 600, 280), rect.WorldBounds);
        Assert.Equal(new Vector2(330, 300), rect.LocalPosition);

        stage.Device.ScreenSize = new(1100, 592);
        stage.Step();
        rect.Scale = new(0.5f, 1);
        rect.Rotation = 90;
        Assert.Equal(new Rect(285, 300, 280, 255), rect.WorldBounds);
    }

    [Fact]
    public void ASlicedPictureKeepsItsBordersAndAMaskCutsItsChildren()
    {
        var mask = Box(stage.Scene.Screen, new(100, 100, 300, 100));
        mask.Add(new Mask());
        Box(mask, new(0, 0, 400, 100)).Add(new Image { Sprite = new Sprite(Framed(), new Borders(10)), IsSliced = true });
        stage.Step();

        Assert.Equal([Red, Blue, Blue, Color.Black], new float[] { 107, 113, 395, 405 }.Select(x => stage.Window.ColorAt(new(x, 150))));
    }

    [Theory]
    [InlineData(DeviceOrientation.LandscapeLeft, 0)]
    [InlineData(DeviceOrientation.Portrait, 270)]
    [InlineData(DeviceOrientation.LandscapeRight, 180)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 90)]
    public void WhatIsUpForATurnedCameraIsUpInTheTurnedWindowAndGravityPointsDown(DeviceOrientation orientation, float degrees)
    {
        var camera = stage.Scene.Root.CreateChild("rig").Add(new Camera { ViewSize = new(320, 240) });
        var marker = camera.SceneObject.CreateChild("marker");
        marker.UiRect.Place(new(0.5f), new(0, 100), new(20, 20));
        marker.Add(new Image { Color = Red });
        var area = Box(stage.Scene.Screen, new(100, 50, 640, 480));
        area.Add(new CameraView { Camera = camera });
        (camera.Rotation, stage.Device.Motion.Orientation) = (degrees, orientation);
        stage.Step();

        var toWindow = stage.Window.Mapping.ScreenToWindow;
        var gravity = stage.Device.Motion.Acceleration;
        Assert.Equal(Red, stage.Window.ColorAt(stage.PointOf(marker)));
        Assert.Equal(new Vector2(0, -200), Vector2.Round(Vector2.TransformNormal(stage.PointOf(marker) - stage.PointOf(area), toWindow)));
        Assert.Equal(Vector2.UnitY, Vector2.Round(Vector2.TransformNormal(new(gravity.X, gravity.Y), toWindow)));
    }

    [Fact]
    public void ALabelWrapsShrinksAndTakesNoRoomForItsColourTags()
    {
        var label = Box(stage.Scene.Screen, new(0, 0, 100, 20))
            .Add(new Label { Text = "a<color=red>▫</color>c", FontSize = 20, IsRichText = true });
        Assert.Equal("a▫c".Sum(character => label.Font.Advance(character, 20)), label.PreferredWidth, 3);

        (label.Text, label.Wraps) = ("several words that need room", true);
        Assert.Equal(4 * 24, label.PreferredHeight, 3);
        Assert.InRange(label.TextRect.Width, 50, 100);

        (label.Wraps, label.MinScale) = (false, 0.2f);
        Assert.InRange(label.TextRect.Width, 90, 100.5f);
    }

    /// <summary>What does not fit even at the least scale is cut with an ellipsis, on one line or on as many as the room holds.</summary>
    [Theory]
    [InlineData("Wolfgang Wolfgang Wolfgang Wolfgang Wolfgang", false)]
    [InlineData("Wolfgang Wolfgang Wolfgang Wolfgang Wolfgang", true)]
    [InlineData("€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€€", true)]
    [InlineData("👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧", false)]
    [InlineData("<color=red>Wolfgang</color> Wolfgang Wolfgang <color=green>Wolfgang Wolfgang</color>", true)]
    public void ALabelThatTruncatesStaysInItsRectangle(string text, bool wraps)
    {
        var room = new Rect(0, 0, 100, 30);
        var label = Box(stage.Scene.Screen, room)
            .Add(new Label { Text = text, FontSize = 20, MinScale = 0.5f, Wraps = wraps, IsRichText = true });
        Assert.True(label.TextRect.Width > room.Width || label.TextRect.Height > room.Height, "The text fits without a cut.");

        label.Truncates = true;
        var shown = label.TextRect;
        Assert.InRange(shown.Width, room.Width / 2, room.Width + 0.5f);
        Assert.InRange(shown.Height, 0, room.Height + 0.5f);
        label.Text = "Wolf";
        Assert.Equal(label.PreferredWidth, label.TextRect.Width, 3);
    }

    [Fact]
    public void PaintingOnlyTheChangesGivesThePictureOfAWholeRepaint()
    {
        var random = new Random(7);
        var sprite = new Sprite(Framed(), new Borders(10));
        var graphics = Enumerable.Range(0, 12).Select(i => Box(stage.Scene.Screen, new(i * 90, i * 40, 150, 90))
            .Add<Graphic>(i % 3 == 0 ? new Label { Text = "Ångström fjy", FontSize = 40 }
                : new Image { Sprite = sprite, IsSliced = i % 2 == 0 })).ToList();
        for (int round = 0; round < 60; round++)
        {
            var graphic = graphics[random.Next(graphics.Count)];
            Action[] changes =
            [
                () => graphic.UiRect.AnchoredPosition += new Vector2(random.NextSingle() * 60, 7),
                () => graphic.UiRect.Rotation = random.Next(360),
                () => graphic.Color = new(random.NextSingle(), 1, 1, random.NextSingle()),
                () => graphic.SceneObject.SetActive(!graphic.SceneObject.IsActiveSelf),
            ];
            changes[random.Next(changes.Length)]();
            stage.Step();
            stage.Window.Paint();
        }

        byte[] patched = stage.Window.Pixels();
        stage.Window.Invalidate();
        Assert.True(patched.AsSpan().SequenceEqual(stage.Window.Pixels()));
    }

    [Fact]
    public void AFrameInWhichNothingChangedAllocatesAndRepaintsNothing()
    {
        var image = Box(stage.Scene.Screen, new(10, 20, 30, 40)).Add(new Image { Color = Red });
        stage.Step(2);
        stage.Window.Paint();

        long before = GC.GetAllocatedBytesForCurrentThread();
        image.Color = Red;
        stage.Step();
        int blocks = stage.Window.Paint().Length;
        Assert.Equal((0, 0), (GC.GetAllocatedBytesForCurrentThread() - before, blocks));

        image.Color = Blue;
        Assert.Equal([new PixelRect(10, 592 - 60, 30, 40)], stage.Window.Paint().ToArray());
    }

    private static SceneObject Box(SceneObject parent, Rect rect) =>
        parent.CreateChild("box").UiRect.Place(Vector2.Zero, rect.Min, rect.Size).SceneObject;

    /// <summary>Blue in a red frame ten units wide, at two pixels to the unit.</summary>
    private static Texture Framed()
    {
        var texture = new Texture(30, 30, density: 2);
        for (int i = 0; i < 60 * 60; i++)
        {
            bool isInside = i % 60 is >= 20 and < 40 && i / 60 is >= 20 and < 40;
            texture.Pixels[i * 4 + (isInside ? 2 : 0)] = texture.Pixels[i * 4 + 3] = 255;
        }

        texture.Apply();
        return texture;
    }
}
