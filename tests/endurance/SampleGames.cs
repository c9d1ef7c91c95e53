using System.Text;
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Halvo.ControllerAssetKind;

namespace Kesp.Tests;

/// <summary>The games of the endurance run, with pages, pictures, a sound and a skin made of the packaged files.</summary>
internal sealed class SampleGames(PackagedFiles files, Random random, IReadOnlyList<string> badNames)
{
    public const string Cards = "com.example.cards", Race = "com.example.race", Damaged = "com.example.damaged";
    public const string Page = "table.orb";

    /// <summary>Those of the page, and some for copies.</summary>
    public static readonly string[] ElementIds =
        ["table", "title", "row", "card", "face", "label", "ding", "copy1", "copy2", "copy3"];

    private const string Table = """
        <page id="table" background_color="#101826" color="#F6F1E7" padding="12" text_align="center">
          <text id="title" data_lang="title" font_size="20">Pick {0} card</text>
          <box id="row" direction="ltr" margin_top="12" overflow="hidden">
            <box id="card" margin="4" padding="6" background_color="#1BA4B8" border_radius="8">
              <hover background_color="#EACA8A"/>
              <image id="face" src="card.png" width="40"/>
              <text id="label">Ace</text>
            </box>
          </box>
          <audio id="ding" src="ding.wav" autoplay="true"/>
          <string key="title" lang="de-de">Wähle {0} Karte</string>
        </page>
        """;

    private const string Skins = """
        {
          "skins": [{ "nameLocKey": "Felt", "landscape": "felt.png", "disc": "felt.png", "discRadius": 0.4, "screenBorderWidth": 12,
            "buttonNormal": "felt.png", "isButton9Slice": true, "buttonSliceL": 10, "tsFrameImage": "felt.png", "tsFrameL": 10 }],
          "hints": [{ "id": 1, "buttons": ["felt.png", "", "felt.png"], "disc": "felt.png", "tintDisc": true }],
          "Localization": { "GameName": [["en-us", "Cards"]], "Felt": [["en", "Felt"]] }
        }
        """;

    private readonly (string Name, byte[] Bytes, ControllerAssetKind Kind)[] assets =
    [
        ("splash.orb", "<page><text>Welcome</text></page>"u8.ToArray(), requiredForSplash),
        (Page, Encoding.UTF8.GetBytes(Table), requiredForPlay),
        ("card.png", files.ReadAllBytes("packaged/Dialogs/locked.png"), requiredForPlay),
        ("ding.wav", files.ReadAllBytes("sounds/attend.wav"), regular),
        ("pause.orb", """<page><text id="name"/></page>"""u8.ToArray(), regular),
        ("goodbye.orb", "<page><text>Goodbye</text></page>"u8.ToArray(), regular),
        ("felt.png", files.ReadAllBytes("packaged/Skins/hint-jump.png"), skin),
        ("skins.json", Encoding.UTF8.GetBytes(Skins), skin),
    ];

    public GameAssets Plain => Build(Race, assets[..3]);

    /// <summary>A game with everything, or a plain one; either may have been updated since it last ran.</summary>
    public GameAssets Sound() => (random.OneIn(2) ? Build(Cards, assets) : Plain).Add("news.txt", [(byte)random.Next(2)]);

    /// <summary>A game with damaged files and kinds, and with names that try to lead out of the cache.</summary>
    /// <remarks>It does have an identifier: without one its start would not count as announced.</remarks>
    public GameAssets Hostile() => Build(
        random.OneIn(4) && random.Pick(badNames) is { Length: > 0 } badName ? badName : Damaged,
        assets.Select(asset => (
            random.OneIn(8) ? random.Pick(badNames) : asset.Name,
            random.OneIn(3) ? random.Damage(asset.Bytes) : asset.Bytes,
            random.OneIn(8) ? random.Pick<ControllerAssetKind>() : asset.Kind)));

    private static GameAssets Build(
        string identifier, IEnumerable<(string Name, byte[] Bytes, ControllerAssetKind Kind)> content) =>
        content.Aggregate(new GameAssets(identifier), (game, asset) => game.Add(asset.Name, asset.Bytes, asset.Kind));
}
