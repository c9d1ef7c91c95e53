using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Kesp.Art;

/// <summary>The "System" collection: its skins, its hint sets and the file that lists them.</summary>
internal sealed class SystemSkins : ISubject
{
    /// <summary>Without their regions, which every code falls back to.</summary>
    public static readonly string[] Languages = ["en", "es", "fr", "it", "de", "pt", "nl", "pl"];

    private static readonly string[] CollectionNames =
        ["System", "Sistema", "Système", "Sistema", "System", "Sistema", "Systeem", "System"];

    private static readonly JsonSerializerOptions Format = new()
    {
        WriteIndented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public string Name => "skins";

    public void Make(Studio studio)
    {
        SkinDesign[] designs = [new IvoryMarble(), new NorthernLights(), new WalnutBrass(), new PaperSunset()];
        var skins = new JsonArray();
        var names = new JsonObject { ["GameName"] = Translations(CollectionNames) };
        foreach (var design in designs)
        {
            var skin = design.Make(studio);
            skin.Insert(0, "nameLocKey", design.Key);
            skins.Add(skin);
            names[design.Key] = Translations(design.Names);
        }

        var collection = new JsonObject { ["skins"] = skins, ["hints"] = HintIcons.Make(studio), ["Localization"] = names };
        string pairsOnOneLine = Regex.Replace(collection.ToJsonString(Format), """\[\s+("[^"]*"),\s+("[^"]*")\s+\]""", "[$1, $2]");
        studio.Save($"{SkinDesign.Folder}/skins.json", Encoding.UTF8.GetBytes(pairsOnOneLine + "\n"));
    }

    private static JsonArray Translations(string[] texts) => [.. Languages.Zip(texts, (code, text) => new JsonArray(code, text))];
}
