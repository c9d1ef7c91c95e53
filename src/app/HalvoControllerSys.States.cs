namespace Kesp.Halvo;

// The states, each made once, and the ways between them that several share.
public sealed partial class HalvoControllerSys
{
    internal StateSplash stateSplash => field ??= new(this);
    internal StateSelectServer stateSelectServer => field ??= new(this);
    internal StateConnectingToServer stateConnectingToServer => field ??= new(this);
    internal StateSuspended stateSuspended => field ??= new(this);
    internal StateSearching stateSearching => field ??= new(this);
    internal StateSignInRouting stateSignInRouting => field ??= new(this);
    internal StatePlayerAutoSignInWelcome statePlayerAutoSignInWelcome => field ??= new(this);
    internal StateGuestAutoSignInWelcome stateGuestAutoSignInWelcome => field ??= new(this);
    internal StateWelcome stateWelcome => field ??= new(this);
    internal StateAccountInUse stateAccountInUse => field ??= new(this);
    internal StateAccountMissing stateAccountMissing => field ??= new(this);
    internal StatePersistentAppTravel statePersistentAppTravel => field ??= new(this);
    internal StateSuspendedAppTravel stateSuspendedAppTravel => field ??= new(this);
    internal StateGameSplash stateGameSplash => field ??= new(this);
    internal StateGameGoodbye stateGameGoodbye => field ??= new(this);
    internal StateInitingGameAssets stateInitingGameAssets => field ??= new(this);
    internal StateMotionControlWarning stateMotionControlWarning => field ??= new(this);
    internal StateNoLanyard stateNoLanyard => field ??= new(this);
    internal StateLanyardLiability stateLanyardLiability => field ??= new(this);
    internal StatePaused statePaused => field ??= new(this);
    internal StateHomeMenu stateHomeMenu => field ??= new(this);
    internal StateDiceSharker stateDiceSharker => field ??= new(this);
    internal StateGameOptions stateGameOptions => field ??= new(this);
    internal StateReady stateReady => field ??= new(this);
    internal StateSleeping stateSleeping => field ??= new(this);
    internal StateHalvoRestarting stateHalvoRestarting => field ??= new(this);
    internal StateHalvoShuttingOff stateHalvoShuttingOff => field ??= new(this);
    internal StateSignIn stateSignIn => field ??= new(this);
    internal StateGuestSignIn stateGuestSignIn => field ??= new(this);
    internal StateVerifyInfo stateVerifyInfo => field ??= new(this);
    internal StateConfirmPassword stateConfirmPassword => field ??= new(this);
    internal StateNoNickname stateNoNickname => field ??= new(this);
    internal StateLanguageSelect stateLanguageSelect => field ??= new(this);
    internal StateEditAccount stateEditAccount => field ??= new(this);
    internal StateCreateAccount stateCreateAccount => field ??= new(this);
    internal StateEditSuccess stateEditSuccess => field ??= new(this);
    internal StatePasswordCheck statePasswordCheck => field ??= new(this);
    internal StateHCID stateHCID => field ??= new(this);

    /// <summary>The next step on the way to play.</summary>
    public StateBase GetNextStateTowardPlayerReady() =>
        isMotionControlUsed && !didAcceptMotionControls ? stateMotionControlWarning
        : !hasSplashAssets && !hasRequiredAssets ? stateInitingGameAssets
        : consoleState == ConsoleState.GamePaused ? statePaused
        : link.IsSuspended ? stateSuspendedAppTravel
        : stateGameSplash;

    /// <summary>Where the player belongs when nothing else is going on: in the game, at their welcome, or at the player list.</summary>
    private StateBase GetStateOfSignedInPlayer() =>
        isPlayerReady ? stateReady
        : isResidentSignedIn ? stateWelcome
        : isGuestSignedIn ? stateGuestAutoSignInWelcome.ReInit()
        : stateSignIn;
}
