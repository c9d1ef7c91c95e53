using Kesp.Halvo;
using Kesp.TestConsole;

namespace Kesp.Demo;

/// <summary>The files that the demo's applications send to a controller: pages written by hand, and what tools/art makes.</summary>
internal static class Content
{
    /// <summary>Adds the files of one folder of content/, and then those of its skin.</summary>
    public static GameAssets Load(string name, GameAssets assets)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "content", name);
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
