using System.Xml.Linq;
using Kesp.Halvo;
using Kesp.TestConsole;

namespace Kesp.Demo;

/// <summary>The files that the demo's applications send to a controller: pages written by hand, and what tools/art makes.</summary>
internal static class Content
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The pages' file names and their elements' ids, of which a controller reports only hashes.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        .. from page in Directory.GetFiles(Root, "*.orb", SearchOption.AllDirectories)
           from name in XDocument.Load(page).Descendants().Attributes("id").Select(id => id.Value).Append(Path.GetFileName(page))
           select name,
    ];

    /// <summary>Adds the files of one folder of content/, and then those of its skin.</summary>
    public static GameAssets Load(string name, GameAssets assets)
    {
        string folder = Path.Combine(Root, name);
        Add(folder, ControllerAssetKind.requiredForPlay);
        Add(Path.Combine(folder, "skin"), ControllerAssetKind.skin);
        return assets;

        void Add(string source, ControllerAssetKind kind)
        {
            foreach (string file in (Directory.Exists(source) ? Directory.GetFiles(source) : []).Order(StringComparer.Ordinal))
            {
                assets.Add(Path.GetFileName(file), File.ReadAllBytes(file), kind);
            }
        }
    }
}
