/*
 * Drives a controller against a simulated console through guest play, account creation, editing,
 * deletion and password checks, and compares what the controller shows with what the console
 * stores. A test builds a Rig or reaches a named screen, acts by tapping, typing or sending
 * console events, waits for a state, and then asserts. SignedIn gives the console's side of the
 * result and Offers the controller's list. Races are made certain by holding rig.System.Accounts,
 * which keeps back the console's answers, or rig.Root.backgroundWork, which keeps back hashing and
 * password checks. The hold has to come before the step that starts the work, and the release
 * after the interruption.
 */
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.HalvoControllerSys;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

public class AccountJourneyTests
{
    [Fact]
    public void GuestsPlayUnderTheirSlotOrANameAndTheLatestThreeNamesAreOfferedAgain()
    {
        using var rig = Rig.PlayingAsGuest();
        // The slot gives two different strings: the shown name "Player1" and the guid "Player_1".
        // Later tests find the guest's cached account by the guid, so the two must not be mixed
        // up.
        Assert.Equal(("Player1", "Player_1", SignInFlags.anonGuest),
            (SignedIn(rig)!.NickName, SignedIn(rig)!.Guid, rig.Root.signInFlags));

        // "Bo" comes twice to show that a repeated name moves to the front instead of filling a
        // second place. Newest first, the distinct names are Di, Bo, Cy, Al, and the limit of
        // three drops Al.
        foreach (string name in (string[])["Al", "Bo", "Cy", "Bo", "Di"])
        {
            SignOutFromTheConsole(rig);
            Assert.Equal(["Guest...", "New Account..."], Offers(rig));
            rig.Choose("Guest...");
            rig.Choose("Enter Name...");
            // The name is entered with a space after it, and the greeting is expected without one,
            // so the entry has to be trimmed before it is shown.
            rig.Enter(name + " ");
            Assert.Equal(["Welcome!", name], Offers(rig));
            rig.WaitForState("StateReady");
        }

        Assert.Equal(("Di", SignInFlags.namedGuest), (SignedIn(rig)!.NickName, rig.Root.signInFlags));
        SignOutFromTheConsole(rig);
        rig.Choose("Guest...");
        rig.Choose("Enter Name...");
        // An empty name signs nobody in but leads back to the offers, where the slot's own name
        // stands before the remembered ones.
        rig.Enter("");
        Assert.Equal(["Enter Name...", "Player1", "Di", "Bo", "Cy"], Offers(rig));
        rig.Choose("Cy");
        rig.WaitForState("StateReady");
        Assert.Equal("Cy", SignedIn(rig)!.NickName);
    }

    [Fact]
    public void ANewAccountWithAPasswordLetsInOnlyThoseWhoKnowIt()
    {
        using var rig = new Rig();
        rig.AddAccount("Ada");
        rig.BeginAccount("Zoe");
        SetPassword(rig, "kiwi");
        rig.ChooseField("Hint");
        rig.Enter("a bird");
        rig.Choose("OK");
        Assert.Equal(["Zoe", "****", "English", "Edit"], rig.Texts);
        Finish(rig);

        var zoe = SignedIn(rig)!;
        Assert.Equal(("Zoe", "account-0001", "en-us", "a bird"), (zoe.NickName, zoe.Guid, zoe.Language, zoe.Hint));
        // This is bcrypt's prefix for version 2a at cost 9, which means 2^9 = 512 rounds of key
        // setup. A change of the cost changes the prefix and fails here.
        Assert.StartsWith("$2a$09$", zoe.PasswordHash);
        var cached = rig.Root.playerAccounts!.GetLocalPlayer(zoe.Guid)!;
        // The controller's cached hash has to equal the console's, since a later password is
        // checked on the controller against the cached copy.
        Assert.Equal((zoe.Guid, zoe.PasswordHash), (rig.Root.GetPlayerID(), cached.passwordHash));

        rig.Choose("Change Player");
        rig.WaitForPlayerList();
        Assert.Null(SignedIn(rig));
        // Zoe, who has just played here, is listed before Ada, though Ada's account is older. She
        // is at index 2, behind the two fixed offers, and the colour sets her apart.
        Assert.Equal(["Guest...", "New Account...", "Zoe", "Ada"], Offers(rig));
        Assert.Equal(colorSpecialBlue, rig.List!.Items[2].uiText.Color);

        rig.Choose("Zoe");
        rig.Enter("emu");
        // The rejected entry is masked with one star for each character, so "emu" becomes "***",
        // and that masked item is what reopens the prompt below.
        Assert.Equal([rig.Text("incorrect password"), "***", "\nHint:\na bird", "Change Player"], Offers(rig));
        rig.Choose("***");
        // Type leaves the keyboard open where Enter submits, so the right password stands complete
        // on the keyboard when it is cancelled. Cancelling must still sign nobody in.
        rig.Type("kiwi");
        rig.TapKey(TSKeyboard._Cancel);
        Assert.Equal(("StateSignIn", null), (rig.State, SignedIn(rig)));

        rig.SignInAs("Zoe", "kiwi");
        rig.Choose("Continue");
        rig.Console.WaitFor(Code.Ready);
        Assert.Equal(("StateReady", zoe), (rig.State, SignedIn(rig)));
    }

    [Fact]
    public void AnAccountNeedsANicknameButNoPasswordAndBringsItsLanguage()
    {
        using var rig = Screens.Reach("no nickname keyboard");
        rig.Enter("@home");
        rig.ChooseField("Language");
        rig.Choose("Polski");
        Finish(rig);
        Assert.Equal("@home", rig.List!.textQuery.Text.Trim());

        // The button's text is already Polish, because the language chosen on the form takes
        // effect with the account.
        rig.Choose("Zmień gracza");
        rig.TapLanguageButton();
        Assert.Contains("* Polski", Offers(rig));
        // German is set while nobody is signed in, so the Polish text after the sign-in can only
        // come from the account and not from a setting that stayed behind.
        rig.Choose("Deutsch");
        Assert.Contains("Gast...", Offers(rig));
        rig.SignInAs("@home");

        Assert.Equal("pl-pl", SignedIn(rig)!.Language);
        Assert.Contains("Dalej", Offers(rig));
    }

    [Fact]
    public void AnAccountIsEditedRefusedEditedAgainAndDeleted()
    {
        using var rig = Screens.Reach("edit form");
        var before = SignedIn(rig)!;
        Finish(rig);
        // Same compares references: saving an unchanged form must leave the console's record in
        // place, not replace it with an equal one.
        Assert.Same(before, SignedIn(rig));

        rig.Choose("Edit Account");
        // Ada is the name of another stored account, so the console refuses it. The record must
        // stay untouched, and the form must still be reachable through "Edit" for a second try.
        Rename(rig, "Ada");
        rig.ChooseIcon("check");
        Assert.True(rig.Shows("That name is taken."));
        Assert.Same(before, SignedIn(rig));
        rig.Choose("Edit");
        Rename(rig, "Amazing");
        Finish(rig);
        // A bcrypt hash made anew has another salt and so another text, even for the same
        // password. The hash is therefore blanked on both sides here, and the password is verified
        // on its own below.
        Assert.Equal(before with { NickName = "Amazing", PasswordHash = "" }, SignedIn(rig)! with { PasswordHash = "" });
        AssertPasswordIs(rig, Screens.Password);

        rig.Choose("Edit Account");
        rig.ChooseIcon("trash");
        // "No" has to leave the form open, or the trash icon could not be chosen again.
        rig.Choose("No");
        rig.ChooseIcon("trash");
        rig.Choose("Yes");
        rig.WaitForPlayerList();
        Assert.Equal(["Guest...", "New Account...", "Ada"], Offers(rig));
    }

    [Theory]
    [InlineData("account in use", "Account already in use:\nAda")]
    [InlineData("account missing", "Account not found:\nAda")]
    public void ARefusedSignInSaysWhyAndLeadsBackToTheList(string screen, string message)
    {
        using var rig = Screens.Reach(screen);
        Assert.Equal([message, "Change Player"], Offers(rig));
        // The refusal must not leave a half-signed-in player behind, or the next sign-in would
        // start from the wrong account.
        Assert.False(rig.Root.isAnyoneSignedIn);

        rig.Choose("Change Player");
        rig.SignInAs("Grace", Screens.Password);

        Assert.Equal("Grace", SignedIn(rig)!.NickName);
    }

    /// <summary>
    /// Four ways to drop out of an edit of Grace's account, each followed by a new account. A form
    /// that kept any of the old guid, hint or password would show up in the new record.
    /// </summary>
    [Theory]
    [InlineData("link lost")]
    [InlineData("deleted")]
    [InlineData("update refused")]
    [InlineData("signed out while updating")]
    public void TheNextPlayerInheritsNothingFromTheLast(string ending)
    {
        using var rig = Screens.Reach(ending == "update refused" ? ending : "edit form");
        switch (ending)
        {
            case "link lost":
                rig.Console.Restart();
                break;
            case "deleted":
                rig.ChooseIcon("trash");
                rig.Choose("Yes");
                break;
            case "update refused":
                rig.Back();
                break;
            default:
                Rename(rig, "Gracie");
                // Holding the console's answers keeps the update pending, so the sign-out through
                // the menu comes before its result. The release then delivers that result to a
                // controller whose player has left.
                rig.System.Accounts.Hold();
                rig.ChooseIcon("check");
                rig.PressHome();
                rig.Choose("Sign Out");
                rig.Choose("Yes");
                rig.System.Accounts.Release();
                break;
        }

        rig.WaitForPlayerList();
        Assert.False(rig.Root.isAnyoneSignedIn);
        // ToList fixes the set of accounts before the new one is made. The comparison below then
        // shows that the new account was appended and that no other record was changed, also after
        // a deletion.
        var others = rig.System.Accounts.Accounts.ToList();
        rig.BeginAccount("Next");
        Finish(rig);

        Assert.Equal([.. others, SignedIn(rig)!], rig.System.Accounts.Accounts);
        Assert.Equal(("account-0001", ""), (SignedIn(rig)!.Guid, SignedIn(rig)!.Hint));
        // An account without a password has a hash of its own guid, so verifying "account-0001"
        // proves that Grace's password was not carried over.
        AssertPasswordIs(rig, "account-0001");
    }

    /// <summary>
    /// The second value is the password that must verify after the form is saved: the old one for a
    /// course that stops before the final OK or drops the form, and the guid "guid-2" when the
    /// password was removed.
    /// </summary>
    [Theory]
    [InlineData("prompt cancelled", Screens.Password)]
    [InlineData("empty prompt cancelled", Screens.Password)]
    [InlineData("confirmation cancelled", Screens.Password)]
    [InlineData("never matched", Screens.Password)]
    [InlineData("matched but cancelled", Screens.Password)]
    [InlineData("form closed", Screens.Password)]
    [InlineData("menu opened", Screens.Password)]
    [InlineData("confirmed", "new")]
    [InlineData("confirmed at the second try", "new")]
    [InlineData("removed", "guid-2")]
    public void APasswordChangesOnlyWhenTypedAndConfirmed(string course, string expected)
    {
        using var rig = Screens.Reach("edit form");
        const string Cancel = TSKeyboard._Cancel, Return = TSKeyboard._Return;
        // Each course is a run of keys followed by choices separated by '|'. For "confirmed at the
        // second try" the keys enter "new" and then "no", which do not match; "retype" puts "new"
        // into the Confirm field, and OK accepts it. In "never matched" the greyed OK is tapped to
        // show that it does nothing, and Cancel leaves.
        var (keys, choices) = course switch
        {
            "prompt cancelled" => ("new" + Cancel, ""),
            "empty prompt cancelled" => (Cancel, ""),
            "confirmation cancelled" => ("new" + Return + "new" + Cancel, ""),
            "never matched" => ("new" + Return + "now" + Return, "<color=Grey>OK</color>|Cancel"),
            "matched but cancelled" => ("new" + Return + "new" + Return, "Cancel"),
            "menu opened" => ("new" + Return + "ne", "home|home"),
            "form closed" => ("new" + Return + "new" + Return, "OK|close|Edit Account"),
            "confirmed at the second try" => ("new" + Return + "no" + Return, "retype|OK"),
            "removed" => (Return + Return, "OK"),
            _ => ("new" + Return + "new" + Return, "OK"),
        };

        rig.ChooseField("Password");
        // The keys are split into single characters, so this works only while the Cancel and
        // Return constants are one character long.
        Array.ForEach(keys.ToCharArray(), key => rig.TapKey(key.ToString()));
        // Dropping empty entries makes an empty string mean no choices, where a plain split would
        // give one empty choice.
        foreach (string choice in choices.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (choice)
            {
                case "home": rig.PressHome(); break;
                case "close": rig.Back(); break;
                case "retype":
                    rig.ChooseField("Confirm");
                    rig.Enter("new");
                    break;
                default: rig.Choose(choice); break;
            }
        }

        // With another change, the account is saved whatever became of the password.
        rig.ChooseField("Nickname");
        // Enter adds to the text that is already in the field, so "Grace" becomes "Graces".
        // Replace, used by Rename, clears it first.
        rig.Enter("s");
        Finish(rig);

        Assert.Equal("Graces", SignedIn(rig)!.NickName);
        AssertPasswordIs(rig, expected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnInterruptedPasswordCheckGoesOnAsItBegan(bool bySleep)
    {
        using var rig = Screens.Reach("password prompt");
        rig.Type("se");
        // Home toggles the menu, so the same method both interrupts and resumes, while sleep needs
        // a separate call to wake.
        Action interrupt = bySleep ? rig.System.Sleep : rig.PressHome, resume = bySleep ? rig.System.Awaken : rig.PressHome;
        interrupt();
        rig.Settle();
        resume();
        rig.Settle();

        // Only "a" reaches the check: the result is masked as a single star, so the "se" typed
        // before the interruption is not kept.
        rig.Enter("a");
        Assert.Equal(("Change Player", false), (Offers(rig).Last(), rig.Root.isAnyoneSignedIn));
        rig.Choose("*");
        rig.Enter(Screens.Password);
        // The extra second gives a check that was started twice the time to send its second
        // sign-in, which the count below would catch.
        rig.Wait(1);

        Assert.Equal("StateWelcome", rig.State);
        Assert.Single(rig.Console.Controller.EventsOf(Code.Account), sent => sent.Payload[0] == (byte)PlayerAccountCode.SignIn);
    }

    [Fact]
    public void AnInterruptedCheckOfTheOwnerStillLeadsToTheForm()
    {
        using var rig = Screens.Reach("edit form");
        rig.Back();
        rig.Root.EditAccount();
        // A few frames are enough to begin the owner's check but do not wait for it to settle, so
        // the menu opens and closes while the check is starting.
        rig.Step(3);
        rig.PressHome();
        rig.PressHome();

        rig.Enter("no");
        // The owner is still signed in, so a wrong password offers "Cancel". A player who is
        // signing in gets "Change Player" instead.
        Assert.Equal("Cancel", Offers(rig).Last());
        rig.Choose("**");
        rig.Enter(Screens.Password);

        Assert.Equal("StateEditAccount", rig.State);
    }

    [Fact]
    public void AnAccountThatIsMadeBehindTheMenuIsMadeOnce()
    {
        using var rig = Screens.Reach("creating");
        // Three presses open, close and open the menu again, so the console's answer arrives while
        // the menu covers the form. The fourth press, after the release, closes it. Asking again
        // on each return would show up as a second guid request.
        rig.PressHome();
        rig.PressHome();
        rig.PressHome();
        rig.System.Accounts.Release();
        rig.Wait(0.5);
        rig.PressHome();
        rig.Settle();

        Assert.Equal(("StateWelcome", "Linus"), (rig.State, SignedIn(rig)!.NickName));
        Assert.Single(rig.Console.Controller.EventsOf(Code.Account), sent => sent.Payload[0] == (byte)PlayerAccountCode.GUIDRequest);
    }

    [Fact]
    public void AGuestIsGreetedWhileTheHashIsMadeAndOneWhoStartsOverIsMadeOnceUnderTheLatestName()
    {
        using var rig = new Rig();
        rig.WaitForPlayerList();
        rig.Choose("Guest...");
        // With the hash held back, the greeting has to appear without it, and no creation request
        // may go out, since the request carries the hash.
        rig.Root.backgroundWork.Hold();
        rig.Choose("Player1");
        rig.Wait(2);
        Assert.Equal(["Welcome!", "Player1"], Offers(rig));
        Assert.Empty(CreationRequests(rig));

        // The first guest leaves while their hash is still held, and the second starts in the same
        // slot. Both have the guid "Player_1", so only the nickname tells whose request reached
        // the console.
        rig.Send(Code.Account, (byte)PlayerAccountCode.SignOut);
        rig.WaitForPlayerList();
        rig.Choose("Guest...");
        rig.Choose("Enter Name...");
        rig.Enter("Bo");
        rig.Root.backgroundWork.Release();
        rig.WaitForState("StateReady");

        var (nick, guid, hash) = Assert.Single(CreationRequests(rig));
        Assert.Equal(("Bo", "Player_1", "Bo"), (nick, guid, SignedIn(rig)!.NickName));
        Assert.True(BCrypt.Net.BCrypt.Verify(guid, hash));
    }

    /// <summary>
    /// Three ways of signing in are crossed with two ways of leaving. All need work in the
    /// background, and its result must be dropped once the player is gone.
    /// </summary>
    [Theory]
    [InlineData("as a guest", "is signed out")]
    [InlineData("as a guest", "loses the link")]
    [InlineData("with a new account", "is signed out")]
    [InlineData("with a new account", "loses the link")]
    [InlineData("with a password", "is signed out")]
    [InlineData("with a password", "loses the link")]
    public void APlayerWhoLeavesWhileTheirPasswordIsHashedLeavesNothingBehind(string signingIn, string leaving)
    {
        using var rig = new Rig();
        rig.AddAccount("Ada");
        List<PlayerAccountCode> sent = [];
        rig.Console.EventReceived += (_, received) =>
        {
            if (received.Code == Code.Account)
            {
                sent.Add((PlayerAccountCode)received.Payload[0]);
            }
        };
        rig.WaitForPlayerList();
        // The steps that lead up to the hashing come before the hold, so that the next switch is
        // what starts the held work.
        switch (signingIn)
        {
            case "as a guest": rig.Choose("Guest..."); break;
            case "with a new account": rig.BeginAccount("Zoe"); break;
        }

        rig.Root.backgroundWork.Hold();
        switch (signingIn)
        {
            case "as a guest": rig.Choose("Player1"); break;
            case "with a new account": rig.ChooseIcon("check"); break;
            default: rig.Choose("Ada"); break;
        }

        rig.Settle();
        if (leaving == "is signed out")
        {
            rig.Send(Code.Account, (byte)PlayerAccountCode.SignOut);
        }
        else
        {
            // The controller itself drops the link here. It has to find the console again before
            // the player list can come back.
            rig.Root.link.ClientDisconnect("Manual Disconnect");
        }

        rig.Root.backgroundWork.Release();
        rig.WaitForPlayerList();
        // The result of the released work could arrive late, so the assertions wait another second
        // before they rule out a request.
        rig.Wait(1);

        Assert.Equal(("StateSignIn", false), (rig.State, rig.Root.isAnyoneSignedIn));
        Assert.Equal(["Ada"], rig.System.Accounts.Accounts.Select(account => account.NickName));
        Assert.DoesNotContain(sent, code => code is PlayerAccountCode.CreationRequest or PlayerAccountCode.SignIn);
    }

    [Fact]
    public void AnAnswerThatComesWhileAGuestsHashIsMadeIsNotTheirs()
    {
        using var rig = new Rig();
        var sent = AccountEvents.Record(rig);
        rig.WaitForPlayerList();
        rig.Choose("Guest...");
        rig.Root.backgroundWork.Hold();
        rig.Choose("Player1");

        // The answer to a request that an earlier screen left.
        rig.Send(Code.Account, (byte)PlayerAccountCode.CreationResult, (byte)CreatePlayerAccountResult.Success);
        // The guest has sent no request yet, so a success at this point must neither move the
        // state on nor put the guest into the cache.
        Assert.Equal(("StateGuestAutoSignInWelcome", null), (rig.State, rig.Root.playerAccounts!.GetLocalPlayer("Player_1")));
        rig.Root.backgroundWork.Release();
        rig.WaitForState("StateReady");

        var made = Assert.Single(AccountEvents.Creations(sent));
        Assert.Equal(("Player1", "Player_1"), (made.Nick, made.Guid));
        Assert.Equal(made.Hash, rig.Root.playerAccounts.GetLocalPlayer("Player_1")!.passwordHash);
        // The request, the controller's cache and the console's record must all carry one hash. If
        // they differed, the guest's next sign-in would be checked against a hash that the console
        // does not hold.
        Assert.Equal(("Player_1", made.Hash), (SignedIn(rig)!.Guid, SignedIn(rig)!.PasswordHash));
        Assert.True(BCrypt.Net.BCrypt.Verify("Player_1", made.Hash));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAccountLeftBeforeTheConsoleGaveItsGuidIsNeverMadeAndTheNextTakesOneGuid(bool startsOver)
    {
        using var rig = new Rig();
        rig.AddAccount("Ada");
        var sent = AccountEvents.Record(rig);
        rig.BeginAccount("Zoe");
        // The console's answer with the guid is held back, so the sign-out comes at the step
        // before the creation request.
        rig.System.Accounts.Hold();
        rig.ChooseIcon("check");
        rig.Send(Code.Account, (byte)PlayerAccountCode.SignOut);
        Assert.Equal("StateSignIn", rig.State);
        if (startsOver)
        {
            rig.Choose("New Account...");
            rig.Enter("Zoe");
            rig.ChooseIcon("check");
        }

        // The console answers every request for a guid now, the first for the account that was left.
        rig.System.Accounts.Release();
        rig.Settle();
        rig.Wait(1);

        var made = AccountEvents.Creations(sent);
        // Starting over asks for a second guid, yet only one account may come of the two answers.
        // Without starting over, the single late answer must make none.
        Assert.Equal(startsOver ? 2 : 1, sent.Count(request => request.Payload[0] == (byte)PlayerAccountCode.GUIDRequest));
        if (!startsOver)
        {
            Assert.Equal(("StateSignIn", false), (rig.State, rig.Root.isAnyoneSignedIn));
            Assert.Empty(made);
            Assert.Equal(["Ada"], rig.System.Accounts.Accounts.Select(account => account.NickName));
            Assert.DoesNotContain(rig.Root.playerAccounts!.GetLocalPlayerAccounts(), account => account.nickName == "Zoe");
            return;
        }

        var zoe = Assert.Single(made);
        Assert.Equal(("Zoe", "account-0001"), (zoe.Nick, zoe.Guid));
        Assert.Equal(("StateWelcome", "account-0001"), (rig.State, SignedIn(rig)!.Guid));
        Assert.Equal(["Ada", "Zoe"], rig.System.Accounts.Accounts.Select(account => account.NickName));
        var cached = rig.Root.playerAccounts!.GetLocalPlayer("account-0001")!;
        Assert.Equal(("Zoe", zoe.Hash), (cached.nickName, cached.passwordHash));
        AssertPasswordIs(rig, "account-0001");
    }

    /// <summary>
    /// Held work must not block the queue: a guest has to get in while it is unfinished, and its
    /// late result must then change nothing.
    /// </summary>
    [Theory]
    [InlineData("a password check", "loses the link")]
    [InlineData("a password check", "is signed out")]
    [InlineData("an account update", "goes back through the menu")]
    public void AHashOrCheckThatIsLeftHoldsUpNoGuest(string work, string leaving)
    {
        using var rig = Screens.Reach(work == "an account update" ? "edit form" : "players");
        var sent = AccountEvents.Record(rig);
        // This is Grace's hash before her update. Finding it unchanged at the end shows that the
        // update that was left never reached the console.
        string grace = rig.System.Accounts.Accounts[1].PasswordHash;
        if (work == "an account update")
        {
            Rename(rig, "Gracie");
        }

        // Held work stands for slow work, such as a check at the greatest cost that a console may send, which takes seconds.
        rig.Root.backgroundWork.Hold();
        if (work == "an account update")
        {
            rig.ChooseIcon("check");
        }
        else
        {
            rig.Choose("Ada");
        }

        rig.Settle();
        // StopHolding lets new work run while the work already held stays held, and Release
        // further down lets that go too. Settling first makes sure that the check or hash has been
        // caught before this.
        rig.Root.backgroundWork.StopHolding();
        switch (leaving)
        {
            case "loses the link": rig.Root.link.ClientDisconnect("Manual Disconnect"); break;
            case "is signed out": rig.Send(Code.Account, (byte)PlayerAccountCode.SignOut); break;
            default:
                rig.PressHome();
                rig.Choose("Sign Out");
                rig.Choose("Yes");
                break;
        }

        rig.WaitForPlayerList();
        rig.Choose("Guest...");
        rig.Choose(rig.Root.GetAnonymousDisplayName());
        // The held work is still unfinished here, so a guest who had to wait for it would run into
        // the five-second limit.
        rig.WaitForState("StateReady", seconds: 5);
        rig.Root.backgroundWork.Release();
        rig.Wait(1);

        string guest = rig.Root.GetGuestID();
        Assert.Equal(("StateReady", guest), (rig.State, SignedIn(rig)!.Guid));
        Assert.Equal([guest], AccountEvents.Creations(sent).Select(made => made.Guid));
        Assert.Equal(["Ada", "Grace", rig.Root.GetAnonymousDisplayName()],
            rig.System.Accounts.Accounts.Select(account => account.NickName));
        Assert.Equal(grace, rig.System.Accounts.Accounts[1].PasswordHash);
        Assert.Equal([guest], AccountEvents.SignIns(sent));
        Assert.Equal(SignedIn(rig)!.PasswordHash, rig.Root.playerAccounts!.GetLocalPlayer(guest)!.passwordHash);
    }

    [Fact]
    public void APasswordIsCheckedAgainstTheHashThatTheAccountHadWhenTheCheckBegan()
    {
        using var rig = Screens.Reach("players");
        rig.Root.backgroundWork.Hold();
        rig.Choose("Ada");
        rig.Settle();
        // The frame changes the account while its check is away.
        var ada = rig.Root.playerAccounts!.GetLocalPlayer("guid-1")!;
        // The account's hash is replaced by that of another password while the check is held.
        // Reaching the welcome therefore means that the check uses the hash it was started with.
        // Cost 4 is bcrypt's lowest and keeps the test quick.
        ada.Edit(null, null, null, BCrypt.Net.BCrypt.HashPassword("other", 4), null, null);
        rig.Root.backgroundWork.Release();
        rig.WaitForState("StateWelcome", seconds: 1);

        Assert.Equal("Ada", SignedIn(rig)!.NickName);
    }

    [Fact]
    public void AnEntryWithoutAHintIsListedAndOneAccountCanBeAskedFor()
    {
        using var rig = Screens.Reach("players loading");
        List<PlayerAccount>? single = null;
        // The request names the guid "h", so its callback must get only that entry, although the
        // list on the screen shows both.
        rig.Root.playerAccounts!.RequestAccount(accounts => single = accounts, "h");

        rig.Send(Code.Account, 5, 1, 0, (byte)'B', 0, 0, 1, 0, (byte)'g', 0, 0, 0, 0, 1, 0, (byte)'?');
        // A string travels as a two-byte length, low byte first, and its characters, so 2, 0, 'p',
        // 'l' is "pl". This entry ends after the language, and its missing hint must be read as
        // empty instead of failing.
        rig.Send(Code.Account, 5, 1, 0, (byte)'A', 1, 0, (byte)'L', 1, 0, (byte)'h', 1, 0, (byte)'#', 2, 0, (byte)'p', (byte)'l');
        rig.Send(Code.Account, 6);

        // B was sent before A, so the list does not keep the order of arrival.
        Assert.Equal(["Guest...", "New Account...", "A", "B"], Offers(rig));
        var only = Assert.Single(single!);
        Assert.Equal(("A", "L", "h", "#", "pl", ""),
            (only.nickName, only.lastName, only.guid, only.passwordHash, only.language, only.passHint));
    }

    /// <summary>
    /// Null means that the console has nobody signed in on this controller, whatever the controller
    /// itself shows.
    /// </summary>
    private static Account? SignedIn(Rig rig) => rig.System.Accounts.SignedInOn(rig.Console.Controller);

    private static IEnumerable<string> Offers(Rig rig) => rig.List!.Items.Select(item => item.GetText());

    /// <summary>
    /// This reads events the console already holds for its current controller, so no recorder has
    /// to be started beforehand, as AccountEvents.Record would need.
    /// </summary>
    private static List<(string Nick, string Guid, string Hash)> CreationRequests(Rig rig) =>
        AccountEvents.Creations(rig.Console.Controller.EventsOf(Code.Account));

    /// <summary>
    /// Verifies instead of comparing texts, since bcrypt puts a random salt into each hash. It
    /// needs a signed-in player.
    /// </summary>
    private static void AssertPasswordIs(Rig rig, string password) =>
        Assert.True(BCrypt.Net.BCrypt.Verify(password, SignedIn(rig)!.PasswordHash));

    private static void SignOutFromTheConsole(Rig rig)
    {
        rig.Send(Code.Account, (byte)PlayerAccountCode.SignOut);
        // Waiting for the controller's withdrawal first makes a controller fail that shows the
        // player list without telling the console that it has left.
        rig.Console.WaitFor(Code.Withdraw);
        rig.WaitForPlayerList();
    }

    private static void SetPassword(Rig rig, string password)
    {
        rig.ChooseField("Password");
        // The first entry answers the password prompt and the second its confirmation.
        rig.Enter(password);
        rig.Enter(password);
    }

    private static void Rename(Rig rig, string nickname)
    {
        rig.ChooseField("Nickname");
        rig.Replace(nickname);
    }

    private static void Finish(Rig rig)
    {
        rig.ChooseIcon("check");
        // The one second has to cover the hashing and the console's answer, so this fails if
        // either is still held.
        rig.WaitForState("StateWelcome", seconds: 1);
        rig.Settle();
    }
}
