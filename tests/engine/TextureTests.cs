/*
 * Compares the ways in which Texture puts off or repeats decoding with Decode, which serves as the
 * measure for size and pixels. The pictures are real files from the assets folder beside the test
 * program.
 */
using Kesp.Engine;

namespace Kesp.Tests;

public class TextureTests
{
    [Theory]
    [InlineData("scene/halvo-logo.png")]
    [InlineData("packaged/Skins/ivorymarble-landscape.jpg")]
    public void APictureDecodedLaterIsTheSameAndOneCutShortIsRefusedAtOnce(string path)
    {
        byte[] file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", path));
        Texture now = Texture.Decode(file)!, later = Texture.DecodeLater(file)!;

        Assert.Equal(now.Size, later.Size);
        Assert.True(now.Pixels.SequenceEqual(later.Pixels));
        Assert.Null(Texture.DecodeLater(file[..(file.Length / 2)]));

        // With its middle missing, only decoding can tell.
        var hollow = Texture.DecodeLater([.. file[..1000], .. file[^8..]])!;
        // The start and end of the file pass the first check, so the damage comes out only when
        // Pixels is read, which must still give a buffer of full length.
        Assert.Equal(now.PixelHeight, hollow.PixelHeight);
        Assert.Equal(now.Pixels.Length, hollow.Pixels.Length);
    }

    [Fact]
    public void APictureCheckedWholeLetsItsPixelsGoAndDecodesThemAgainAfterARelease()
    {
        byte[] file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "packaged/Skins/ivorymarble-landscape.jpg"));
        var now = Texture.Decode(file)!;
        // The delegate hands over the file's bytes again for later decoding. Reading Size does not
        // decode, so IsDecoded is still false.
        var whole = Texture.DecodeWhole(file, () => file)!;
        Assert.Equal((now.Size, false), (whole.Size, whole.IsDecoded));

        whole.DecodeNow();
        Assert.True(whole.IsDecoded);
        whole.Release();
        Assert.False(whole.IsDecoded);
        // Reading Pixels after Release decodes once more without a call to DecodeNow.
        Assert.True(now.Pixels.SequenceEqual(whole.Pixels));
    }
}
