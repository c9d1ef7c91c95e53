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
