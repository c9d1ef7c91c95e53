/*
 * Checks what happens between the order to open a page and the moment it shows. The constructor
 * swaps the scene's background work for `HeldWork`, which keeps jobs until a test runs them, so
 * the time in between can be stretched and looked at. Each test starts with the red page
 * `before.orb` on screen and no events pending. `Settle` alternates frames and jobs to bring an
 * opening to its end, after which the pixels, the sent statuses and the texts are compared.
 */
using Kesp.Engine;
using Kesp.Halvo;
using static Kesp.Tests.PageStage;
using Code = Kesp.Halvo.RemoteEvent.Code;

namespace Kesp.Tests;

/// <summary>A page opened away from the frame, and what the console asks of pages while it opens.</summary>
public sealed class PageOpeningTests : IDisposable
{
    private const string Before = "<page background='#f00'><text id='title'>Before</text></page>";
    /// <summary>
    /// The background colour tells which page is on screen, and both pages have a `title`, so a
    /// text that lands on the wrong page is noticed.
    /// </summary>
    private const string Cards = "<page background='#0f0'><text id='title'>Cards</text><text id='name'/></page>";

    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0);

    private readonly PageStage stage = new();
    private readonly HeldWork work = new();

    public PageOpeningTests()
    {
        // Has to be set before the first opening, or that page's work would not go through the
        // held jobs.
        stage.Scene.Pictures.Work = work;
        stage.Download("before.orb", Before);
        stage.Download("cards.orb", Cards);
        stage.Download("other.orb", "<page background='#00f'><text id='title'>Other</text></page>");
        stage.Receive(Code.OrbOpen, "before.orb");
        Settle();
        stage.TakeSent();
    }

    private FlareOrb Bridge => stage.Bridge;

    public void Dispose() => stage.Dispose();

    [Fact]
    public void APageIsReadAndDrawnAwayFromTheFrameWhileTheScreenBeforeShows()
    {
        // 2000 texts and the page make 2001 elements, large but still under the limit of 2048.
        string large = $"<page background='#0f0'>{string.Concat(Enumerable.Range(0, 2000).Select(i => $"<text>{i}</text>"))}</page>";
        stage.Download("large.orb", large);
        stage.Receive(Code.OrbOpen, "large.orb");
        stage.Step(3);
        // Three frames have gone by and the job is still held, so red shows that the frame neither
        // did the work itself nor cleared the old page.
        Assert.Equal((Red, 1), (PixelAt(1, 1), work.Waiting));
        Assert.Equal([Hex(Code.OrbOpen, Id("large.orb"), OrbOpenStatus.Initiated)], stage.TakeSent());

        Settle();
        Assert.Equal(Green, PixelAt(1, 1));
        Assert.Equal([Hex(Code.OrbOpen, Id("large.orb"), OrbOpenStatus.Completed)], stage.TakeSent());

        // Opened again, it is not read again, and still not in the frame.
        stage.Receive(Code.OrbOpen, "before.orb");
        Settle();
        stage.Receive(Code.OrbOpen, "large.orb");
        stage.Step();
        Assert.Equal((Red, 1), (PixelAt(1, 1), work.Waiting));
        Settle();
        Assert.Equal(Green, PixelAt(1, 1));
    }

    /// <summary>Each case: what the console does in the frame of the opening, and what shows and is heard once all is in.</summary>
    [Theory]
    [InlineData("text", "title", "Hello", 0, 1)]
    [InlineData("close", null, null, 0, 1)]
    [InlineData("another", "title", "Changed", 0, 1, 0, 1)]
    [InlineData("pause", "name", "Marguerite", 0, 1, 0, 1)]
    [InlineData("menu", "title", "Hello", 0, 1)]
    [InlineData("missing", "title", "Hello", 0, 1, 0, 3)]
    public void WhatTheConsoleAsksWhileAPageOpensIsDoneInItsOrderOnceItIsIn(string order, string? id, string? text, params int[] statuses)
    {
        // Nothing runs the held jobs until `Settle`, so what the switch does falls while
        // `cards.orb` is still opening.
        stage.Receive(Code.OrbOpen, "cards.orb");
        switch (order)
        {
            case "text":
                stage.Receive(Code.OrbSetText, Id("title"), "Hello");
                stage.Receive(Code.OrbGetText, Id("title"), (short)7);
                break;
            case "close":
                stage.Receive(Code.OrbSetText, Id("title"), "Hello");
                Bridge.orbDisable();
                break;
            case "another":
                // Belongs to `cards.orb`, which is replaced before it is seen. If it were carried
                // over to the next page, or done after `Changed`, the title would be wrong at the
                // end.
                stage.Receive(Code.OrbSetText, Id("title"), "Lost");
                stage.Receive(Code.OrbOpen, "other.orb");
                stage.Receive(Code.OrbSetText, Id("title"), "Changed");
                break;
            case "pause":
                stage.Receive(Code.OrbSetText, Id("title"), "Hello");
                Bridge.StashOrb();
                // Opens the same file over the page put aside. `Hello` was meant for the lower
                // one, so this one has to keep its own title, `Cards`.
                Assert.True(Bridge.orbSetRemote("cards.orb", null, null, false));
                Bridge.orbSetText(Id("name"), "Marguerite");
                break;
            case "menu":
                stage.Receive(Code.OrbSetText, Id("title"), "Hello");
                Bridge.StashOrb();
                break;
            case "missing":
                stage.Receive(Code.OrbSetText, Id("title"), "Hello");
                Bridge.StashOrb();
                // The call tells at once that there is no such file, while the status 3 is still
                // sent in its turn, after the first page's 0 and 1.
                Assert.False(Bridge.orbSetRemote("missing.orb", null, null, false));
                Bridge.UnstashOrb();
                break;
        }

        var early = stage.TakeSent();
        Settle();
        // Some events go out at once and others only after the jobs have run. They are joined in
        // the order sent, so the statuses can be compared as one sequence.
        var sent = early.Concat(stage.TakeSent()).ToList();
        string[] answers = [.. sent.Where(hex => !hex.StartsWith(Hex(Code.OrbOpen)))];
        Assert.Equal(statuses, sent.Where(hex => hex.StartsWith(Hex(Code.OrbOpen))).Select(hex => Convert.ToInt32(hex[^2..], 16)));
        // Only the case `text` asks a question. Its answer has to hold the new text, which shows
        // that the question waited behind the change.
        Assert.Equal(order == "text" ? [Hex(Code.OrbTextReturn, "Hello", Id("title"), (short)7)] : [], answers);

        if (order == "menu")
        {
            // The page finished opening while put aside, and must not come to the screen by
            // itself.
            Assert.False(Bridge.isActive);
            Bridge.UnstashOrb();
            Settle();
        }

        // False only for `close`: its opening still reports completion, but no page may be left to
        // show.
        Assert.Equal(id is not null, Bridge.Library.UpdateOrb(0));
        if (id is not null)
        {
            Assert.Equal(text, TextOf(id));
            Assert.Equal(order == "another" ? Color.FromBytes(0, 0, 255) : Green, PixelAt(1, 1));
        }

        if (order == "pause")
        {
            Assert.Equal("Cards", TextOf("title"));
        }

        if (order == "pause")
        {
            Bridge.UnstashOrb();
            Settle();
            Assert.Equal("Hello", TextOf("title"));
        }
    }

    /// <summary>Each case: a page found when it is asked for, which turns out not to read, or none at all.</summary>
    [Theory]
    [InlineData("truncated")]
    [InlineData("too large")]
    [InlineData("bad markup")]
    [InlineData("a device")]
    [InlineData("missing")]
    public void APageThatFailsAwayFromTheFrameEndsAsOneThatIsNotFound(string damage)
    {
        // The page that is too large has 262,144 spaces, which its tags take past 256 KiB. The
        // empty content is never written, as the two remaining cases don't get that far.
        string content = damage switch
        {
            "truncated" => Cards[..(Cards.Length / 2)],
            "too large" => $"<page>{new string(' ', 256 * 1024)}</page>",
            "bad markup" => "<page><text>one</box></page>",
            _ => "",
        };
        if (damage == "a device")
        {
            // Read for ever, it would never end.
            File.CreateSymbolicLink(Path.Combine(Bridge.remoteAppAssetCacheFolderPath, "broken.orb"), "/dev/zero");
        }
        else if (damage != "missing")
        {
            stage.Download("broken.orb", content);
        }

        stage.Receive(Code.OrbOpen, "broken.orb");
        Settle();
        // A missing file also reports a start before its error, so the console sees the same pair
        // whatever went wrong.
        Assert.Equal([Hex(Code.OrbOpen, Id("broken.orb"), OrbOpenStatus.Initiated), Hex(Code.OrbOpen, Id("broken.orb"), OrbOpenStatus.Error)],
            stage.TakeSent());
        Assert.False(Bridge.isActive);
        Assert.True(stage.Log.Has("Unable to load Orb file: "));
        // The texture is cleared and not left with the red of the page before, which is gone as
        // well.
        Assert.Equal(Color.Clear, Bridge.texture.GetPixel(1, 1));
    }

    [Fact]
    public void AFolderPushedOutWhileAPageOfItOpensIsLetGoOnlyOnceNothingReadsIt()
    {
        // Three folders are kept. Three more come in the frame after a page of the first has been read, while it is being laid
        // out and its other pages are read ahead, and it is put aside meanwhile: its pictures stay while it may show again.
        string Folder(string name)
        {
            string folder = Path.Combine(Bridge.remoteAppAssetCacheFolderPath, name);
            Directory.CreateDirectory(folder);
            return folder;
        }

        string first = Folder("first");
        File.WriteAllText(Path.Combine(first, "mark.orb"), "<page background='#f00'><image src='mark.png' width='40' height='20'/></page>");
        File.WriteAllText(Path.Combine(first, "other.orb"), Before);
        File.WriteAllBytes(Path.Combine(first, "mark.png"), Kesp.Harness.SamplePictures.SolidPng(Green, 64));
        var library = Bridge.Library;
        library.SetOrbPath(0, first);
        library.DisplayOrb(0, "mark.orb", null);
        // Runs only the jobs held at this moment. What they queue in turn stays waiting, which
        // leaves the page half opened when it is put aside.
        work.RunAll();
        library.StashOrbTree();
        foreach (string name in (string[])["second", "third", "fourth"])
        {
            File.WriteAllText(Path.Combine(Folder(name), "page.orb"), "<page background='#00f'/>");
            library.SetOrbPath(0, Path.Combine(Bridge.remoteAppAssetCacheFolderPath, name));
            library.DisplayOrb(0, "page.orb", null);
        }

        library.UnstashOrbTree();
        Settle();
        // Green is the picture's colour and red the page's, so this shows that the picture itself
        // was still there and not only the markup.
        Assert.Equal(Green, PixelAt(1, 1));
        Assert.NotEqual(0, stage.Scene.Pictures.UsedBytes);

        // Once it no longer shows, nothing of its folder is held.
        library.DisplayOrb(0, "page.orb", null);
        Settle();
        Assert.Equal((Color.FromBytes(0, 0, 255), 0L), (PixelAt(1, 1), stage.Scene.Pictures.UsedBytes));
    }

    /// <summary>Frames and pool work until nothing is left to do.</summary>
    private void Settle()
    {
        // One job's result can call for another in a later frame, so frames and jobs take turns.
        // The number of rounds is fixed, so work that keeps renewing itself can't hang the test.
        // The frame after the loop shows the last results.
        for (int round = 0; round < 20; round++)
        {
            stage.Step();
            work.RunAll();
        }

        stage.Step();
    }

    /// <summary>
    /// Runs no frame, so looking at the picture doesn't push the opening along.
    /// </summary>
    private Color PixelAt(int x, int y) => Bridge.texture.GetPixel(x * Bridge.Density + 1, y * Bridge.Density + 1);

    private string TextOf(string id)
    {
        stage.Receive(Code.OrbGetText, Id(id), (short)1);
        return new XferCodec.Reader(Convert.FromHexString(stage.TakeSent()[^1]), 1).ReadString();
    }

    /// <summary>The pool, run when the test says.</summary>
    private sealed class HeldWork : IBackgroundWork
    {
        private readonly List<Action> jobs = [];

        public int Waiting => jobs.Count;

        /// <summary>
        /// Stores the job and runs none of it. When it is run, a fault in `work` goes to `failed`
        /// and skips `apply`; without `failed`, or when `apply` itself throws, the exception
        /// reaches the test.
        /// </summary>
        public void Run<T>(Func<T> work, Action<T> apply, Action<Exception>? failed = null) => jobs.Add(() =>
        {
            T result;
            try
            {
                result = work();
            }
            catch (Exception fault) when (failed is not null)
            {
                failed(fault);
                return;
            }

            apply(result);
        });

        public void RunAll()
        {
            // Copies and clears the list first, so jobs added by a running one wait for the next
            // call and don't change the list being walked.
            var now = jobs.ToList();
            jobs.Clear();
            now.ForEach(job => job());
        }
    }
}
