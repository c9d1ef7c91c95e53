/*
 * Saves four designs and the hint icons as one collection, under eight names in the same language
 * order as those in WalnutBrass.
 */
namespace Kesp.Art;

/// <summary>The "System" collection, which comes with the application.</summary>
internal sealed class SystemSkins : ISubject
{
    private static readonly string[] Names = ["System", "Sistema", "Système", "Sistema", "System", "Sistema", "Systeem", "System"];

    public string Name => "skins";

    public void Make(Studio studio) => SkinCollection.Save(
        studio, Names, HintIcons.Make(studio), new IvoryMarble(), new NorthernLights(), new WalnutBrass(), new PaperSunset());
}
