using System.Text;
using Kesp.Halvo;
using Kesp.TestConsole;

namespace Kesp.Tests;

/// <summary>Games for the console to travel to.</summary>
internal static class Games
{
    /// <summary>A pace at which each of the large files takes four seconds.</summary>
    public const int SlowBytesPerSecond = LargeFileBytes / 4;

    private const int LargeFileBytes = 80_000;

    /// <summary>One with nothing to download.</summary>
    public static GameAssets Bare(string name = "bare") => new("com.example." + name);

    public static GameAssets WithPages(string name = "pages", bool hasGoodbye = true)
    {
        var game = Bare(name).Add("splash.orb", Page("Splash of " + name), ControllerAssetKind.requiredForSplash);
        game.Add("play.orb", Page("Playing " + name), ControllerAssetKind.requiredForPlay);
        return hasGoodbye ? game.Add("goodbye.orb", Page("Goodbye from " + name), ControllerAssetKind.requiredForPlay) : game;
    }

    /// <summary>One whose splash shows after the first of three large files, and which can be played after the second.</summary>
    public static GameAssets Large() => Bare("large")
        .Add("splash.orb", Page("Splash of large"), ControllerAssetKind.requiredForSplash)
        .Add("title.bin", new byte[LargeFileBytes], ControllerAssetKind.requiredForPlay)
        .Add("board.bin", new byte[LargeFileBytes])
        .Add("extra.bin", new byte[LargeFileBytes], ControllerAssetKind.transient);

    private static byte[] Page(string text) => Encoding.UTF8.GetBytes($"""
        <page background_color="#27485E" color="#FFFFFF" text_align="center" vertical_align="middle">
          <text id="title" font_size="24">{text}</text>
        </page>
        """);
}
