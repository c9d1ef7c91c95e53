using Kesp.Utils;

namespace Kesp.Halvo;

// What the console runs, and following it from one application to the next without losing the player.
public sealed partial class HalvoControllerSys
{
    private const string NoApplication = "-";

    private string travelToDisplayName = "";
    private bool didAcceptMotionControls;

    public event Action<ConsoleState>? OnGameStateChanged;

    public ConsoleState consoleState { get; private set; }

    /// <summary>The package identifier of the application that the console runs.</summary>
    public string gameIdentifierName { get; private set; } = NoApplication;

    public uint gameHashOfBlobDirectory { get; private set; }

    /// <summary>From the console's AppConnected until the next travel starts.</summary>
    public bool isAppConnected { get; private set; }

    public bool isTravelingBetweenApps => !isAppConnected && gameIdentifierName != NoApplication;

    public bool isPureAndroidApp => gameIdentifierName == PackageIds.PartnerGame;

    public bool isServerTheSystemMenu =>
        gameIdentifierName.StartsWith(PackageIds.Home, StringComparison.Ordinal) || gameIdentifierName == PackageIds.Tools;

    public bool isServerAGame => gameIdentifierName.Length > 0 && !isServerTheSystemMenu;

    public bool isGameInSession => consoleState is ConsoleState.GameInPlay or ConsoleState.GamePaused or ConsoleState.GameInOptions;

    public bool isPlayerInGameSession => isPlayerReady && isGameInSession;

    public bool hasRequiredAssets => controllerAssetsClient.hasRequiredAssets;

    public bool hasSplashAssets => controllerAssetsClient.hasSplashAssets;

    public bool hasGoodbyeAssets => controllerAssetsClient.hasGoodbyeAssets;

    /// <summary>Without a name it only puts the controls back as they are outside a game.</summary>
    public void StartAppTravel(string? appPackageName)
    {
        CondLog.Debug.Log(".....................Starting App Travel to {0}", appPackageName);
        (isAppConnected, didAcceptMotionControls) = (false, false);
        UpdateControlsUsed(OptionalControllerInputs.Disc);
        UpdateNumActionButtonsUsed(0);
        AbandonDice();
        LeaveGameScreens();
        if (!string.IsNullOrEmpty(appPackageName) && !link.serverHasPersistentConnection)
        {
            link.onServerKindChanged -= OnServerKindChanged;
            link.onServerKindChanged += OnServerKindChanged;
            link.BeginServerTravel(announcement: channel?.Protocol.deliveredEventArrival ?? int.MaxValue);
        }
    }

    public void EndAppTravel(string appPackageName)
    {
        CondLog.Debug.Log(".....................Completed App Travel to {0}", appPackageName);
        isAppConnected = true;
    }

    /// <summary>Starts fetching an application's assets, unless they are all there.</summary>
    public void CheckUpdateControllerAssets(string gameId, uint hashOfDirectoryBlob)
    {
        var assets = controllerAssetsClient;
        flareOrb.SetRemoteAppAssetCachFolderByGameID(gameId);
        CondLog.Debug.Log("CheckUpdateControllerAssets('{0}', {1:X})'", gameId, hashOfDirectoryBlob);
        if (gameId == assets.appIdentifier && assets.hasAllAssets)
        {
            clogRemote.Log("CheckUpdateControllerAssets is NOT initiating download.");
        }
        else if (channel is { IsAttached: true })
        {
            (gameIdentifierName, gameHashOfBlobDirectory) = (gameId, hashOfDirectoryBlob);
            CondLog.Debug.Log("CheckUpdateControllerAssets is initiating download. Old gameID was '{0}'.", assets.appIdentifier);
            assets.onControllerHasAcquiredAssets -= OnControllerHasAcquiredAssets;
            assets.onControllerHasAcquiredAssets += OnControllerHasAcquiredAssets;
            assets.Init(channel.Blobs, gameId, hashOfDirectoryBlob);
            downloadBar.Begin(assets);
        }
    }

    private void OnControllerHasAcquiredAssets(ControllerAssetsClient cac)
    {
        if (cac.acquired == ControllerAssetsClient.Acquired.none)
        {
            return;
        }

        cac.onControllerHasAcquiredAssets -= OnControllerHasAcquiredAssets;
        if (cac.hasSplashAssets && state is StateReady or StateInitingGameAssets)
        {
            TransitionToState(stateGameSplash);
        }
    }

    private void OnServerKindChanged()
    {
        CondLog.Debug.Log("OnServerKindChanged------------------");
        link.onServerKindChanged -= OnServerKindChanged;
        if (channel is not null)
        {
            // The old server's events are delivered first, then the receiver is reset and the travel ends.
            CondLog.Debug.Log("Calling ResettingRelicommReceiverForNewServer()");
            channel.Protocol.EndServerTravelOnceDelivered();
        }
    }

    private void OnAppConnected(XferCodec.Reader reader)
    {
        (sentOrientations, optionalPerfSliders) = (null, 0);
        var (package, hash) = (reader.ReadString(), reader.ReadUint32());
        CondLog.Debug.LogWarning("Received AppConnected from app {0}", package);
        EndAppTravel(package);
        if (state is StateGameGoodbye)
        {
            // Leaving the goodbye checks the assets again, and the announcement may have come without a hash.
            (stateGameGoodbye.nextGameIdentifier, stateGameGoodbye.nextHashOfDirectoryBlob) = (package, hash);
        }

        CheckUpdateControllerAssets(package, hash);
        flareOrb.Enabled = true;
        if (isPlayerReady)
        {
            TransitionToState(GetNextStateTowardPlayerReady());
            ShowHomePauseMenu(false);
        }

        networkEventXfer?.Send_QueryPlayerOrder();
        if (isAnyoneSignedIn)
        {
            halvoHomePause.LoadPlayerPrefs(GetPlayerID());
        }

        if (isServerTheSystemMenu)
        {
            skinController.LoadSkinPref();
        }
    }

    private void OnStateOfConsole(XferCodec.Reader reader)
    {
        var previous = consoleState;
        consoleState = reader.ReadKnown<ConsoleState>();
        CondLog.Debug.LogWarning("Got StateOfConsole event: {0}", consoleState);
        OnGameStateChanged?.Invoke(consoleState);
        statePaused.OnConsoleState(consoleState);
        switch (consoleState)
        {
            case ConsoleState.SystemApp: OnSystemApp(reader.ReadString(), isFirstState: previous == ConsoleState.UnInitialized); break;
            case ConsoleState.PreLaunchGame: OnPreLaunchGame(reader); break;
            case ConsoleState.GameExiting: OnGameExiting(reader); break;
            case ConsoleState.Sleeping: TransitionToState(stateSleeping, noStateReentry: true); break;
        }
    }

    private void OnSystemApp(string package, bool isFirstState)
    {
        optionalControllerInputsUsed = OptionalControllerInputs.Disc;
        if (isFirstState)
        {
            UpdateNumActionButtonsUsed(package == PackageIds.Tools ? 2 : 0);
        }
    }

    private void OnPreLaunchGame(XferCodec.Reader reader)
    {
        var (package, hash) = (reader.ReadString(), reader.ReadUint32());
        travelToDisplayName = reader.HasMore() ? reader.ReadString() : "...";
        CondLog.Debug.Log("Launching into app '{0}' ({1} with directoryBlob Hash=0x{2:X})", travelToDisplayName, package, hash);
        StartAppTravel(package);
        if (link.serverHasEarlyAppAssetDownload)
        {
            CheckUpdateControllerAssets(package, hash);
        }

        if (link.IsSuspended || isPlayerReady)
        {
            TransitionToState(link.IsSuspended ? stateSuspendedAppTravel : statePersistentAppTravel);
        }
    }

    private void OnGameExiting(XferCodec.Reader reader)
    {
        if (!reader.HasMore())
        {
            CondLog.Debug.Log("Game Exiting and disconnecting.");
            link.ClientCleanupAndDisconnect("Game Exited");
            return;
        }

        var (package, hash) = (reader.ReadString(), reader.HasMore() ? reader.ReadUint32() : 0);
        travelToDisplayName = reader.HasMore() ? reader.ReadString() : "Halvo Home";
        CondLog.Debug.Log("Game Exiting to app '{0}' ({1}) with directory blob hash=0x{2:X}", travelToDisplayName, package, hash);
        StartAppTravel(package);
        if (isPlayerReady || !link.serverHasPersistentConnection)
        {
            (stateGameGoodbye.nextGameIdentifier, stateGameGoodbye.nextHashOfDirectoryBlob) = (package, hash);
            TransitionToState(stateGameGoodbye);
        }
        else
        {
            CheckUpdateControllerAssets(package, hash);
        }
    }
}
