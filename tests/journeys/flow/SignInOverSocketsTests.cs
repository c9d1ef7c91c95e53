using Kesp.Harness;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>Sign-ins over real loopback sockets, with the hash on the thread pool while frames lag.</summary>
public class SignInOverSocketsTests
{
    [Fact]
    public void AGuestIsSignedInWhileACheckThatWasLeftStillRuns()
    {
        using var rig = new SocketRig();
        rig.AddAccount("Ada");
        var sent = AccountEvents.Record(rig);
        rig.WaitForPlayerList();
        (rig.LagGap, rig.LongestLag) = (6, TimeSpan.FromMilliseconds(200));
        rig.Root.backgroundWork.Hold();
        rig.Choose("Ada");
        rig.Root.backgroundWork.StopHolding();
        rig.Send(Code.Account, (byte)PlayerAccountCode.SignOut);
        rig.WaitForPlayerList();
        rig.Choose("Guest...");
        rig.Choose("Player1");
        rig.WaitForState("StateReady", seconds: 10);
        rig.Root.backgroundWork.Release();
        rig.Wait(0.5);

        Assert.True(rig.NumLags > 0);
        Assert.Equal(("StateReady", "Player_1"), (rig.State, Assert.Single(AccountEvents.SignIns(sent))));
        string hash = Assert.Single(AccountEvents.Creations(sent)).Hash;
        Assert.Equal(hash, rig.System.Accounts.Accounts.Single(account => account.Guid == "Player_1").PasswordHash);
        Assert.Equal(hash, rig.Root.playerAccounts!.GetLocalPlayer("Player_1")!.passwordHash);
    }
}
