/*
 * Checks the extension methods for strings, bytes, numbers, colours and rectangles against fixed
 * results. Most tests are tables of input and expected output that need no scene; the rectangle
 * test builds a Stage for a screen to lay out on, and the warning test captures the log. The cases
 * sit at the edges, such as overflow, empty input, ranges past the end and foreign cultures.
 */
using Kesp.Engine;
using Kesp.Extensions;
using Kesp.Harness;

namespace Kesp.Tests;

public sealed class ExtensionTests
{
    /// <summary>
    /// The hash multiplies by 31 and adds the next character: "abc" gives (97 * 31 + 98) * 31 + 99
    /// = 96354. It wraps at 32 bits, and 0x80000000 checks that the top bit survives as an unsigned
    /// value.
    /// </summary>
    [Theory]
    [InlineData("abc", 96354u)]
    [InlineData("hello world", 0x6AEFE2C4u)]
    [InlineData("polygenelubricants", 0x80000000u)]
    [InlineData("i", 105u)]
    [InlineData(Halvo.RemoteEvent.BlobSource.micStream, Halvo.RemoteEvent.BlobSource.hashLcOfMicStream)]
    public void HashesAreTheConsolesInEveryLanguage(string name, uint hash)
    {
        // Turkish lowers "I" to a dotless letter, so a culture-bound HashLC would miss 105 for
        // "i".
        using var culture = new CultureScope("tr-TR");
        string upper = name.ToUpperInvariant();
        // The brackets would spoil the hash if the start or the length were ignored.
        byte[] bytes = System.Text.Encoding.ASCII.GetBytes($"[{name}]");
        Assert.Equal([hash, hash, hash], [name.Hash(false), upper.HashLC(), bytes.Hash(1, name.Length)]);
        Assert.NotEqual(hash, upper.Hash(false));
    }

    [Fact]
    public void NoNameHashesToZeroWithAWarning()
    {
        using var log = new LogCapture();
        Assert.Equal((0u, 0u), (StringExtension.HashLC(null), "".HashLC()));
        Assert.Equal(["null string.", "empty string."], log.Warnings.Select(line => line.Split("called with ")[1]));
    }

    /// <summary>
    /// The euro sign takes three bytes, so "a€" needs four and loses the whole sign at three. A
    /// surrogate pair takes four and is kept or dropped as one.
    /// </summary>
    [Fact]
    public void ATextIsCutToItsBytesOfUtf8BetweenCharacters()
    {
        // A lone surrogate is sent as the three bytes of the replacement character.
        (string Text, int MaxBytes, string Cut)[] cases =
        [
            ("abc", 3, "abc"), ("abc", 2, "ab"), ("a€", 4, "a€"), ("a€", 3, "a"), ("a€", 1, "a"),
            ("\U0001F600b", 5, "\U0001F600b"), ("\U0001F600b", 3, ""), ("a\uD83Db", 4, "a\uD83D"), ("a\uD83Db", 3, "a"), ("", 0, ""),
        ];
        Assert.All(cases, sample =>
        {
            Assert.Equal(sample.Cut, sample.Text.CutToUtf8Bytes(sample.MaxBytes));
            Assert.True(System.Text.Encoding.UTF8.GetByteCount(sample.Cut) <= sample.MaxBytes);
        });
    }

    /// <summary>
    /// Big-endian 16-bit words are summed, carries folded back and the result inverted. An odd last
    /// byte is the high half of a word: 6162 + 6300 = C462, inverted 3B9D. FFFF + FFFF + 0001 =
    /// 1FFFF needs two folds, to 10000 and then 1. Length 0 means the whole array.
    /// </summary>
    [Theory]
    [InlineData("616263", 0, 0x3B9D)]
    [InlineData("61626364", 3, 0x3B9D)]
    [InlineData("", 0, 0xFFFF)]
    [InlineData("FFFFFFFF", 0, 0)]
    [InlineData("FFFFFFFF0001", 0, 0xFFFE)]
    [InlineData("0001F203F4F5F6F7", 0, 0x220D)]
    public void InternetChecksum(string hex, int length, uint sum) =>
        Assert.Equal(sum, Convert.FromHexString(hex).CalculateInternetChecksum(length));

    /// <summary>
    /// The end is exclusive, 0 stands for the end of the data, and one past it is cut back. A start
    /// outside the data gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0, "<null>")]
    [InlineData("", 0, 0, "<empty>")]
    [InlineData("0AFF", 0, 0, "0A FF ")]
    [InlineData("0AFF", 1, 9, "FF ")]
    [InlineData("0AFF", 0, 1, "0A ")]
    [InlineData("0AFF", 2, 0, "")]
    [InlineData("0AFF", -1, 0, "")]
    public void PacketDumps(string? hex, int start, int end, string dump) =>
        Assert.Equal(dump, (hex is null ? null : Convert.FromHexString(hex)).ToHexUpperDump(start, end));

    [Fact]
    public void DigitsAreCutOrFilledToTheirNumber()
    {
        // Surplus high digits are cut, so 0xABC becomes "bc". Missing ones are filled with the
        // sign, so -1 is F even past its eight digits.
        Assert.Equal(
            ["00FF", "FFFFFFFFFF", "bc", "0101", "17", ""],
            [255.ToHexUpper(4), (-1).ToHex(10), 0xABC.ToHexLower(2), 5.ToBinary(4), 15.ToOctal(2), 1.ToHex(-1)]);
        Assert.Throws<ArgumentException>("bitsPerDigit", () => 1.ToStringBitsPerDigit(1, 0, "01"));
        Assert.Throws<ArgumentException>("digits", () => 1.ToStringBitsPerDigit(1, 32, "01"));
    }

    [Fact]
    public void ColoursKeepTheirChannelsApart()
    {
        var color = 0x1BA4B880u.ColorOfRgbaUint32();
        Assert.Equal(Color.FromBytes(0x1B, 0xA4, 0xB8, 0x80), color);
        Assert.Equal((0x801BA4B8u, "1BA4B8", "1BA4B880"), (color.ArgbU32(), color.HexRGB(), color.HexRGBA()));
        // Red, green and blue weigh 0.299, 0.587 and 0.114; alpha does not count.
        Assert.Equal(0.4914f, color.Brightness(), 1e-3f);
    }

    [Fact]
    public void ResizingAStretchedRectangleKeepsItsPivotInPlace()
    {
        using var stage = new Stage();
        var rect = stage.Scene.Screen.CreateChild("Panel").UiRect;
        rect.Pivot = new Vector2(0.25f, 1);
        rect.Fill(10);
        var pivot = rect.LocalPosition;
        rect.SetWidth(100);
        Assert.Equal((new Vector2(100, 572), pivot), (rect.Size, rect.LocalPosition));
        rect.SetTop(30);
        // The height of 572 with two margins of 10 means a screen of 592. A top margin of 30 puts
        // the upper edge at 592 - 30 = 562 and leaves the lower one alone.
        Assert.Equal((10, 562), (rect.WorldBounds.Y, rect.WorldBounds.YMax));
    }

    [Fact]
    public void TextsSplitOutsideQuotesAndSurviveEscaping()
    {
        Assert.Equal(["a", "\"b|c\"", "d"], "a|\"b|c\"|d".SplitIgnoringDelimInQuotes('|'));
        Assert.Equal(["a", "\"b\nc\",d"], "a\r\n\"b\nc\",d".SplitByNewlineIgnoringNewlineInQuotes());
        // An illegal character becomes the mark and its index in the list, so "/" is %0 and ":" is
        // %1, while the mark itself is doubled. Decoding drops a lone mark at the end.
        Assert.Equal("a%1b%%%0", "a:b%/".EncodeIllegalChars('%', "/:"));
        Assert.Equal("a:b%/", "a%1b%%%0%".DecodeIllegalChars('%', "/:"));
        Assert.Equal(new DateTime(2024, 2, 29), " 2024-02-29 ".ToDate("yyyy-MM-dd"));
        Assert.Null("2023-02-29".ToDate("yyyy-MM-dd"));
    }
}
