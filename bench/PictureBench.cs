/*
 * Measures what very large pictures cost the application in memory and in frame time. A first rig
 * shows a page and dialogs of thumbnails while the resident memory is sampled after each frame; it
 * is disposed before a second rig opens four kinds of page in turn and keeps the longest painted
 * frame of each opening. The games are built here in memory, from solid pictures, generated markup
 * and tones. The peak is passed along by reference, and the picture store's own figures go through
 * two static fields.
 */
using System.Text;
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Bench;

/// <summary>
/// A game that shows pictures of the largest size, 4096 x 4096 PNGs, over loopback, painting included: dialogs of 12, 24 and 48
/// thumbnails and a page of twelve, for the memory they take; and the pages that are slowest to open, for their frames.
/// </summary>
internal static class PictureBench
{
    private const int Side = 4096, Thumbnails = 12, Elements = 2047, Sounds = 6, PageOpens = 5;

    public static List<Figure> Run()
    {
        // The memory first, with a game of pictures alone, before anything else has run.
        long peak = 0;
        using (var pictures = new LoopbackRig())
        {
            pictures.SignInAsGuest();
            pictures.Play(Thumbnails48());
            peak = Resident();
            OpenPage(pictures, "album.orb", ref peak);
            CloseIfOpen(pictures);
            foreach (int count in new[] { 12, 24, 48 })
            {
                ShowDialog(pictures, count, ref peak);
            }

            // Read before the rig is disposed, for the row that is made at the end.
            boundPeak = pictures.Scene.Pictures.PeakBytes;
            boundMax = pictures.Scene.Pictures.MaxBytes;
        }

        using var rig = new LoopbackRig();
        rig.SignInAsGuest();
        var game = Game();
        rig.Play(game);
        var pages = new (string Name, string What)[]
        {
            ("album.orb", "twelve 4096² thumbnails"), ("long.orb", $"{Elements} elements"), ("large.orb", "three 4096² pictures"),
            ("choir.orb", $"six sounds of {SoundBytes / 1e6:G3} MB"),
        };

        // The first page opened in this rig.
        long ignored = 0;
        // Measured apart because it runs code for the first time. It still counts towards the
        // longest frame below, but not in the figures of the single pages.
        var first = OpenPage(rig, "album.orb", ref ignored);
        CloseIfOpen(rig);

        var longest = pages.ToDictionary(page => page.Name, _ => new List<double>());
        // The pages take turns, so three others are opened between two openings of the same one.
        for (int round = 0; round < PageOpens; round++)
        {
            foreach (var (name, _) in pages)
            {
                longest[name].Add(OpenPage(rig, name, ref ignored));
                CloseIfOpen(rig);
            }
        }

        // Four pages opened five times and the first opening make 21 values, of which the 100th
        // percentile is the largest.
        var all = new Samples([.. longest.Values.SelectMany(times => times), first]);
        string each = string.Join("; ", pages.Select(page =>
            $"{page.What} {new Samples(longest[page.Name]).Percentile(100):G3} ms (median {new Samples(longest[page.Name]).Median:G3})"));
        return
        [
            Figure.Under(300, "MB", "peak memory through 4096² thumbnails", peak / 1e6,
                $"VmRSS, dialogs of 12, 24 and 48 and a page of twelve; the bound {boundMax / (1 << 20)} MiB, its peak {boundPeak / 1e6:G3} MB"),
            Figure.Under(20, "ms", "longest frame at a page open", all.Percentile(100),
                $"painted, {PageOpens} opens of each, slowest: {each}; the first page opened {first:G3} ms"),
        ];
    }

    private static long boundPeak, boundMax;

    private static GameAssets Thumbnails48(string identifier = "com.example.thumbnails")
    {
        var game = new GameAssets(identifier);
        // The colours differ from picture to picture and stay within a byte: the last, i = 47, has
        // red 40 + 188 = 228 and green 200 - 141 = 59.
        for (int i = 0; i < 48; i++)
        {
            game.Add(Name(i), SamplePictures.SolidPng(Color.FromBytes((byte)(40 + 4 * i), (byte)(200 - 3 * i), 90), Side));
        }

        // Two rows of six: row 0 has pictures 0 to 5, row 1 has 6 to 11.
        string album = string.Concat(Enumerable.Range(0, 2).Select(row =>
            $"<box direction='ltr'>{string.Concat(Enumerable.Range(6 * row, 6).Select(i => $"<image src='{Name(i)}' width='50'/>"))}</box>"));
        game.Add("album.orb", Page(album));
        return game;
    }

    private static GameAssets Game()
    {
        var game = Thumbnails48("com.example.pages");
        // One less than Elements, as the page element around the texts is counted too: 2046 + 1 =
        // 2047.
        game.Add("long.orb", Page(string.Concat(Enumerable.Range(0, Elements - 1).Select(i =>
            $"<text id='item{i}' font_size='9' margin='1'>Item {i} of the list</text>"))));
        // Pictures 12 to 14, which the album does not show, so this page cannot profit from the
        // album's.
        game.Add("large.orb", Page(
            $"<box direction='ltr'>{string.Concat(Enumerable.Range(0, 3).Select(i => $"<image src='{Name(12 + i)}' width='100'/>"))}</box>"));
        for (int i = 0; i < Sounds; i++)
        {
            game.Add($"voice{i}.wav", Tone(220 * (i + 1)));
        }

        game.Add("choir.orb", Page(string.Concat(Enumerable.Range(0, Sounds).Select(i => $"<audio src='voice{i}.wav' autoplay='true'/>"))));
        return game;
    }

    private static byte[] Page(string body) => Encoding.UTF8.GetBytes($"<page background_color='#000'>{body}</page>");

    private static string Name(int i) => $"picture{i}.png";

    /// <summary>The longest frame, painted, from the page's opening until what it holds is in.</summary>
    private static double OpenPage(LoopbackRig rig, string name, ref long peak)
    {
        // Set back before the page is sent, so that the frames spent waiting for it count as well
        // as the 60 after it, in which its contents come in.
        rig.LongestPaintedFrame = TimeSpan.Zero;
        rig.Console.Controller.SendPage(name);
        rig.WaitUntil(() => rig.Root.flareOrb.theCurrentOrb == name && rig.Root.flareOrb.isActive);
        for (int frame = 0; frame < 60; frame++)
        {
            rig.Step();
            peak = Math.Max(peak, Resident());
        }

        return rig.LongestPaintedFrame.TotalMilliseconds;
    }

    private static void CloseIfOpen(LoopbackRig rig)
    {
        rig.Console.Controller.SendPageClose();
        rig.Step(10);
    }

    /// <summary>
    /// Shows one dialog of thumbnails and scrolls through all its pages, raising the peak after
    /// each frame. The pictures keep their full size and are only scaled down by the layout.
    /// </summary>
    private static void ShowDialog(LoopbackRig rig, int count, ref long peak)
    {
        var game = rig.Console.Controller;
        game.SendDialog($"{count} thumbnails");
        rig.WaitUntil(() => rig.List is not null);
        var list = rig.List!;
        // Makes a thumbnail a tenth of the view's height: with a height of 1024 the scale is 102.4
        // / 4096 = 0.025.
        float scale = 0.1f * list.scrollView.Size.Y / Side;
        for (int i = 0; i < count; i++)
        {
            // From the second item on, the offset is the full side less the scaled one: at a scale
            // of 0.025, 4096 - 102.4 = 3993.6.
            var (anchor, chaining, vertical, horizontal) = Previous.Below.Offset(i == 0 ? 0 : Side * (1 - scale));
            // The fields carry no names on the wire, so their order and widths must stay as the
            // application reads them.
            game.Send(Code.DialogItem, writer => writer
                .WriteString(Name(i)).WriteInt16(i).WriteByte((int)TextAnchor.MiddleCenter).WriteByte((int)Kind.imageButton)
                .WriteByte((int)anchor).WriteByte((int)chaining)
                .WriteFloatAsFixedPointBytes_20_12(vertical).WriteFloatAsFixedPointBytes_20_12(horizontal)
                .WriteFloatAsFixedPointBytes_20_12(scale).WriteFloatAsFixedPointBytes_20_12(scale));
        }

        game.SendItemsFlush();
        rig.WaitUntil(() => list.Items.Count == count);
        // Forty frames on each page give its pictures time to load and be drawn before the next is
        // scrolled to.
        for (int page = 0; page < list.pageScroller.numPages; page++)
        {
            for (int frame = 0; frame < 40; frame++)
            {
                rig.Step();
                peak = Math.Max(peak, Resident());
            }

            list.pageScroller.ScrollPageNext();
        }

        game.SendPageClose();
        // Lets the list go before the next dialog, whose first wait is only for a list to be
        // there.
        rig.Step(20);
    }

    /// <summary>
    /// Resident memory of the whole process, the simulated console included. A line "VmRSS: 123456
    /// kB" gives 123456 * 1024 = 126,418,944 bytes; without such a line the result is 0, which
    /// leaves a maximum as it was.
    /// </summary>
    private static long Resident()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
            }
        }

        return 0;
    }

    /// <summary>
    /// The WAV header takes 44 bytes and each sample two, so a tone has (15,900,000 - 44) / 2 =
    /// 7,949,978 samples.
    /// </summary>
    private const int SoundBytes = 15_900_000;

    /// <summary>A WAV of one tone, 16 bit samples in one channel, of <see cref="SoundBytes"/>.</summary>
    private static byte[] Tone(double frequency) => SampleSounds.Tone((SoundBytes - 44) / 2, frequency, 12000);
}
