/*
 * Takes a fresh rig from the splash through the player list to a guest's first button press.
 */
using Kesp.Harness;

namespace Kesp.Tests;

public class FirstRunTests
{
    [Fact]
    public void AGuestGetsFromTheSplashToPlayingWithoutAnError()
    {
        using var rig = new Rig();
        rig.Wait(1);
        rig.Screenshot("splash");
        rig.WaitForPlayerList();
        rig.Screenshot("players");
        rig.SignInAsGuest();
        rig.Send(Halvo.RemoteEvent.Code.SetNumButtons, 2);

        // Not lifted, so the console's last state still has the button down.
        rig.Press(rig.SoftButton(4));

        rig.Screenshot("playing");
        Assert.True(rig.Console.LastState.ActionButton(0));
        Assert.Empty(rig.Log.Errors);
    }
}
