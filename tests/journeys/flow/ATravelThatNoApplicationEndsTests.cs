using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>
/// A console without a persistent connection announces a launch that no application follows, as a home left behind does when
/// its resent announcement is taken in the place of the next home's own event: once the link has been suspended for a minute
/// the controller gives the travel up, finds the console again, and the player can sign in and play at home. A launch that
/// takes most of that minute still ends in the game.
/// </summary>
public sealed class ATravelThatNoApplicationEndsTests
{
    [Fact]
    public void TheControllerComesBackToTheConsolesHomeWithinAMinute()
    {
        using var rig = new Rig(new ConsoleOptions().Without(NodeCaps.PersistentConnection));
        rig.SignInAsGuest();
        AnnounceALaunch(rig.Console);
        rig.WaitForState("StateSuspendedAppTravel");
        double announced = rig.Console.Now;

        rig.WaitForState("StateSignIn", 90);
        Assert.InRange(rig.Console.Now - announced, 60, 80);
        rig.Settle();
        Assert.True(rig.Root.isServerTheSystemMenu);
        rig.Choose(rig.Text("Guest") + "...");
        rig.Choose(rig.Root.GetAnonymousDisplayName());
        rig.WaitForState("StateReady");
        Assert.True(rig.Root.isAppConnected);
        Assert.Empty(rig.Log.Exceptions);
    }

    [Fact]
    public void ALaunchThatTakesMostOfAMinuteEndsInTheGame()
    {
        using var rig = new Rig(new ConsoleOptions().Without(NodeCaps.PersistentConnection));
        rig.SignInAsGuest();
        var game = Games.WithPages();
        rig.System.TravelSeconds = 50;
        rig.System.Launch(game, "Test Game");
        rig.WaitUntil(
            () => !rig.System.IsTravelling && rig.Root.isAppConnected && rig.State == "StateReady"
                && rig.Root.gameIdentifierName == game.Identifier,
            70);
        Assert.False(rig.Log.Has("Connection changed from 'Suspended' to  'Disconnected'"));
        Assert.Empty(rig.Log.Exceptions);
    }

    [Fact]
    public void TheControllerComesBackToTheConsolesHomeOverALossyWayWithAFrameThatLags()
    {
        using var rig = new SocketRig(new ConsoleOptions().Without(NodeCaps.PersistentConnection), seed: 5);
        rig.SignInAsGuest();
        rig.LagGap = 30;
        rig.LongestLag = TimeSpan.FromMilliseconds(150);
        rig.Console.Conditions = new NetworkConditions(Loss: 0.1, Duplication: 0.1, Delay: 0.03, Jitter: 0.02);
        rig.StartConsoleThread();
        rig.ConsoleThread.Post(AnnounceALaunch);
        rig.RunUntil(() => rig.State == "StateSuspendedAppTravel", TimeSpan.FromSeconds(10), () => $"the travel, since {rig.State}");
        rig.RunUntil(() => rig.State == "StateSignIn", TimeSpan.FromSeconds(150), () => $"the player list, since {rig.State}");
        Assert.True(rig.Root.isServerTheSystemMenu && rig.Root.isAppConnected);
        Assert.Empty(rig.Log.Exceptions);
        rig.ConsoleThread.ThrowIfFailed();
    }

    /// <summary>The home application's announcement of a game that it never starts.</summary>
    private static void AnnounceALaunch(SimulatedConsole console)
    {
        var game = Games.WithPages();
        console.Send(Code.StateOfConsole, writer => writer.WriteByte((int)ConsoleState.PreLaunchGame)
            .WriteString(game.Identifier).WriteUint32(game.DirectoryHash).WriteString("Test Game"));
    }
}
