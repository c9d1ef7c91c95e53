using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

// What the touch-screen area shows: one of four rigs, in one of its modes.
public sealed partial class HalvoControllerSys
{
    public const string modeNameFlareOrb = ModeNames.Page;

    public event Action<bool>? OnHomeMenuToggled;

    public required RadioGameObjects cameraRigsRadio { get; init; }

    public required RadioGameObjects touchscreenRadio { get; init; }

    public required CameraRig cameraRigGame { get; init; }

    public required CameraRig cameraRigHomeMenu { get; init; }

    public required CameraRig cameraRigDice { get; init; }

    public required CameraRig cameraRigPower { get; init; }

    public required TSListScroll tsListScrollSystem { get; init; }

    public required TSListScroll tsListScrollPower { get; init; }

    public required RadioGameObjects powerSymbols { get; init; }

    public required TSKeyboard tsKeyboardSystem { get; init; }

    public required TSKeyboard tsKeyboardHomeMenu { get; init; }

    public required SceneObject languageButton { get; init; }

    public required ProgressBarAssetDownload downloadBar { get; init; }

    public required Label textSearching { get; init; }

    public required Label textHandingOff { get; init; }

    public required Image imageTouchScreenFader { get; init; }

    /// <summary>Whether the names in the player list are buttons as narrow as their texts.</summary>
    public bool useTightScrollingButtons { get; init; }

    public float pageScrollFps { get; init; } = 15;

    public float pageScrollDuration { get; init; } = 1;

    public bool pageScrollDoubleCos { get; init; }

    public float pageScrollDegToYAxis { get; init; } = 30;

    public float pageScrollOverShootSize { get; init; } = 48;

    public float pageScrollOverShootPortion { get; init; } = 0.75f;

    /// <summary>The widgets that can be touched.</summary>
    public TSUIStack? tsuiStack => rigCrnt.tsuiStack;

    /// <summary>The current mode of the rig that shows.</summary>
    public SceneObject? actorCrnt => rigCrnt.radioGameObjects?.channelCrnt;

    public bool isShowingHomePauseMenu => cameraRigHomeMenu.activeInHierarchy;

    private static string ConnectingText => Localized.Get("Connecting") + "...";

    private CameraRig rigCrnt { get; set; } = null!;

    /// <summary>
    /// The game rig's mode as it was last asked for, whatever covers the rig now: none when a keyboard, dialog or page closed
    /// onto nothing.
    /// </summary>
    private SceneObject? gameModeWanted;

    /// <summary>How often the game rig has been asked for another mode, so that a cover can tell whether it was meanwhile.</summary>
    private int numGameModeChanges;

    /// <summary>What the game rig is to show once nothing covers it: not a question that the player has answered since.</summary>
    private SceneObject? gameModeToShow =>
        gameModeWanted == tsListScrollGameCrnt.rootParent && tsListScrollGameCrnt.isAnswered ? null : gameModeWanted;

    private RadioGameObjects gameModes => cameraRigGame.radioGameObjects!;

    /// <summary>Without a rig, the one that shows; without a mode, the one that the rig has.</summary>
    public void ChangeMode(string? newModeId, CameraRig? rig = null)
    {
        if (rig is not null)
        {
            ShowRig(rig);
        }

        if (!string.IsNullOrEmpty(newModeId))
        {
            rigCrnt.radioGameObjects?.SwitchTo(newModeId);
            if (rigCrnt == cameraRigGame)
            {
                NoteGameMode(gameModes.channelCrnt, isAsked: true);
            }
        }
    }

    void ITouchUiHost.ChangeMode(string newModeId) => ChangeMode(newModeId);

    /// <summary>The game rig is asked for a mode, or given back what a closed one covered.</summary>
    private void NoteGameMode(SceneObject? mode, bool isAsked)
    {
        (gameModeWanted, numGameModeChanges) = (mode, numGameModeChanges + 1);
        if (isAsked)
        {
            statePaused.NoteAsked(mode);
        }
    }

    private void ShowRig(CameraRig rig)
    {
        if (rig != rigCrnt)
        {
            rigCrnt = rig;
            cameraRigsRadio.SwitchTo(rig.SceneObject);
            touchscreenRadio.SwitchTo(rig.goTouchscreen);
        }
    }

    /// <summary>
    /// The rig that shows and the name of its mode, to be shown again after what covers them. No name when that mode is a
    /// dialog that has closed since: coming back must not put it up again.
    /// </summary>
    private (CameraRig rig, string? modeName) ShowingScreen() =>
        (rigCrnt, rigCrnt.radioGameObjects?.channelCrnt is { IsActiveSelf: true } mode ? mode.Name : null);

    /// <summary>The game's own picture of that name while the game has the screen, or else the packaged one.</summary>
    public Sprite? GetSprite(string url)
    {
        bool hasGameTheScreen = isPlayerReady && (!isShowingHomePauseMenu || isGameSettingsOpen)
            && consoleState != ConsoleState.Sleeping;
        return (hasGameTheScreen ? controllerAssetsClient.GetSprite(url) : null) ?? controllerAssetsClient.GetLocalSprite(url);
    }

    /// <summary>The menu opens at once and closes with the next update.</summary>
    public void ShowHomePauseMenu(bool on)
    {
        if (on)
        {
            TransitionToState(stateHomeMenu);
        }
        else if (state is StateHomeMenu menu)
        {
            menu.Close();
        }
    }

    public void ToggleHomePauseMenu()
    {
        if (isGameSettingsOpen)
        {
            CloseGameSettings(wasClosedByHomeButton: true);
        }
        else if (state is not (StateLanguageSelect or PowerState))
        {
            ShowHomePauseMenu(!isShowingHomePauseMenu);
        }
    }

    /// <summary>The scene starts with the game rig on.</summary>
    private void WakeScreens() => rigCrnt = cameraRigGame;

    /// <summary>Covers the screen in black, from 0 to 1.</summary>
    private void SetFade(float alpha) => imageTouchScreenFader.Color = Color.Black.WithAlpha(Math.Clamp(alpha, 0, 1));

    private void ShowSearchScreen(string text)
    {
        ChangeMode(ModeNames.Search, cameraRigGame);
        textSearching.Text = text;
    }

    /// <summary>Words in place of a page that the game does not have.</summary>
    private void ShowNotice(string text) =>
        DialogSimpleHandler(text, RemoteEvent.SimpleDialogType.NoButton, QuestionDialogs.borderColor);

    private void ShowHandOffScreen()
    {
        ResetButtonsAndDisc();
        ChangeMode(ModeNames.HandingOff, cameraRigGame);
        textHandingOff.Text = travelToDisplayName;
    }

    /// <summary>Ends what covers the game's page, for a player who will not be coming back to it.</summary>
    private void LeaveGameScreens()
    {
        EndGameSettings();
        statePaused.Unstash();
        pageEvents.orbXfer.End();
        if (downloadBar.IsShowing())
        {
            downloadBar.Show(false);
        }
    }
}
