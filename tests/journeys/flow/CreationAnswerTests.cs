/*
 * Leaves account requests unanswered at a simulated console, lets another player follow, then
 * releases the answers and checks who was credited with them. Evidence comes from the events
 * recorded at the console, the controller's cached accounts and its state. Recording has to start
 * before the first request, because creations are picked by position: index 0 is the request that
 * was left, and index 1 the one that followed. Hold must also come before the request, or the
 * console would answer at once.
 */
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>
/// The console's answers to requests for accounts carry no id, and it answers them in the order they came, so each answer belongs
/// to the oldest request still waiting for one, also when its asker has gone.
/// </summary>
public class CreationAnswerTests
{
    [Theory]
    [InlineData("an update to a taken name", "signs out from the menu", "answers in order")]
    [InlineData("an update", "signs out from the menu", "answers in order")]
    [InlineData("an update to a taken name", "signs out from the menu", "stores late")]
    [InlineData("a new account with a taken name", "is signed out by the console", "stores late")]
    [InlineData("a new account", "is signed out by the console", "stores late")]
    public void AGuestAfterARequestThatWasLeftTakesTheirOwnAnswer(string left, string leaving, string console)
    {
        using var rig = Screens.Reach(left.StartsWith("an update", StringComparison.Ordinal) ? "edit form" : "players");
        var sent = AccountEvents.Record(rig);
        // A taken name makes the console refuse the request that was left, while the guest's own
        // is accepted. The two answers then differ, and swapping them would show.
        bool isTaken = left.EndsWith("taken name", StringComparison.Ordinal);
        Hold(rig, console);
        LeaveARequest(rig, left, isTaken ? "Ada" : "Zoe", leaving);

        rig.Choose("Guest...");
        rig.Choose("Player1");
        // The guest's request goes out while the earlier one still waits, so two answers are due
        // when the hold ends.
        Assert.Equal(2, AccountEvents.Creations(sent).Count);
        rig.System.Accounts.Release();
        rig.WaitForState("StateReady");
        rig.Settle();

        string guestHash = AccountEvents.Creations(sent)[1].Hash;
        Assert.Equal(guestHash, rig.Root.playerAccounts!.GetLocalPlayer("Player_1")?.passwordHash);
        Assert.Equal(["Player_1"], AccountEvents.SignIns(sent));

        // The request that was left still takes its own answer.
        string made = left.StartsWith("an update", StringComparison.Ordinal) ? "guid-2" : "account-0001";
        string? cached = rig.Root.playerAccounts.GetLocalPlayer(made)?.nickName;
        // A refused update leaves "guid-2" cached as Grace, and a refused new account leaves
        // nothing cached under "account-0001". An accepted request of either kind is cached as
        // Zoe.
        Assert.Equal(isTaken ? (made == "guid-2" ? "Grace" : null) : "Zoe", cached);
    }

    [Theory]
    [InlineData("an update")]
    [InlineData("a guest")]
    public void ARefusedAccountIsNeverSignedInWithTheAnswerOfOneThatWasLeftAndItsFormIsKept(string left)
    {
        using var rig = Screens.Reach(left == "an update" ? "edit form" : "players");
        // Zed is already stored, so the new account of that name will be refused, while the
        // request left before it succeeds. Taking the first answer would sign the refused player
        // in.
        rig.AddAccount("Zed");
        var sent = AccountEvents.Record(rig);
        Hold(rig, "stores late");
        if (left == "an update")
        {
            LeaveARequest(rig, left, "Gracie", "signs out from the menu");
        }
        else
        {
            rig.Choose("Guest...");
            rig.Choose("Player1");
            rig.Send(Code.Account, (byte)PlayerAccountCode.SignOut);
            rig.WaitForPlayerList();
        }

        rig.BeginAccount("Zed");
        rig.ChooseIcon("check");
        rig.Settle();
        Assert.Equal(["Zed"], AccountEvents.Creations(sent)[1..].Select(made => made.Nick));
        // Counted before the release, so that any sign-in caused by the released answers shows as
        // a difference.
        int signIns = AccountEvents.SignIns(sent).Count;
        rig.System.Accounts.Release();
        rig.Settle();
        rig.Wait(1);

        Assert.Equal(("StateCreateAccount", signIns), (rig.State, AccountEvents.SignIns(sent).Count));
        Assert.True(rig.Shows(rig.Text("_CreateAccount_Error_Name_")));
        Assert.Null(rig.Root.playerAccounts!.GetLocalPlayer(AccountEvents.Creations(sent)[1].Guid));
        // The refused form has to come back with its nickname, so the player can change it without
        // starting again.
        rig.Choose("Edit");
        Assert.Equal("StateVerifyInfo", rig.State);
        Assert.Equal("Zed", rig.Texts[0]);
    }

    [Theory]
    [InlineData("a guest")]
    [InlineData("a new account")]
    public void AGuestAfterATravelThatLostAnAnswerTakesTheirOwn(string left)
    {
        using var rig = new Rig(new ConsoleOptions().Without(NodeCaps.PersistentConnection));
        rig.AddAccount("Ada");
        rig.WaitForPlayerList();
        var sent = AccountEvents.Record(rig);
        // Only creations are held. The request for a guid is still answered, and without that
        // answer the new account would never send its creation.
        rig.System.Accounts.Hold(PlayerAccountCode.CreationRequest);
        if (left == "a guest")
        {
            rig.Choose("Guest...");
            rig.Choose("Player1");
        }
        else
        {
            rig.BeginAccount("Zoe");
            rig.ChooseIcon("check");
        }

        rig.Settle();
        Assert.Single(AccountEvents.Creations(sent));

        // The console starts a game before it has stored the account, and the game never hears of the request.
        rig.System.Launch(Games.Bare(), "Test Game");
        rig.WaitUntil(() => !rig.System.IsTravelling && rig.Root.isAppConnected, 60);
        // Released only after the travel, so the answer cannot reach the controller over the old
        // link. If the controller still counted that request as waiting, it would give it the
        // guest's answer, and the guest would never be signed in.
        rig.System.Accounts.Release();
        rig.WaitForPlayerList();
        rig.Choose("Guest...");
        rig.Choose("Player1");
        rig.WaitForState("StateReady");
        rig.Settle();

        Assert.Equal(2, AccountEvents.Creations(sent).Count);
        Assert.Equal(["Player_1"], AccountEvents.SignIns(sent));
        string guestHash = AccountEvents.Creations(sent)[1].Hash;
        Assert.Equal(guestHash, rig.Root.playerAccounts!.GetLocalPlayer("Player_1")?.passwordHash);
        Assert.Null(rig.Root.playerAccounts.GetLocalPlayer("account-0001"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGuestWhoseAnswerComesFromTheOldServerDuringATravelIsSignedInAfterIt(bool keepsChannels)
    {
        // Null leaves the console at its default options. The other case takes away the persistent
        // connection.
        using var rig = new Rig(keepsChannels ? null : new ConsoleOptions().Without(NodeCaps.PersistentConnection));
        rig.WaitForPlayerList();
        var sent = AccountEvents.Record(rig);
        rig.System.Accounts.Hold(PlayerAccountCode.CreationRequest);
        rig.Choose("Guest...");
        rig.Choose("Player1");
        rig.Settle();
        Assert.Single(AccountEvents.Creations(sent));

        // The console answers just after it has announced the game, while the controller travels.
        rig.System.Launch(Games.Bare(), "Test Game");
        // Three steps let the announcement reach the controller but do not finish the travel, so
        // the release falls in between.
        rig.Step(3);
        rig.System.Accounts.Release();
        rig.WaitUntil(() => !rig.System.IsTravelling && rig.Root.isAppConnected, 60);
        rig.Wait(3);

        // The answer that arrived during the travel must still count, which the cached guest
        // shows.
        Assert.NotNull(rig.Root.playerAccounts!.GetLocalPlayer("Player_1"));
        // The welcome after the travel signs the guest in again, to the game.
        Assert.Equal("Player_1", Assert.Single(AccountEvents.SignIns(sent).Distinct()));
        Assert.Equal(("StateReady", true), (rig.State, rig.Root.isGuestSignedIn));
    }

    /// <summary>
    /// Holding everything also stops guid answers, so it suits updates, which already have a guid.
    /// Holding only creations lets a new account get as far as its creation request.
    /// </summary>
    private static void Hold(Rig rig, string console)
    {
        if (console == "answers in order")
        {
            rig.System.Accounts.Hold();
        }
        else
        {
            rig.System.Accounts.Hold(PlayerAccountCode.CreationRequest);
        }
    }

    /// <summary>Sends a request for an account and leaves it, unanswered, for the player list.</summary>
    private static void LeaveARequest(Rig rig, string request, string nickname, string leaving)
    {
        if (request.StartsWith("an update", StringComparison.Ordinal))
        {
            rig.ChooseField("Nickname");
            rig.Replace(nickname);
        }
        else
        {
            rig.BeginAccount(nickname);
        }

        rig.ChooseIcon("check");
        rig.Settle();
        // The request must be on its way before the player leaves. Leaving earlier would abandon
        // the form and not a request.
        Assert.Equal("StateCreateAccount", rig.State);
        if (leaving == "signs out from the menu")
        {
            rig.PressHome();
            rig.Choose("Sign Out");
            rig.Choose("Yes");
        }
        else
        {
            rig.Send(Code.Account, (byte)PlayerAccountCode.SignOut);
        }

        rig.WaitForPlayerList();
    }
}
