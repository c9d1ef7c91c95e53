/*
 * Signs guests in while work from an earlier, abandoned sign-in or update is still pending, and
 * checks that the late result does not reach the guest. Both tests hold one piece of work, leave
 * it, sign in as Player1 and release it at a chosen moment. AccountEvents records the traffic that
 * the assertions compare.
 */
using Kesp.Harness;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>Sign-ins over real loopback sockets, with the hash on the thread pool while frames lag.</summary>
public class SignInOverSocketsTests
{
    /// <summary>
    /// The password check for Ada is the abandoned work here; it is released once the guest is
    /// ready.
    /// </summary>
    [Fact]
    public void AGuestIsSignedInWhileACheckThatWasLeftStillRuns()
    {
        using var rig = new SocketRig();
        rig.AddAccount("Ada");
        var sent = AccountEvents.Record(rig);
        rig.WaitForPlayerList();
        (rig.LagGap, rig.LongestLag) = (6, TimeSpan.FromMilliseconds(200));
        // Holding covers only the time of Ada's choice: her check stays held after StopHolding,
        // while the guest's hash can run.
        rig.Root.backgroundWork.Hold();
        rig.Choose("Ada");
        rig.Root.backgroundWork.StopHolding();
        rig.Send(Code.Account, (byte)PlayerAccountCode.SignOut);
        rig.WaitForPlayerList();
        rig.Choose("Guest...");
        rig.Choose("Player1");
        rig.WaitForState("StateReady", seconds: 10);
        rig.Root.backgroundWork.Release();
        // Gives the released check time to do harm before anything is asserted.
        rig.Wait(0.5);

        // Without a lag the run would have proved nothing about lagging frames.
        Assert.True(rig.NumLags > 0);
        Assert.Equal(("StateReady", "Player_1"), (rig.State, Assert.Single(AccountEvents.SignIns(sent))));
        string hash = Assert.Single(AccountEvents.Creations(sent)).Hash;
        Assert.Equal(hash, rig.System.Accounts.Accounts.Single(account => account.Guid == "Player_1").PasswordHash);
        Assert.Equal(hash, rig.Root.playerAccounts!.GetLocalPlayer("Player_1")!.passwordHash);
    }

    /// <summary>
    /// Two creation requests are pending at once, Grace's update and the guest's account, and both
    /// answers come after the release.
    /// </summary>
    [Fact]
    public void AGuestAfterAnUpdateThatWasLeftTakesTheirOwnAnswerWhileFramesLag()
    {
        using var rig = new SocketRig();
        rig.AddAccount("Ada");
        rig.AddAccount("Grace", "sea");
        rig.SignInAs("Grace", "sea");
        rig.Choose("Edit Account");
        // Recording starts after Grace's sign-in, so the guest's must be the only one in it.
        var sent = AccountEvents.Record(rig);
        (rig.LagGap, rig.LongestLag) = (4, TimeSpan.FromMilliseconds(150));
        rig.System.Accounts.Hold(PlayerAccountCode.CreationRequest);
        rig.ChooseField("Nickname");
        rig.Replace("Ada");
        rig.ChooseIcon("check");
        rig.RunUntil(() => AccountEvents.Creations(sent).Count == 1, TimeSpan.FromSeconds(10), () => "the update");
        rig.PressHome();
        rig.Choose("Sign Out");
        rig.Choose("Yes");
        rig.WaitForPlayerList();
        rig.Choose("Guest...");
        rig.Choose("Player1");
        rig.RunUntil(() => AccountEvents.Creations(sent).Count == 2, TimeSpan.FromSeconds(10), () => "the guest's account");
        rig.System.Accounts.Release();
        rig.WaitForState("StateReady", seconds: 10);
        rig.Wait(0.5);

        Assert.True(rig.NumLags > 0);
        // Index 0 is Grace's update, index 1 the guest's request. Grace must also keep her old
        // nickname, as her update was left.
        string hash = AccountEvents.Creations(sent)[1].Hash;
        Assert.Equal(hash, rig.Root.playerAccounts!.GetLocalPlayer("Player_1")?.passwordHash);
        Assert.Equal("Grace", rig.Root.playerAccounts.GetLocalPlayer("guid-2")?.nickName);
        Assert.Equal(["Player_1"], AccountEvents.SignIns(sent));
    }
}
