using System.Text;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A blob's data packet is the code 6 and its data; whatever kind of server its first byte says it comes from, a console whose
/// channels start afresh with each application gets its downloads through, home and game alike.
/// </summary>
public sealed class BlobDataOfEitherKindTests
{
    [Theory]
    [InlineData(false)] // the bare code, from the home application too
    [InlineData(true)] // the home application's kind, from the game too
    public void EveryDownloadCompletesWhateverKindItsDataPacketsCarry(bool fromSystem)
    {
        var options = new ConsoleOptions { BlobPacketsFromSystem = fromSystem }.Without(NodeCaps.PersistentConnection);
        using var rig = new Rig(options);
        rig.System.Home.Add("menu.orb", Encoding.UTF8.GetBytes("<page><text>Home</text></page>"), ControllerAssetKind.requiredForPlay);
        rig.SignInAsGuest();
        Assert.True(rig.Root.controllerAssetsClient.hasAllAssets, "the home application's download");

        rig.Play(Games.WithPages());
        rig.System.Exit();
        rig.WaitUntil(
            () => !rig.System.IsTravelling && rig.Root.isAppConnected && rig.State == "StateReady"
                && rig.Root.controllerAssetsClient.hasAllAssets, 60, "the way home");
        Assert.Equal(PackageIds.Home, rig.Root.controllerAssetsClient.appIdentifier);
    }
}
