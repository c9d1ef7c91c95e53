using Kesp.TestConsole;

namespace Kesp.Demo;

/// <summary>A game that is installed on the demo console.</summary>
/// <param name="Folder">Its folder of content/.</param>
internal sealed record Title(string Name, string Folder, Func<Tour, Activity> Start)
{
    public GameAssets Assets { get; } = Content.Load(Folder, new GameAssets($"com.kesp.demo.{Folder}"));
}
