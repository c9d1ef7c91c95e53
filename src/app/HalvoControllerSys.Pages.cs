using Kesp.Engine;
using Kesp.Extensions;

namespace Kesp.Halvo;

// The pages that the application opens itself, and the game's settings, which cover the game's page.
public sealed partial class HalvoControllerSys
{
    private const string GamePausePage = "pause.orb", SystemPausePage = "sysPause.orb";

    private PageEvents pageEvents = null!;
    private SceneObject? prevModeToGameSettings;

    public required FlareOrb flareOrb { get; init; }

    /// <summary>The pause holds the game's page.</summary>
    public bool isScreenStashed { get; private set; }

    /// <summary>The game offers settings of its own.</summary>
    public bool isGameSettingsEnabled { get; private set; }

    public bool isGameSettingsOpen { get; private set; }

    /// <summary>
    /// The game rig shows a page that is opening now. It takes the place of the game's page that the pause holds, so that the
    /// pause's end does not bring that back over it.
    /// </summary>
    public void ShowFlareOrbTouchScreen()
    {
        statePaused.Unstash();
        gameModes.SwitchTo(modeNameFlareOrb);
        NoteGameMode(gameModes.channelCrnt, isAsked: true);
    }

    public void SetFlareOrb(string fnamePath, orbPopulate[]? orbPops, bool doSendTouchUpdates) =>
        pageEvents.SetFlareOrb(fnamePath, orbPops, doSendTouchUpdates);

    public void SetOrbToPauseScreen()
    {
        // The built-in page is copied again when it has gone from the device since the start, as with the data folder.
        if (!flareOrb.existsAssetRemote(GamePausePage) && !flareOrb.existsAssetLocal(SystemPausePage))
        {
            controllerAssetsClient.LoadALocalControllerAsset(SystemPausePage, flareOrb.localAppAssetCacheFolderPath);
        }

        flareOrb.orbSetRemoteOrDefaultLocal(GamePausePage, SystemPausePage, null, null, false);
        flareOrb.orbSetText("name".HashLC(), publicNickName);
    }

    public bool FetchMissingAssets(string page) =>
        channel is { IsAttached: true } && flareOrb.remoteAppAssetCacheFolderPath == controllerAssetsClient.gameAssetsCacheFolderPath
        && controllerAssetsClient.FetchMissingFiles(channel.Blobs, page);

    public void SaveFailedAssetsAgain(string? page) => controllerAssetsClient.SaveFailedFilesAgain(page);

    public void LoadDefaultFont() =>
        controllerAssetsClient.LoadALocalControllerAsset("sysfont.png", flareOrb.remoteAppAssetCacheFolderPath);

    /// <summary>From now on the console's dialogs and keyboards go to those of the settings.</summary>
    public void OpenGameSettings()
    {
        isGameSettingsOpen = true;
        prevModeToGameSettings = ShowingGameMode();
        flareOrb.StashOrb();
        networkEventXfer?.Send_HomeMenuActivity(HomeMenuAction.GameOptions);
        networkEventXfer?.Send_GameMenuActivity(GameMenuAction.Open);
        ShowHomePauseMenu(false);
    }

    public void CloseGameSettings(bool wasClosedByHomeButton)
    {
        EndGameSettings();
        networkEventXfer?.Send_GameMenuActivity(GameMenuAction.Close);
        ShowHomePauseMenu(!wasClosedByHomeButton);
    }

    private void EndGameSettings()
    {
        if (isGameSettingsOpen)
        {
            isGameSettingsOpen = false;
            flareOrb.UnstashOrb();
            ReturnToGameMode(prevModeToGameSettings);
        }
    }

    private void OnGameMenuActivity(GameMenuAction action)
    {
        switch (action)
        {
            case GameMenuAction.Disable or GameMenuAction.Enable: isGameSettingsEnabled = action == GameMenuAction.Enable; break;
            case GameMenuAction.Close when isGameSettingsOpen: CloseGameSettings(wasClosedByHomeButton: false); break;
        }
    }

    /// <summary>Null when the last mode was a dialog that has closed: coming back must not put that up again.</summary>
    private SceneObject? ShowingGameMode() => gameModes.channelCrnt is { IsActiveSelf: true } mode ? mode : null;

    /// <summary>What the game rig goes back to when the console, or the player's answer, ends a dialog, keyboard or page.</summary>
    private void ReturnToGameMode(SceneObject? mode)
    {
        NoteGameMode(mode, isAsked: false);

        // In the pause, what closed gives back the pause's page unless it covered something asked for in the pause; what it
        // covered from before shows when the pause ends.
        if (state == statePaused)
        {
            statePaused.ShowOnTop();
        }
        else
        {
            ShowInGameRig(mode);

            // The console's keyboard or list took the screen from the dice shaker, which is still open.
            if (isShowingDiceShaker)
            {
                ShowRig(cameraRigDice);
            }
        }
    }

    private void ShowInGameRig(SceneObject? mode)
    {
        if (mode is null)
        {
            gameModes.channelCrnt?.SetActive(false);
        }
        else
        {
            gameModes.SwitchTo(mode);
        }
    }

    private void ShowGamePage(string file)
    {
        flareOrb.Enabled = true;
        ShowFlareOrbTouchScreen();
        SetFlareOrb(file, null, doSendTouchUpdates: false);
    }

    private void ShowGameSplash()
    {
        ShowGamePage(controllerAssetsClient.FlareOrbSplashFile);
        skinController.ShowCurrentGameSkin(gameIdentifierName);
    }
}
