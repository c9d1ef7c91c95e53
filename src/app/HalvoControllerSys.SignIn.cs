/*
 * Tracks who is playing, through signInFlags and the names and account in signInForm. SignIn sets
 * the flags and sends the guid, and OnSignInResult completes or takes back what it set. SignOut
 * tells the console through EndSignIn and then leaves the game's screens, while a lost link calls
 * ForgetSignIn alone. The player's ID is worked out from the flags, the account and the slot, so
 * it must be read before these are cleared.
 */
using Kesp.Engine;
using Kesp.Utils;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

// Who the player is.
public sealed partial class HalvoControllerSys
{
    public const string GuestPlayerGuidPrefix = PlayerAccount.GuestPlayerGuidPrefix;
    public const string prevSignInFlagsPrefName = "PrevSignInFlags";

    private const KeyboardFilter accountFilter =
        KeyboardFilter.letter | KeyboardFilter.digit | KeyboardFilter.whitespace | KeyboardFilter.symbol;
    private const string accountIncludeChars = @"-/:;()&@.,?!'%[]{}#*_\";

    public static readonly Color colorSpecialBlue = Color.FromBytes(27, 164, 184);

    private readonly SignInForm signInForm = new();
    private HalvoPlayerAccountsShared.PlayerAccountCache accountCache = null!;

    /// <summary>
    /// The numbers are stored in the preferences, so they must not change. An anonymous guest is 1,
    /// a named guest 3 and a resident 7; signedOut stands apart from none to mark a deliberate
    /// sign-out.
    /// </summary>
    [Flags]
    public enum SignInFlags
    {
        none = 0,
        signedIn = 1,
        named = 2,
        nonGuest = 4,
        signedOut = 8,
        anonGuest = signedIn,
        namedGuest = signedIn | named,
        resident = signedIn | named | nonGuest,
    }

    public SignInFlags signInFlags { get; private set; }

    public bool isAnyoneSignedIn => (signInFlags & SignInFlags.signedIn) != 0;

    public bool isResidentSignedIn => signInFlags == SignInFlags.resident;

    /// <summary>
    /// Masks with 5, signedIn and nonGuest together: guests with 1 or 3 leave 1, while a resident's
    /// 7 leaves 5 and fails.
    /// </summary>
    public bool isGuestSignedIn => (signInFlags & (SignInFlags.signedIn | SignInFlags.nonGuest)) == SignInFlags.signedIn;

    public string publicNickName => signInForm.nickName;

    public string publicLastName => signInForm.lastName;

    /// <summary>
    /// Holds the server's type and the console's guid, so each console has its own last resident;
    /// consoleGuid must be known before the key is used.
    /// </summary>
    public string prevSignInGuidPrefName => $"PrevSignInGUID_{link.serverType}_{consoleGuid}";

    public string prevSignInNicknamePrefName => $"PrevSignInNickname_{link.serverType}_{consoleGuid}";

    private PlayerAccount? residentAccount => isResidentSignedIn ? signInForm.playerAccount : null;

    public static string GetGuestDisplayName(string nickname) => nickname;

    /// <summary>What the player's own settings are stored under.</summary>
    public string GetPlayerID() => residentAccount?.guid ?? (hasPlayerSlot ? GetGuestID() : "None");

    /// <summary>
    /// Slots count from 0 and guests from 1, so slot 0 gives the prefix and 1. An unknown slot
    /// would give 0, which is why GetPlayerID tests hasPlayerSlot first.
    /// </summary>
    public string GetGuestID() => FormattableString.Invariant($"{GuestPlayerGuidPrefix}{playerSlotIndex + 1}");

    public string GetPlayerName() => residentAccount?.nickName ?? publicNickName;

    public string GetPlayerLastName() => residentAccount?.lastName ?? (isResidentSignedIn ? publicLastName : "");

    public string GetAnonymousDisplayName() => FormattableString.Invariant($"{Localized.Get("Player")}{playerSlotIndex + 1}");

    /// <summary>A resident counts as signed in at once, a guest only when the console has said so.</summary>
    public void SignIn(string guid, bool isAnonymous)
    {
        CondLog.Debug.Log("SignIn: nick='{0}', last='{1}', guid''{2}', isAnonymous={3}",
            publicNickName, publicLastName, guid, isAnonymous);
        // A named guest starts with 2 and becomes 3 when the console accepts; an anonymous one
        // goes from 0 to 1. A resident has 7 from here on.
        signInFlags = !PlayerAccount.isGuestGuid(guid) ? SignInFlags.resident : isAnonymous ? SignInFlags.none : SignInFlags.named;
        // Follows the flags, because GetPlayerID returns a resident's guid only once they say
        // resident.
        halvoHomePause.LoadPlayerPrefs(GetPlayerID());
        if (isResidentSignedIn)
        {
            Scene.Preferences.SetString(prevSignInGuidPrefName, guid);
            Scene.Preferences.SetString(prevSignInNicknamePrefName, publicNickName);
            // Its Save comes after the two strings above, so they are written out along with the
            // flags.
            SaveSignInFlags();
        }

        networkEventXfer?.Send_SignIn("", "", guid);
    }

    public void SignOut()
    {
        EndSignIn();
        // Leaves the screens before the transition, as ending the game's settings depends on the
        // state that is still current.
        LeaveGameScreens();
        skinController.LoadSkinPref();
        TransitionToState(stateSignIn);
        ResetButtonsAndDisc();
    }

    /// <summary>The player leaves the game and stays signed in.</summary>
    public void WithdrawPlayer()
    {
        networkEventXfer?.Send_Withdraw();
        LeaveGameScreens();
        TransitionToState(stateWelcome);
    }

    public void EditAccount()
    {
        stateEditAccount.CaptureOriginalValues();
        TransitionToState(stateEditAccount);
    }

    /// <summary>Ends the sign-in on the console and on the device.</summary>
    private void EndSignIn()
    {
        statePasswordCheck.Forget();
        // Both messages must go before ForgetSignIn, which clears the ready flag and the signed-in
        // flag that these tests read, and the account behind GetPlayerID.
        if (isPlayerReady)
        {
            networkEventXfer?.Send_Withdraw();
        }

        if (isAnyoneSignedIn)
        {
            networkEventXfer?.Send_SignOut(GetPlayerID());
        }

        ForgetSignIn();
        // Replaces the none that ForgetSignIn leaves, so that OnSignInResult can tell a late
        // acceptance from a wanted one.
        signInFlags = SignInFlags.signedOut;
        SaveSignInFlags();
    }

    /// <summary>Ends the sign-in on the device alone.</summary>
    private void ForgetSignIn()
    {
        (signInFlags, didAcceptMotionControls) = (SignInFlags.none, false);
        signInForm.Clear();
        // The stored flags are left alone here, so after a lost link the preferences still hold
        // the last saved sign-in.
        networkEventXfer?.isReadyFlagFlying = false;
    }

    private void SaveSignInFlags()
    {
        Scene.Preferences.SetInt(prevSignInFlagsPrefName, (int)signInFlags);
        Scene.Preferences.Save();
    }

    private void OnAccountEvent(XferCodec.Reader reader)
    {
        switch ((PlayerAccountCode)reader.ReadByte())
        {
            // Takes the same path as the player's own sign-out, with its messages to the console
            // while somebody is signed in.
            case PlayerAccountCode.SignOut: SignOut(); break;
            case PlayerAccountCode.SignInResult: OnSignInResult((SignInResult)reader.ReadByte()); break;
        }
    }

    private void OnSignInResult(SignInResult result)
    {
        CondLog.Debug.Log("Account.SignInResult = '{0}'", result);
        if (result is SignInResult.alreadySignedIn or SignInResult.accountNotFound)
        {
            // SignIn has already given a resident all three flags, so a refusal has to take them
            // back.
            signInFlags = SignInFlags.none;
            TransitionToState(result == SignInResult.alreadySignedIn ? stateAccountInUse : stateAccountMissing);
        }
        else if (signInFlags != SignInFlags.signedOut)
        {
            // The answer can cross a sign-out, which has the last word.
            signInFlags |= SignInFlags.signedIn;
        }
    }
}
