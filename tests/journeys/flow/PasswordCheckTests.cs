using Kesp.Harness;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>A password check takes seconds at the greatest cost that a console may send; held work stands for it here.</summary>
public class PasswordCheckTests
{
    [Theory]
    [InlineData("sleeps and wakes", "the account's own guid")]
    [InlineData("presses home twice", "the account's own guid")]
    [InlineData("sleeps and wakes", "a typed password")]
    [InlineData("presses home twice", "a typed password")]
    [InlineData("is signed out and chooses the account again", "the account's own guid")]
    public void ReEntriesWhileAPasswordIsCheckedWaitForThatOneCheck(string reEntry, string attempt)
    {
        using var rig = Screens.Reach(attempt == "a typed password" ? "password prompt" : "players");
        var work = rig.Root.backgroundWork;
        work.Hold();
        if (attempt == "a typed password")
        {
            rig.Enter(Screens.Password);
        }
        else
        {
            rig.Choose("Grace");
        }

        rig.Settle();
        for (int i = 0; i < 40; i++)
        {
            if (reEntry == "sleeps and wakes")
            {
                rig.System.Sleep();
                rig.Settle();
                rig.System.Awaken();
            }
            else if (reEntry == "presses home twice")
            {
                rig.PressHome();
                rig.PressHome();
            }
            else
            {
                rig.Send(Code.Account, (byte)PlayerAccountCode.SignOut);
                rig.WaitForPlayerList();
                rig.Choose("Grace");
            }

            rig.Settle();
        }

        Assert.Equal(("StatePasswordCheck", 1), (rig.State, work.numPending));
        work.Release();
        rig.Step(2);

        if (attempt == "a typed password")
        {
            Assert.Equal(("StateWelcome", true), (rig.State, rig.Root.isResidentSignedIn));
        }
        else
        {
            Assert.NotNull(rig.Keyboard);
            Assert.True(rig.Shows($"{rig.Text("Password for")} Grace"));
        }

        Assert.Equal(0, work.numPending);
    }
}
