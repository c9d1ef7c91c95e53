/*
 * Checks layout, text and painting by building small scenes on a Stage and reading back
 * rectangles, pixels and byte counts. Tests place their graphics with Box, in units from the
 * parent's lower left corner, and take pictures from Framed or Speckled where they need known or
 * varied pixels. Most changes to a scene are followed by a Step before the window is read, and the
 * painting tests depend on what an earlier paint left behind. Where no fixed answer is at hand,
 * the expected picture comes from a second window or from Skia itself.
 */
using Kesp.Engine;
using Kesp.Harness;
using SkiaSharp;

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
        // On a screen 1280 by 592 the anchors span 320 to 960 and 0 to 296. The offsets move these
        // edges to 330, 930, 20 and 300.
        Assert.Equal(new Rect(330, 20, 600, 280), rect.WorldBounds);
        // The pivot (0, 1) is the upper left corner.
        Assert.Equal(new Vector2(330, 300), rect.LocalPosition);

        stage.Device.ScreenSize = new(1100, 592);
        stage.Step();
        rect.Scale = new(0.5f, 1);
        rect.Rotation = 90;
        // At a width of 1100 the box runs from 285 to 795, so it is 510 wide, and 255 after
        // scaling. The quarter turn about the upper left corner at (285, 300) swaps the sides: 280
        // to the right and 255 upwards.
        Assert.Equal(new Rect(285, 300, 280, 255), rect.WorldBounds);
    }

    [Fact]
    public void ASlicedPictureKeepsItsBordersAndAMaskCutsItsChildren()
    {
        var mask = Box(stage.Scene.Screen, new(100, 100, 300, 100));
        mask.Add(new Mask());
        Box(mask, new(0, 0, 400, 100)).Add(new Image { Sprite = new Sprite(Framed(), new Borders(10)), IsSliced = true });
        stage.Step();

        // The mask spans 100 to 400 and the picture 100 to 500. The points lie in the left border,
        // just inside it, near the mask's edge and beyond it. Stretched without slicing, the
        // border would be 133 wide and 113 would still be red.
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
        // Twice the camera's view size, so the marker's 100 units above the centre become 200 in
        // the window.
        var area = Box(stage.Scene.Screen, new(100, 50, 640, 480));
        area.Add(new CameraView { Camera = camera });
        (camera.Rotation, stage.Device.Motion.Orientation) = (degrees, orientation);
        stage.Step();

        var toWindow = stage.Window.Mapping.ScreenToWindow;
        var gravity = stage.Device.Motion.Acceleration;
        Assert.Equal(Red, stage.Window.ColorAt(stage.PointOf(marker)));
        // TransformNormal leaves out the shift and only turns and scales the difference. Window y
        // grows downwards, so up is negative; rounding removes the noise of the rotation.
        Assert.Equal(new Vector2(0, -200), Vector2.Round(Vector2.TransformNormal(stage.PointOf(marker) - stage.PointOf(area), toWindow)));
        Assert.Equal(Vector2.UnitY, Vector2.Round(Vector2.TransformNormal(new(gravity.X, gravity.Y), toWindow)));
    }

    [Fact]
    public void ALabelWrapsShrinksAndTakesNoRoomForItsColourTags()
    {
        var label = Box(stage.Scene.Screen, new(0, 0, 100, 20))
            .Add(new Label { Text = "a<color=red>▫</color>c", FontSize = 20, IsRichText = true });
        // Only the three visible characters count towards the width.
        Assert.Equal("a▫c".Sum(character => label.Font.Advance(character, 20)), label.PreferredWidth, 3);

        (label.Text, label.Wraps) = ("several words that need room", true);
        // Four lines of 24 units each at font size 20.
        Assert.Equal(4 * 24, label.PreferredHeight, 3);
        Assert.InRange(label.TextRect.Width, 50, 100);

        (label.Wraps, label.MinScale) = (false, 0.2f);
        // The lower limit shows that the line shrinks no further than it must to fit 100 units.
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
        // Guards the test itself: text that fits at half scale would never be cut, and the checks
        // below would prove nothing.
        Assert.True(label.TextRect.Width > room.Width || label.TextRect.Height > room.Height, "The text fits without a cut.");

        label.Truncates = true;
        var shown = label.TextRect;
        // At least half the room must be used, so cutting nearly everything away does not pass.
        Assert.InRange(shown.Width, room.Width / 2, room.Width + 0.5f);
        Assert.InRange(shown.Height, 0, room.Height + 0.5f);
        // Text that fits keeps its full width, although truncation is on.
        label.Text = "Wolf";
        Assert.Equal(label.PreferredWidth, label.TextRect.Width, 3);
    }

    [Fact]
    public void PaintingOnlyTheChangesGivesThePictureOfAWholeRepaint()
    {
        // Looks at the same scene as the stage's window, but is invalidated in each round, so it
        // gives the picture of a full repaint to compare with.
        using var whole = new HeadlessWindow(stage.Scene);
        // The fixed seed repeats the same rounds in each run, so a round named in a failure can be
        // reached again.
        var random = new Random(7);
        var sprite = new Sprite(Framed(), new Borders(10));
        var speckled = new Sprite(Speckled(new Random(8)));
        var marble = new Sprite(Texture.Decode(File.ReadAllBytes(Path.Combine(
            AppContext.BaseDirectory, "assets", "packaged/Skins/ivorymarble-landscape.jpg")))!);

        // Painting starts at the last of them that hides the whole of what is painted.
        Box(stage.Scene.Screen, new(0, 0, 1280, 592)).Add(new Image { Color = new(0.1f, 0.2f, 0.3f) });
        // Twelve small labels and pictures that overlap their neighbours, with nine large ones
        // above them, in turn opaque marble and partly transparent speckles. Changes thus happen
        // both under and over what hides them.
        var graphics = Enumerable.Range(0, 12).Select(i => Box(stage.Scene.Screen, new(i * 90, i * 40, 150, 90))
            .Add<Graphic>(i % 3 == 0 ? new Label { Text = "Ångström fjy", FontSize = 40 }
                : new Image { Sprite = sprite, IsSliced = i % 2 == 0 }))
            .Concat(Enumerable.Range(0, 9).Select(i => Box(stage.Scene.Screen, new(i * 130 + 40, 330 - i * 35, 300, 200))
                .Add(new Image { Sprite = i % 2 == 0 ? marble : speckled })))
            .ToList();
        for (int round = 0; round < 90; round++)
        {
            // The pick may be inactive at the time; what changes then must show only once it is
            // active again.
            var graphic = graphics[random.Next(graphics.Count)];
            Action[] changes =
            [
                () => graphic.UiRect.AnchoredPosition += new Vector2(random.NextSingle() * 60, 7),
                () => graphic.UiRect.Rotation = random.Next(360),
                () => graphic.Color = new(random.NextSingle(), 1, 1, random.Next(2) == 0 ? 1 : random.NextSingle()),
                () => graphic.SceneObject.SetActive(!graphic.SceneObject.IsActiveSelf),
            ];
            changes[random.Next(changes.Length)]();
            stage.Step();
            whole.Invalidate();
            Assert.True(stage.Window.Pixels().AsSpan().SequenceEqual(whole.Pixels()), $"Round {round}");
        }
    }

    [Fact]
    public void AFrameInWhichNothingChangedAllocatesAndRepaintsNothing()
    {
        var image = Box(stage.Scene.Screen, new(10, 20, 30, 40)).Add(new Image { Color = Red });
        stage.Step(2);
        // Gets the first layout and the first paint over with, so that only the quiet frame is
        // measured.
        stage.Window.Paint();

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Setting the colour it already has must not count as a change.
        image.Color = Red;
        stage.Step();
        int blocks = stage.Window.Paint().Length;
        Assert.Equal((0, 0), (GC.GetAllocatedBytesForCurrentThread() - before, blocks));

        image.Color = Blue;
        // Pixel rows count from the top: the box ends 60 units above the bottom of a window 592
        // high, so it starts at row 532.
        Assert.Equal([new PixelRect(10, 592 - 60, 30, 40)], stage.Window.Paint().ToArray());
    }

    [Fact]
    public void AKeptTintedPictureShowsWhatTheFilterDrawsAfterTheTintAndThePictureChange()
    {
        var random = new Random(3);
        Texture pictureA = Speckled(random), pictureB = Speckled(random);
        // Both boxes are as large as their pictures, 64 by 48, so each pixel is drawn once and
        // scaling cannot blur the comparison.
        var drawn = Box(stage.Scene.Screen, new(100, 300, 64, 48)).Add(new RawImage { Texture = pictureA, Color = new(0.2f, 0.7f, 1) });
        var shown = Box(stage.Scene.Screen, new(400, 300, 64, 48))
            .Add(new Image { Sprite = new Sprite(pictureB), Color = new(1, 0.5f, 0.25f, 0.6f) });
        stage.Step();
        AssertShownAsFiltered();

        (drawn.Color, shown.Color) = (new(0.9f, 0.3f, 0.1f), new(0.3f, 1, 0.6f, 0.8f));
        stage.Step();
        AssertShownAsFiltered();

        random.NextBytes(pictureA.Pixels[1000..4000]);
        // Random bytes may exceed their pixel's alpha, which premultiplied colours must not.
        // Pixels outside the new range are darkened once more, which does no harm because the
        // expected picture is drawn from the same bytes.
        Premultiply(pictureA);
        pictureA.Apply();
        stage.Step();
        AssertShownAsFiltered();

        void AssertShownAsFiltered()
        {
            var window = stage.Window.Mapping;
            using var expected = new SKBitmap(window.WindowWidth, window.WindowHeight, SKColorType.Bgra8888, SKAlphaType.Opaque);
            using (var canvas = new SKCanvas(expected))
            {
                canvas.Clear(SKColors.Black);
                foreach (var (picture, x, color) in new[] { (pictureA, 100, drawn.Color), (pictureB, 400, shown.Color) })
                {
                    var info = new SKImageInfo(picture.PixelWidth, picture.PixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
                    using var image = SKImage.FromPixelCopy(info, picture.Pixels);
                    // The filter carries only the tint's colour; its opacity goes into the paint
                    // below.
                    using var filter = SKColorFilter.CreateBlendMode(new(Byte(color.R), Byte(color.G), Byte(color.B)), SKBlendMode.Modulate);
                    using var paint = new SKPaint { ColorFilter = filter, Color = SKColors.White.WithAlpha(Byte(color.A)) };
                    // The box's upper edge is at 300 + 48 units from the bottom, and Skia measures
                    // from the top.
                    canvas.DrawImage(image, x, window.WindowHeight - 348, SKSamplingOptions.Default, paint);
                }
            }

            byte[] painted = stage.Window.Pixels(), filtered = expected.Bytes;
            int worst = Enumerable.Range(0, painted.Length).Max(i => Math.Abs(painted[i] - filtered[i]));
            // Two steps of 255 are left for differences in rounding.
            Assert.InRange(worst, 0, 2);
        }

        // Rounds to the nearest step for channels from 0 to 1: 0.5 gives 128.
        static byte Byte(float channel) => (byte)(channel * 255 + 0.5f);
    }

    [Fact]
    public void ATintedCopyIsCountedInTheBoundOfPicturesAndLetGoWithItsPicture()
    {
        var speckled = Speckled(new Random(5));
        var info = new SKImageInfo(speckled.PixelWidth, speckled.PixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var encoded = SKImage.FromPixelCopy(info, speckled.Pixels).Encode(SKEncodedImageFormat.Png, 100);
        byte[] file = encoded.ToArray();
        var picture = Texture.DecodeWhole(file, () => file)!;
        var image = Box(stage.Scene.Screen, new(100, 300, 64, 48)).Add(new Image { Sprite = new Sprite(picture) });
        stage.Step();
        stage.Window.Paint();
        var bound = stage.Scene.Pictures;
        const long Pixels = 64 * 48 * 4;
        // An untinted picture is drawn from its own pixels, which are held but not counted in the
        // bound.
        Assert.Equal((Pixels, 0L, 0L), (picture.HeldBytes, picture.CopyBytes, bound.UsedBytes));

        image.Color = new(1, 0.5f, 0.25f);
        stage.Step();
        byte[] tinted = stage.Window.Pixels();
        Assert.Equal((Pixels, Pixels), (picture.CopyBytes, bound.UsedBytes));

        picture.Release();
        // Releasing the picture drops the tinted copy too, although the image still uses it.
        Assert.Equal((0L, 0L, 0L), (picture.HeldBytes, picture.CopyBytes, bound.UsedBytes));

        // The painter tints its scaled copy again, and the picture's own pixels stay out.
        stage.Window.Invalidate();
        Assert.True(tinted.AsSpan().SequenceEqual(stage.Window.Pixels()));
        Assert.Equal((0L, Pixels, Pixels), (picture.HeldBytes, picture.CopyBytes, bound.UsedBytes));

        image.SceneObject.Destroy();
        stage.Step();
        stage.Window.Paint();
        // With its only image destroyed, the copy goes at the next step and paint.
        Assert.Equal((0L, 0L), (picture.CopyBytes, bound.UsedBytes));
    }

    [Fact]
    public void AnOpaquePictureThatIsNotInShowsWhatLiesUnderIt()
    {
        byte[] file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "packaged/Skins/ivorymarble-landscape.jpg"));
        // The callback does nothing, so the pixels never arrive and the picture stays out.
        var coming = Texture.ComingAndGoing(file, TextureFilter.Smooth, (_, _) => { })!;
        Box(stage.Scene.Screen, new(0, 0, 400, 400)).Add(new Image { Color = Blue });
        Box(stage.Scene.Screen, new(100, 100, 200, 100)).Add(new Image { Sprite = new Sprite(coming) });
        stage.Step();
        // The point lies in the middle of the missing picture. Treating that picture as a cover
        // because it is opaque would leave the blue box unpainted.
        Assert.Equal(Blue, stage.Window.ColorAt(new(200, 150)));
    }

    /// <summary>
    /// Both anchors are at zero, so the rectangle is measured from the parent's lower left corner,
    /// whatever the parent's size.
    /// </summary>
    private static SceneObject Box(SceneObject parent, Rect rect) =>
        parent.CreateChild("box").UiRect.Place(Vector2.Zero, rect.Min, rect.Size).SceneObject;

    /// <summary>Pixels of every colour and opacity.</summary>
    private static Texture Speckled(Random random)
    {
        var texture = new Texture(64, 48);
        random.NextBytes(texture.Pixels);
        Premultiply(texture);
        texture.Apply();
        return texture;
    }

    private static void Premultiply(Texture texture)
    {
        var pixels = texture.Pixels;
        for (int i = 0; i < pixels.Length; i += 4)
        {
            for (int channel = 0; channel < 3; channel++)
            {
                // Rounds down, so no colour exceeds its alpha: 200 at alpha 128 becomes 100. Alpha
                // itself, at offset 3, stays.
                pixels[i + channel] = (byte)(pixels[i + channel] * pixels[i + 3] / 255);
            }
        }
    }

    /// <summary>Blue in a red frame ten units wide, at two pixels to the unit.</summary>
    private static Texture Framed()
    {
        var texture = new Texture(30, 30, density: 2);
        for (int i = 0; i < 60 * 60; i++)
        {
            // Pixels 20 to 39 are units 10 to 19 at this density, which leaves a frame of ten
            // units on each side.
            bool isInside = i % 60 is >= 20 and < 40 && i / 60 is >= 20 and < 40;
            // Offset 2 is blue and 0 is red; offset 3 makes the pixel opaque.
            texture.Pixels[i * 4 + (isInside ? 2 : 0)] = texture.Pixels[i * 4 + 3] = 255;
        }

        texture.Apply();
        return texture;
    }
}
