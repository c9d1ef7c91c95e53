/*
 * Checks that pages heavy with pictures or sounds stay within the memory bound and do not hold up
 * the frames. Both tests build a game in code, open and close its page ten times, and compare the
 * memory in use after each opening with that after the first. Pictures and sounds are counted in
 * the same PictureMemory. The picture test also measures what the frame's own thread decodes, and
 * the sound test listens to the device.
 */
using Kesp.Engine;
using Kesp.Harness;
using Kesp.TestConsole;

namespace Kesp.Tests;

/// <summary>A game's pages show pictures of the largest size and play long sounds.</summary>
public sealed class PagePictureJourneyTests : IDisposable
{
    private const int Thumbnails = 12, Sounds = 6;

    private readonly Rig rig = Rig.PlayingAsGuest();

    private ControllerSession Game => rig.Console.Controller;

    private PictureMemory Memory => rig.Scene.Pictures;

    public void Dispose() => rig.Dispose();

    [Fact]
    public void APageOfTwelveThumbnailsOfTheLargestPicturesShowsEveryOneWithinTheBoundAndOpensAgainWithWhatItRead()
    {
        // Every picture gets its own colour, so a missing or misplaced one is noticed. The last, i
        // = 11, has red 195 and green 77, so the casts to byte lose nothing.
        Color[] colors = [.. Enumerable.Range(0, Thumbnails).Select(i => Color.FromBytes((byte)(30 + 15 * i), (byte)(220 - 13 * i), 60))];
        var game = new GameAssets("com.example.album");
        string rows = "";
        for (int row = 0; row < 2; row++)
        {
            // Two rows of six pictures, each 50 wide, which is the grid the check of the pixels
            // below relies on.
            rows += $"<box direction='ltr'>{string.Concat(Enumerable.Range(6 * row, 6).Select(i => $"<image src='picture{i}.png' width='50'/>"))}</box>";
        }

        game.Add("album.orb", System.Text.Encoding.UTF8.GetBytes($"<page background_color='#000'>{rows}</page>"));
        foreach (var (i, color) in colors.Index())
        {
            game.Add($"picture{i}.png", GamePictureJourneyTests.SolidPng(color));
        }

        rig.Play(game);

        // The first picture of the window is painted whole, and is not counted.
        rig.Window.Paint();
        long heldAfterFirst = 0;
        for (int opening = 0; opening < 10; opening++)
        {
            Game.SendPage("album.orb");
            for (int frame = 0; frame < 30; frame++)
            {
                // The counter only grows, so the difference is what this one step and paint
                // decoded. The limit is 1,048,576 pixels, while a whole picture of 4096 by 4096
                // has sixteen times as many and would break it.
                long decodedBefore = Texture.PixelsDecodedOnThisThread;
                rig.Step();
                rig.Window.Paint();
                // The controller's own small pictures may be decoded in a frame; none of the page's.
                Assert.InRange(Texture.PixelsDecodedOnThisThread - decodedBefore, 0, 4096 * 4096 / 16);
                Assert.InRange(Memory.UsedBytes, 0, Memory.MaxBytes);
            }

            // Looks at the middle of each thumbnail: picture 7 is in column 1 of row 1, so at (75,
            // 75). All the missing ones are collected first, so the message names every one.
            var missing = colors.Index().Where(pair => PagePixel(25 + 50 * (pair.Index % 6), 25 + 50 * (pair.Index / 6)) != pair.Item)
                .Select(pair => pair.Index).ToList();
            Assert.True(missing.Count == 0, $"Pictures {string.Join(", ", missing)} of {Thumbnails} never show, opening {opening}.");
            // Only the first opening sets the measure. Any later growth would mean that pictures
            // are kept twice, and any drop that they were let go.
            heldAfterFirst = opening == 0 ? Memory.UsedBytes : heldAfterFirst;
            Assert.Equal(heldAfterFirst, Memory.UsedBytes);
            Game.SendPageClose();
            rig.Settle();
        }

        // Something must be kept between openings, but no more than an eighth of the bound for all
        // twelve.
        Assert.InRange(heldAfterFirst, 1, Memory.MaxBytes / 8);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void APageOfLongSoundsPlaysThemOnceTheyAreDecodedAndCountsThemInTheBound()
    {
        var game = new GameAssets("com.example.choir");
        string audio = string.Concat(Enumerable.Range(0, Sounds).Select(i => $"<audio id='voice{i}' src='voice{i}.wav' autoplay='true'/>"));
        game.Add("choir.orb", System.Text.Encoding.UTF8.GetBytes($"<page>{audio}</page>"));
        for (int i = 0; i < Sounds; i++)
        {
            // The tones run from 220 to 1,320 Hz in steps of 220, so no two files are alike.
            game.Add($"voice{i}.wav", Tone(seconds: 20, 220 * (i + 1)));
        }

        rig.Play(game);
        long keptAfterFirst = 0;
        for (int opening = 0; opening < 10; opening++)
        {
            Game.SendPage("choir.orb");
            rig.Settle();
            rig.Step(5);
            // One tone peaks at 16,000 of 32,767, just under 0.5, so at plain volume it takes more
            // than one sound at once to pass.
            Assert.True(rig.Device.Listen() > 0.5f, $"The sounds do not play, opening {opening}.");
            // The lower limit is the size of all six sounds fully decoded, at two bytes a sample:
            // less would mean that some are not counted.
            Assert.InRange(Memory.UsedBytes, Sounds * 20L * AudioMixer.SampleRate * sizeof(short), Memory.MaxBytes);
            keptAfterFirst = opening == 0 ? Memory.UsedBytes : keptAfterFirst;
            Assert.Equal(keptAfterFirst, Memory.UsedBytes);
            Game.SendPageClose();
            rig.Settle();
        }

        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// Takes page units and multiplies them by the density to find the texture's pixel, then goes
    /// one pixel further in: with a density of 2, (75, 75) becomes (151, 151).
    /// </summary>
    private Color PagePixel(int x, int y)
    {
        var flareOrb = rig.Root.flareOrb;
        return flareOrb.texture.GetPixel(x * flareOrb.Density + 1, y * flareOrb.Density + 1);
    }

    /// <summary>A WAV of one tone at half the loudest: 16 bit samples, one channel, at the mixer's rate.</summary>
    private static byte[] Tone(int seconds, double frequency) =>
        SampleSounds.Tone(seconds * AudioMixer.SampleRate, frequency, 16000);
}
