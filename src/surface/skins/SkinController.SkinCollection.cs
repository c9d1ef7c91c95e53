/*
 * Loads a folder's skins.json into skins, hints, pictures and localized names, all within the
 * constructor. Read parses the file into a Content, or returns null, which leaves the collection
 * empty and not isValid; callers must check that, as nothing is thrown for unreadable or malformed
 * files. Names go into one dictionary, from which GetName later answers for both the collection
 * and its skins.
 */
using System.Text.Json;
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class SkinController
{
    /// <summary>The skins and hints of one folder, as its skins.json lists them, with their pictures and their names.</summary>
    public sealed class SkinCollection
    {
        private const string GameNameKey = "GameName", UnknownName = "?";

        /// <summary>
        /// The web defaults match property names without regard to case.
        /// </summary>
        private static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web)
        {
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
        };

        /// <summary>
        /// Languages are lower-cased both when stored and when looked up; keys must match exactly.
        /// </summary>
        private readonly Dictionary<(string? Key, string Language), string> dictLocalization = [];

        /// <summary>Reads the file and its pictures. A file that makes no sense leaves the collection without a name.</summary>
        public SkinCollection(string filePathJson, string systemFolderPath)
        {
            if (Read(filePathJson) is not { } content)
            {
                return;
            }

            // Null entries in the file's lists are dropped, and a missing list becomes an empty
            // one. Indexes into skins therefore count only the entries that remain.
            skins = [.. content.skins?.OfType<Skin>() ?? []];
            hints = [.. content.hints?.OfType<HintIcons>() ?? []];
            // For "/games/chess/skins.json" the folder path is "/games/chess" and the collection's
            // name "chess".
            folderPath = Path.GetDirectoryName(Path.GetFullPath(filePathJson))!;
            collectionName = Path.GetFileName(folderPath);
            // Needs skins and folderPath, so it must come after both are set.
            AddLocalizationEntriesFromJSON(content.Localization);
            var pictures = new SkinPictures(folderPath, systemFolderPath);
            Array.ForEach(skins, skin => skin.PullSpritesFromFile(pictures));
            Array.ForEach(hints, hint => hint.PullSpritesFromFile(pictures));
            // Read after both passes, so that the hints' pictures are included; ReleaseUnshown
            // relies on this list to let go of a dropped collection's pictures.
            textures = [.. pictures.Textures];
        }

        public Skin[] skins { get; } = [];

        public HintIcons[] hints { get; } = [];

        public string folderPath { get; } = "";

        /// <summary>The name of the folder: "System", or a game's identifier.</summary>
        public string collectionName { get; } = "";

        public bool isValid => collectionName.Length > 0;

        /// <summary>The pictures of its skins and hints, each once.</summary>
        internal Texture[] textures { get; } = [];

        /// <summary>One of its skins shows.</summary>
        public bool isInUse => Array.Exists(skins, skin => skin.isInUse);

        /// <summary>
        /// The first hint wins if ids repeat. Null for an unknown id makes SetHint clear the icons.
        /// </summary>
        public HintIcons? GetHintIconsById(int id) => Array.Find(hints, hint => hint.id == id);

        public string GetLocalizedCollectionName(string langCode) => GetName(GameNameKey, langCode);

        public string GetLocalizedSkinName(int indexSkin, string langCode) => GetName(skins[indexSkin].nameLocKey, langCode);

        public override string ToString() => collectionName;

        /// <summary>Far more than the skins of any game take.</summary>
        private const int MaxCollectionBytes = 4 * 1024 * 1024;

        private static Content? Read(string path)
        {
            // Declared outside the try so that the last warning can quote it; it is still empty if
            // reading itself failed.
            string text = "";
            try
            {
                using (var reader = new StreamReader(new MemoryStream(CacheFile.Read(path, MaxCollectionBytes)), System.Text.Encoding.UTF8))
                {
                    text = reader.ReadToEnd();
                }

                // A file that holds just the JSON literal null deserializes to null and ends in
                // the warning below.
                if (JsonSerializer.Deserialize<Content>(text, JsonOptions) is { } content)
                {
                    return content;
                }
            }
            catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
            {
                CondLog.Debug.LogWarning("'{0}' is unreadable: {1}", path, exception.Message);
            }

            CondLog.Debug.LogWarning("Bad Jason file:" + text);
            return null;
        }

        private void AddLocalizationEntriesFromJSON(JsonElement localization)
        {
            // A file without the key leaves the element Undefined, which is caught here too. The
            // skins still load, but their names come out as "?".
            if (localization.ValueKind != JsonValueKind.Object)
            {
                CondLog.Debug.LogError("Missing 'Localization' object in : '" + folderPath + "/skin.json'");
                return;
            }

            foreach (string? key in skins.Select(skin => skin.nameLocKey).Prepend(GameNameKey))
            {
                if (!TryAddNames(key, localization))
                {
                    CondLog.Debug.LogError("Skin Localization not found for '" + key + "'!");
                }
            }
        }

        /// <summary>A key holds pairs of a language code and a text; the first for a language counts.</summary>
        private bool TryAddNames(string? key, JsonElement localization)
        {
            try
            {
                if (key is null || !localization.TryGetProperty(key, out var pairs))
                {
                    return false;
                }

                // Expects a shape such as [["en", "Chess"], ["de", "Schach"]]. Any other shape
                // throws before a name is added, and the key is reported as not found.
                foreach (var pair in pairs.Deserialize<string?[]?[]>(JsonOptions) ?? [])
                {
                    // Skips pairs that are null, too short or have a null part, and ignores
                    // anything after the second text.
                    if (pair is [{ } language, { } text, ..])
                    {
                        dictLocalization.TryAdd((key, language.ToLowerInvariant()), text);
                    }
                }

                return true;
            }
            catch (Exception exception) when (exception is JsonException or InvalidOperationException)
            {
                return false;
            }
        }

        private string GetName(string? key, string langCode)
        {
            if (dictLocalization.TryGetValue((key, langCode.ToLowerInvariant()), out string? name))
            {
                return name;
            }

            string fallback = Localized.FallbackLanguagCode(langCode);
            // Tries the fallback language in turn until a code is its own fallback, then gives
            // "?". The chain of fallbacks must end in such a code, or the recursion would not
            // stop.
            return fallback == langCode ? UnknownName : GetName(key, fallback);
        }

        /// <summary>
        /// Localization stays raw JSON so that one badly shaped name costs only that name, not the
        /// whole file.
        /// </summary>
        private sealed record Content(Skin?[]? skins, HintIcons?[]? hints, JsonElement Localization);
    }
}
