using Kesp.Harness;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>
/// The project's test console as it is out of the box, keeping its channel across travels: its event ids and packet ids run
/// on from the home's into the game's.
/// </summary>
public sealed class TravelOnAPersistentChannelTests
{
    /// <summary>
    /// A guest is ready at home, and the home sends the given number of events more (player counts); then the console
    /// launches a game, which introduces itself with a few events at once. The player is ready in the game within 5 s of the
    /// launch, as after a short stay at home: how many packets the home sent before says nothing of the game's.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(70)]
    public void ThePlayerIsReadyInTheGameAsPromptlyAfterALongStayAtHome(int numHomeEvents)
    {
        using var rig = new Rig();
        rig.SignInAsGuest();
        for (int n = 0; n < numHomeEvents; n++)
        {
            rig.Console.Send(Code.PlayerCount, (byte)(100 + (n % 100)));
        }

        rig.Wait(1);
        var launched = rig.Device.Clock.GetUtcNow();
        rig.System.Launch(Games.WithPages(), "Test Game");
        rig.WaitUntil(
            () => !rig.System.IsTravelling && rig.Root.isAppConnected && rig.State == "StateReady"
                && rig.Root.controllerAssetsClient.hasAllAssets,
            60);

        double seconds = (rig.Device.Clock.GetUtcNow() - launched).TotalSeconds;
        Assert.True(seconds <= 5, $"ready in the game {seconds:F1} s after the launch");
    }
}
