/*
 * Turns designs into one skins.json. Save calls Make on each design, which writes its pictures and
 * returns its entry, and collects the translated names beside them. The list goes to the first
 * design's folder, so at least one design is needed.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Kesp.Art;

/// <summary>Makes the skins of one folder, and the file that lists them with their hint sets.</summary>
internal static class SkinCollection
{
    /// <summary>Without their regions, which every code falls back to.</summary>
    public static readonly string[] Languages = ["en", "es", "fr", "it", "de", "pt", "nl", "pl"];

    private static readonly JsonSerializerOptions Format = new()
    {
        WriteIndented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void Save(Studio studio, string[] collectionNames, JsonArray hints, params SkinDesign[] designs)
    {
        var skins = new JsonArray();
        var names = new JsonObject { ["GameName"] = Translations(collectionNames) };
        foreach (var design in designs)
        {
            var skin = design.Make(studio);
            skin.Insert(0, "nameLocKey", design.Key);
            skins.Add(skin);
            names[design.Key] = Translations(design.Names);
        }

        var collection = new JsonObject { ["skins"] = skins, ["hints"] = hints, ["Localization"] = names };
        // Puts arrays of exactly two strings, such as a code and its name, on one line.
        string pairsOnOneLine = Regex.Replace(collection.ToJsonString(Format), """\[\s+("[^"]*"),\s+("[^"]*")\s+\]""", "[$1, $2]");
        studio.Save($"{designs[0].Destination}/skins.json", Encoding.UTF8.GetBytes(pairsOnOneLine + "\n"));
    }

    /// <summary>
    /// Zip stops at the shorter list, so a lone name is stored for "en" only.
    /// </summary>
    private static JsonArray Translations(string[] texts) => [.. Languages.Zip(texts, (code, text) => new JsonArray(code, text))];
}
