using Kesp.Utils;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

// What each of the console's events does. Blob transfers and account requests listen for their own.
public sealed partial class HalvoControllerSys
{
    public event Action<int>? OnNumPlayersChanged;

    public int numPlayers { get; private set; }

    private void OnNetworkEventXfer(XferCodec.Reader reader)
    {
        var code = (Code)reader.ReadByte();
        clogRemote.Log("Received Network Event {0} = {1}", (int)code, code);
        try
        {
            _ = TryHandleSessionEvent(code, reader) || TryHandleControlEvent(code, reader) || TryHandleSettingEvent(code, reader)
                || TryHandleDialogEvent(code, reader) || TryHandleDiceEvent(code, reader)
                || pageEvents.TryHandle(code, reader) || channel!.Microphone.TryHandle(code, reader);
        }
        catch (UnknownValueException exception)
        {
            clogRemote.LogWarning("Dropped event {0}: {1}", code, exception.Message);
        }
    }

    private bool TryHandleSessionEvent(Code code, XferCodec.Reader reader)
    {
        switch (code)
        {
            case Code.AppConnected: OnAppConnected(reader); break;
            case Code.StateOfConsole: OnStateOfConsole(reader); break;
            case Code.Console: OnConsoleCommand((ConsoleCommand)reader.ReadByte()); break;
            case Code.Account: OnAccountEvent(reader); break;
            case Code.DeviceInfo: OnDeviceInfo((DeviceInfoKind)reader.ReadByte()); break;
            case Code.OpenURLRequest: OnOpenUrlRequest(reader); break;
            case Code.LanguageInfo: StateLanguageSelect.ParseLanguageString(reader.ReadString()); break;
            case Code.PlayerOrder:
                controllerInputSender.SetControllerIndex(playerSlotIndex = reader.ReadByte());
                clogRemote.Log("Player connected to Halvo as player index: {0}", playerSlotIndex);
                break;
            case Code.PlayerCount:
                numPlayers = reader.ReadByte();
                OnNumPlayersChanged?.Invoke(numPlayers);
                clogRemote.Log("Num Players changed to: {0}", numPlayers);
                break;
            case Code.Name:
                (consoleNickname, consoleGuid) = (reader.ReadString(), reader.ReadString());
                CondLog.Debug.Log("Connected Console Name and ID: '{0}', '{1}'", consoleNickname, consoleGuid);
                break;
            default: return false;
        }

        return true;
    }

    private bool TryHandleControlEvent(Code code, XferCodec.Reader reader)
    {
        switch (code)
        {
            case Code.ControlsUsed: OnControlsUsed((OptionalControllerInputs)reader.ReadByte()); break;
            case Code.SetNumButtons: UpdateNumActionButtonsUsed(reader.ReadByte()); break;
            case Code.SetPlayerColor: SetPlayerColor(reader.ReadColor()); break;
            case Code.SetControllerLEDs: lightEvents.SetControllerLEDs(reader); break;
            case Code.ControllerButtonLEDs: lightEvents.ControllerButtonLedsEvent(reader); break;
            case Code.ControllerRingLEDs: lightEvents.ControllerRingLedsEvent(reader); break;
            case Code.AttendTouchscreen: AttendTouchscreen(); break;
            case Code.Vibrate when isVibrateOn: Vibration.VibrateWithStyle((VibrateStyle)reader.ReadByte()); break;
            case Code.Skin: OnSkinCommand((SkinCommand)reader.ReadByte(), reader.ReadByte()); break;
            case Code.ButtonSimulationSequence: simulation.StartButtons(reader.ReadInt32()); break;
            case Code.DiscSimulationSequence: simulation.StartDisc(reader.ReadInt32()); break;
            case Code.TouchpadSimulationSequence: simulation.StartTouchpad(reader.ReadInt32()); break;
            case Code.OrientationLimit:
                byte first = reader.ReadByte();
                controllerOrientationLimit = (ControllerOrientationLimit)(reader.HasMore() ? reader.ReadByte() : first);
                CondLog.Debug.LogWarning("OrientationLimit net event  received: {0}", controllerOrientationLimit);
                break;
            default: return false;
        }

        return true;
    }

    private bool TryHandleSettingEvent(Code code, XferCodec.Reader reader)
    {
        switch (code)
        {
            case Code.ChangeAudioVolume:
                ReadLevels(reader, volumes, (kind, level) => halvoHomePause.UpdateVolumeSlider((VolumeKind)kind, level));
                break;
            case Code.ChangePerfSettings:
                ReadLevels(reader, perfValues, (kind, level) => halvoHomePause.UpdatePerfSetting((PerfSettingKind)kind, level));
                break;
            case Code.ChangeLEDBrightnessLevel:
                halvoHomePause.UpdateBrightnessSlider(consoleBrightness = reader.ReadFloat01FromByte());
                break;
            case Code.OptionalAudioSliders: optionalAudioSliders = (OptionalAudioSliders)reader.ReadByte(); break;
            case Code.OptionalPerfSliders: optionalPerfSliders = (OptionalPerfSliders)reader.ReadUint16(); break;
            case Code.GameMenuActivity: OnGameMenuActivity((GameMenuAction)reader.ReadByte()); break;
            default: return false;
        }

        return true;
    }

    private void OnControlsUsed(OptionalControllerInputs controls)
    {
        CondLog.Debug.Log("NetworkEvent Controls Used: {0}", controls);
        UpdateControlsUsed(controls);
        if (isPlayerReady && isMotionControlUsed && !didAcceptMotionControls)
        {
            networkEventXfer?.Send_Withdraw();
            TransitionToState(GetNextStateTowardPlayerReady());
        }
    }

    private void OnSkinCommand(SkinCommand command, int hintId)
    {
        if (command == SkinCommand.changeHintMode)
        {
            skinController.SetGameHint(gameIdentifierName, hintId);
        }
    }

    private void OnDeviceInfo(DeviceInfoKind kind)
    {
        if (kind == DeviceInfoKind.PlayerStatus)
        {
            networkEventXfer?.Send_DevicePlayerStatus((isAnyoneSignedIn ? ControllerPlayerStatus.SignedIn : 0)
                | (isPlayerReady ? ControllerPlayerStatus.Ready : 0)
                | (isShowingHomePauseMenu ? ControllerPlayerStatus.HomeMenu : 0));
        }
        else if (kind == DeviceInfoKind.BatteryLevel)
        {
            float level = GetBatteryLevel();
            CondLog.Debug.Log("BatteryStatus = {0}, level = {1}", Scene.Device.Battery.Status, level);
            networkEventXfer?.Send_DeviceBatteryLevel(level);
        }
    }

    private void OnOpenUrlRequest(XferCodec.Reader reader)
    {
        var (package, address) = (reader.ReadString(), reader.ReadString());
        WithdrawPlayer();
        if (Scene.Device.TryLaunchApplication(package))
        {
            return;
        }

        CondLog.Debug.LogError("The application '{0}' cannot be launched on this device.", package);

        // Other schemes would let the network start programs or open files.
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        {
            Scene.Device.OpenAddress(uri);
        }
        else
        {
            CondLog.Debug.LogError("Refused to open '{0}': it is no web address.", address);
        }
    }
}
