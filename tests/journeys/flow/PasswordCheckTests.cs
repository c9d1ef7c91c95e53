/*
 * Checks that leaving and re-entering a password check neither piles up work nor keeps what was
 * typed. Each test holds the background work, so that a check stays pending for as long as the
 * test needs, drives the player in and out of it, and then releases the work to see what the
 * result does. The number of pending items is the measure: it must stay bounded while held and
 * fall to zero after the release.
 */
using System.Reflection;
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
        // The two attempts start a check differently: a typed password is entered at the prompt,
        // while the other check starts as soon as Grace is chosen from the list.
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
        // Forty rounds make a leak plain: if a re-entry started a check of its own, the number
        // pending would grow with the rounds instead of staying at 1.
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
                // Signing out comes from the console here; the list must be back before Grace can
                // be chosen again.
                rig.Send(Code.Account, (byte)PlayerAccountCode.SignOut);
                rig.WaitForPlayerList();
                rig.Choose("Grace");
            }

            rig.Settle();
        }

        Assert.Equal(("StatePasswordCheck", 1), (rig.State, work.numPending));
        work.Release();
        rig.Step(2);

        // The outcomes differ. The right typed password signs the player in as a resident, while
        // the check begun by choosing Grace ends at the keyboard that asks for her password.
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

    [Fact]
    public void AccountsChosenInTurnWhileTheirChecksRunLeaveOneCheckForEach()
    {
        using var rig = Screens.Reach("players");
        var work = rig.Root.backgroundWork;
        work.Hold();
        for (int i = 0; i < 20; i++)
        {
            // Even rounds choose Grace and odd ones Ada, so each account is taken ten times, and a
            // check must be found again although the other account came in between.
            rig.Choose(i % 2 == 0 ? "Grace" : "Ada");
            rig.Settle();
            Assert.Equal("StatePasswordCheck", rig.State);
            rig.Send(Code.Account, (byte)PlayerAccountCode.SignOut);
            rig.WaitForPlayerList();
        }

        rig.Choose("Grace");
        rig.Settle();
        // An upper bound, since two accounts need no more than one check each; twenty rounds with
        // a check apiece would go far beyond it.
        Assert.True(work.numPending <= 2, $"{work.numPending} checks are out for two accounts");
        work.Release();
        rig.Step(2);

        Assert.NotNull(rig.Keyboard);
        Assert.Equal(0, work.numPending);
    }

    [Fact]
    public void ATypedPasswordWhoseCheckWasLeftBehindTheMenuIsNotKept()
    {
        const string typed = "zqj-typed";
        using var rig = Screens.Reach("password prompt");
        var work = rig.Root.backgroundWork;
        work.Hold();
        rig.Enter(typed);
        rig.Settle();
        // The order sets up the case: the menu covers the running check, the sign-out abandons it,
        // and only then does the held work finish. Playing on as a guest shows that the player has
        // truly moved on before the fields are read.
        rig.PressHome();
        rig.Send(Code.Account, (byte)PlayerAccountCode.SignOut);
        rig.WaitForPlayerList();
        work.Release();
        rig.Settle();
        rig.Choose("Guest...");
        rig.Choose("Player1");
        rig.WaitForState("StateReady");

        // The property is not public and is found by its name, so renaming it makes this lookup
        // return null and the test fail here.
        var check = rig.Root.GetType()
            .GetProperty("statePasswordCheck", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(rig.Root)!;
        // Texts reads string fields and the strings inside tuple fields, one level deep; a
        // password kept in another kind of holder needs a case of its own there.
        Assert.DoesNotContain(Texts(check), text => text.Contains(typed, StringComparison.Ordinal));
    }

    /// <summary>Every text that an object holds in its own fields, or in the tuples there.</summary>
    private static IEnumerable<string> Texts(object holder) =>
        holder.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            .Select(field => field.GetValue(holder))
            .SelectMany(value => value switch
            {
                string text => [text],
                System.Runtime.CompilerServices.ITuple tuple =>
                    Enumerable.Range(0, tuple.Length).Select(i => tuple[i]).OfType<string>(),
                _ => [],
            });
}
