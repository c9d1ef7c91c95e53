/*
 * Turns each change of the link's state into what the device must do. OnClientStateChanged is the
 * hub: a new connection gets a fresh ConsoleChannel, one that resumes from a suspension keeps its
 * channel, and a lost one is ended before the splash returns. The public properties read through
 * that channel, so they change with it. Power commands run both ways, out through CommandPower and
 * in through OnConsoleCommand, and meet in the same states. GiveUpEndlessWait checks the deadline
 * that the last state change set.
 */
using Kesp.Engine;
using Kesp.Utils;
using static Kesp.Halvo.PlayerCommsClient;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

// Following the link: a channel for each connection, and the way back to the splash when it is lost.
public sealed partial class HalvoControllerSys
{
    public const int PLAYER_SLOT_INDEX_UNKNOWN = -1;

    /// <summary>Nothing watches the console's heartbeat during a handshake or a suspension, so each has its limit.</summary>
    private const float LongestHandshakeSeconds = 15, LongestSuspensionSeconds = 60;

    /// <summary>
    /// Null in every state but the handshake and the suspension; a comparison with null is false,
    /// so GiveUpEndlessWait then does nothing.
    /// </summary>
    private float? timeToGiveUp;

    /// <summary>The latest connection's; it stays, detached, after the link is lost.</summary>
    private ConsoleChannel? channel;

    public required PlayerCommsManagerClient linkManager { get; init; }

    public PlayerCommsClient link => linkManager.client;

    /// <summary>Null until the first connection.</summary>
    public NetworkEventXferClient? networkEventXfer => channel?.Events;

    /// <summary>
    /// Not being null does not mean being connected, since the channel outlives its link; code that
    /// needs a live one tests IsAttached, as UpdateOrientation does.
    /// </summary>
    public BlobXfer? blobXfer => channel?.Blobs;

    public HalvoPlayerAccountsClient? playerAccounts => channel?.Accounts;

    public IReadOnlyList<ServerBrowserInfo> listServerIPAddresses => link.listServerIPAddresses;

    public string? consoleNickname { get; private set; }

    public string? consoleGuid { get; private set; }

    public int playerSlotIndex { get; private set; } = PLAYER_SLOT_INDEX_UNKNOWN;

    public bool hasPlayerSlot => playerSlotIndex >= 0;

    public bool isPlayerReady => networkEventXfer is { isReadyFlagFlying: true };

    public bool isHalvoConsoleServer => link.serverType == PlayerCommsShared.ServerType.HalvoConsole;

    /// <summary>The other end is the home application on a phone or computer.</summary>
    public bool isHalvoHomeServer => link.serverType >= PlayerCommsShared.ServerType.HalvoHome_Android;

    /// <summary>
    /// The severity is cast by number, so LogSeverity and LogLevel must keep matching values.
    /// Without a channel the message is dropped.
    /// </summary>
    public void LogRemote(LogSeverity logLevel, string message) => networkEventXfer?.Send_LogRemote((LogLevel)logLevel, message);

    public void SleepHalvo() => CommandPower(stateSleeping, ConsoleCommand.Sleep);

    public void RestartHalvo() => CommandPower(stateHalvoRestarting, ConsoleCommand.Restart);

    public void ShutdownHalvo() => CommandPower(stateHalvoShuttingOff, ConsoleCommand.ShutDown);

    private void CommandPower(StateBase powerState, ConsoleCommand command)
    {
        TransitionToState(powerState, noStateReentry: true);
        networkEventXfer?.Send_ConsoleCommand(command);
    }

    /// <summary>
    /// Only changes the state; going through CommandPower here would send the console its own
    /// command back.
    /// </summary>
    private void OnConsoleCommand(ConsoleCommand command)
    {
        CondLog.Debug.Log(" > > > > > > > > > > Event Console ({0})", command);
        switch (command)
        {
            case ConsoleCommand.Sleep: TransitionToState(stateSleeping, noStateReentry: true); break;
            case ConsoleCommand.ShutDown: TransitionToState(stateHalvoShuttingOff, noStateReentry: true); break;
            case ConsoleCommand.Restart: TransitionToState(stateHalvoRestarting, noStateReentry: true); break;
            case ConsoleCommand.Awaken:
                CondLog.Debug.Log("!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!! Awaken !!!!!!!!!!!!!!!!!!!!!!!");
                break;
        }
    }

    private void OnClientStateChanged(CURRENT_CLIENT_STATE newState)
    {
        CondLog.Debug.Log("Connection changed from '{0}' to  '{1}'", link.clientStatePrevious, newState);
        // Each change of state replaces the deadline: a handshake that starts at 100 seconds may
        // last until 115, a suspension until 160, and in other states adding null gives null.
        timeToGiveUp = Scene.Time.Now + newState switch
        {
            CURRENT_CLIENT_STATE.Handshaking => LongestHandshakeSeconds,
            CURRENT_CLIENT_STATE.Suspended => LongestSuspensionSeconds,
            _ => (float?)null,
        };
        switch (newState)
        {
            case CURRENT_CLIENT_STATE.Broadcasting:
                EndConnection();
                break;
            // Must stand before the plain Connected case, which would otherwise replace the
            // channel on each return from a suspension. Here the player's slot and sign-in stay.
            case CURRENT_CLIENT_STATE.Connected when link.clientStatePrevious == CURRENT_CLIENT_STATE.Suspended:
                CondLog.Debug.Log("Reset to Connected from Suspended");
                channel?.Reset();
                break;
            case CURRENT_CLIENT_STATE.Connected:
                BeginConnection();
                break;
            case CURRENT_CLIENT_STATE.Disconnected:
                EndConnection();
                ReturnToSplash();
                break;
            case CURRENT_CLIENT_STATE.Suspended:
                // The link may travel by itself, to a server that speaks unannounced.
                link.onServerKindChanged -= OnServerKindChanged;
                // The removal just before keeps this to one subscription however often the link is
                // suspended; removing a handler that is not there does nothing.
                link.onServerKindChanged += OnServerKindChanged;
                CloseDiceAndMenu();
                break;
        }
    }

    private void BeginConnection()
    {
        // Has to come before the assignment, after which this field no longer reaches the old
        // channel.
        channel?.Detach();
        channel = new ConsoleChannel(link, OnNetworkEventXfer, micRecorder, accountCache, backgroundWork, clogRemote);
        channel.Events.OnReadyFlagChanged += OnReadyFlagChanged;
        controllerInputSender.ConnectToServer(link);
        UpdateControlsUsed(optionalControllerInputsUsed);
        channel.Events.Send_AppConnected();
        channel.Events.Send_FirmwareVersion(Version.versionInt32, Version.versionStr);
    }

    /// <summary>
    /// Also runs when the link falls back to broadcasting, perhaps before any channel exists. The
    /// field is not cleared, so ForgetSignIn can still lower the ready flag on the old channel, and
    /// isPlayerReady turns false.
    /// </summary>
    private void EndConnection()
    {
        controllerInputSender.DisconnectFromServer();
        playerSlotIndex = PLAYER_SLOT_INDEX_UNKNOWN;
        micRecorder.StopBuffering();
        simulation.Stop();
        link.onServerKindChanged -= OnServerKindChanged;
        channel?.Detach();

        // The next console has never heard of this player, and whoever picks the device up next may be someone else.
        ForgetSignIn();
    }

    private void GiveUpEndlessWait()
    {
        // The state is tested again besides the deadline. A suspension outlasts its limit while
        // ignoreHeartbeatLost is set, and is given up at the first check after that ends.
        if (Scene.Time.Now > timeToGiveUp && (link.IsHandshaking || (link.IsSuspended && !linkManager.ignoreHeartbeatLost)))
        {
            link.ClientCleanupAndDisconnect(linkManager.reasonHeartbeatLost);
            link.checkForServer();
        }
    }

    private void ReturnToSplash()
    {
        // A link lost during a shutdown leaves the shutdown's own state in place; sleeping and
        // restarting do go back to the splash.
        if (state is StateSplash or StateHalvoShuttingOff)
        {
            return;
        }

        AbandonDice();
        // Comes before the transition, because ending the game's settings puts back a mode and
        // chooses how by the state that is still current.
        LeaveGameScreens();
        skinController.LoadSkinPref();
        TransitionToState(stateSplash);
    }

    private void CloseDiceAndMenu()
    {
        if (isDiceShakerEnabled)
        {
            ShowDiceShaker(false);
        }

        // Needs no guard like the dice shaker's, as it does nothing unless the state is
        // StateHomeMenu.
        ShowHomePauseMenu(false);
    }
}
