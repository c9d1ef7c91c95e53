using Kesp.Engine;
using Kesp.Harness;

namespace Kesp.Tests;

/// <summary>The one bound on decoded pictures: what runs at once, and what is held.</summary>
public class PictureMemoryTests
{
    private const int Side = 256;

    [Fact]
    public void DecodesStartOnlyAsTheirWholeWorkingMemoryFitsAndAllEndWithinTheBound()
    {
        var work = new HeldWork();

        // Room for the working memory of two whole decodes at once, and for all four pictures once they are in.
        var memory = new PictureMemory(3 * 1024 * 1024) { Work = work, MostDecodesAtOnce = 8 };
        var pictures = Enumerable.Range(0, 4)
            .Select(i => memory.Picture(SamplePictures.SolidPng(Color.FromBytes((byte)(60 * i), 90, 200), Side))!).ToList();
        List<int> running = [];
        for (int round = 0; round < 8 && pictures.Any(picture => !picture.HasPixels); round++)
        {
            pictures.ForEach(picture => memory.Drawn(picture, Side, Side));
            running.Add(memory.DecodesRunning);
            Assert.InRange(memory.UsedBytes, 0, memory.MaxBytes);
            work.RunAll();
        }

        Assert.All(pictures, picture => Assert.Equal(1, picture.Reduction));
        Assert.All(pictures, picture => Assert.True(picture.HasPixels));
        Assert.Equal(2, running[0]);
        Assert.Equal(4L * Side * Side * 4, memory.UsedBytes);
        Assert.InRange(memory.PeakBytes, 0, memory.MaxBytes);
    }

    [Fact]
    public void APictureThatFindsNoRoomBesideWhatMustStayIsReducedToTheRoomThereIs()
    {
        var memory = new PictureMemory(8 * 1024 * 1024);
        using var kept = memory.Keep(13 * 512 * 1024);
        var picture = memory.Picture(SamplePictures.SolidPng(Color.FromBytes(200, 10, 30), 512))!;
        memory.Drawn(picture, 512, 512);

        Assert.True(picture.HasPixels && picture.Reduction > 1, $"Reduced {picture.Reduction} times.");
        Assert.Equal(Color.FromBytes(200, 10, 30), picture.GetPixel(100, 100));
        Assert.InRange(memory.PeakBytes, 0, memory.MaxBytes);

        // With the room back, it is decoded whole when it is next drawn.
        kept.Dispose();
        memory.Drawn(picture, 512, 512);
        Assert.Equal(1, picture.Reduction);
    }

    /// <summary>
    /// Each case: a picture larger than any screen, which shows reduced within the bound, or one whose head tells a size no file
    /// of its length could hold in earnest, which is refused.
    /// </summary>
    [Theory]
    [InlineData("png", 8192, 8192, true)]
    [InlineData("jpeg", 8192, 8192, true)]
    [InlineData("png", 8192, 1, true)]
    [InlineData("png", 30000, 30000, false)]
    [InlineData("jpeg", 30000, 30000, false)]
    public void APictureLargerThanTheScreenShowsReducedAndAnAbsurdOneIsRefused(string kind, int width, int height, bool shows)
    {
        var blue = Color.FromBytes(20, 40, 230);
        byte[] file = (kind, shows) switch
        {
            ("png", true) => SamplePictures.SolidPng(blue, width, height),
            ("png", false) => SamplePictures.SolidPng(blue, 8, 8, declaredSide: width),
            (_, true) => Jpeg(blue, width, height, width),
            _ => Jpeg(blue, 8, 8, width),
        };
        var memory = new PictureMemory();
        var picture = memory.Picture(file);
        Assert.Equal(shows, picture is not null);
        if (picture is null)
        {
            // Neither is it decoded whole anywhere else.
            Assert.Null(Texture.Decode(file));
            return;
        }

        Assert.Equal((long)width * height <= 4096 * 4096, Texture.Decode(file) is not null);
        long before = Texture.PixelsDecodedOnThisThread;
        memory.Drawn(picture, 256, Math.Max(1, 256 * height / width));
        Assert.True(picture.HasPixels && picture.Reduction >= 32, $"Reduced {picture.Reduction} times.");
        var shown = picture.GetPixel(0, 0);
        Assert.True(Math.Abs(shown.R - blue.R) + Math.Abs(shown.G - blue.G) + Math.Abs(shown.B - blue.B) < 0.05f, $"{shown}");
        Assert.InRange(memory.PeakBytes, 0, memory.MaxBytes);
        Assert.InRange(Texture.PixelsDecodedOnThisThread - before, 1, 2L * width * height);
    }

    /// <summary>A JPEG of one colour, whose head tells a picture <paramref name="declaredWidth"/> wide and as high.</summary>
    private static byte[] Jpeg(Color color, int width, int height, int declaredWidth)
    {
        using var bitmap = new SkiaSharp.SKBitmap(width, height);
        bitmap.Erase(new SkiaSharp.SKColor((byte)(color.R * 255), (byte)(color.G * 255), (byte)(color.B * 255)));
        using var encoded = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 90);
        byte[] jpeg = encoded.ToArray();
        if (declaredWidth != width)
        {
            int frame = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 5), (ushort)declaredWidth);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 7), (ushort)declaredWidth);
        }

        return jpeg;
    }

    private sealed class HeldWork : IBackgroundWork
    {
        private readonly List<Action> jobs = [];

        public void Run<T>(Func<T> work, Action<T> apply, Action<Exception>? failed = null) => jobs.Add(() => apply(work()));

        public void RunAll()
        {
            var now = jobs.ToList();
            jobs.Clear();
            now.ForEach(job => job());
        }
    }
}
