using Kesp.Engine;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

/// <summary>Writes the events that a controller sends to its console, one operation for each.</summary>
public sealed partial class NetworkEventXferClient(IXferEventProtocol eventHandler) : NetworkEventXferShared(eventHandler)
{
    /// <summary>The longest answer to a keyboard query, in bytes of UTF-8: its event holds the text's length and a status besides.</summary>
    public const int MaxKeyboardReturnTextBytes = MaxEventBytes - IndexPayload - XferCodec.Writer.NumBytesStringHeader - 1;

    /// <summary>Raised whenever <see cref="isReadyFlagFlying"/> is set, changed or not.</summary>
    public event Action<bool>? OnReadyFlagChanged;

    /// <summary>The console was last told that the player is ready.</summary>
    public bool isReadyFlagFlying
    {
        get;
        set
        {
            field = value;
            OnReadyFlagChanged?.Invoke(value);
        }
    }

    public int Send_AppConnected() => Send(Code.AppConnected);

    public int Send_FirmwareVersion(int versionNumber, string? versionString) =>
        SendText(Code.FirmwareInfo, writer => writer.WriteInt32(versionNumber).WriteString(versionString));

    public int Send_Ready()
    {
        isReadyFlagFlying = true;
        return Send(Code.Ready);
    }

    public int Send_Withdraw()
    {
        isReadyFlagFlying = false;
        return Send(Code.Withdraw);
    }

    public int Send_EndGame() => Send(Code.EndGame);

    public int Send_EndPlay() => Send(Code.EndPlay);

    public int Send_QueryPlayerOrder() => Send(Code.QueryPlayerOrder);

    public int Send_Heartbeat(byte heartBeatID) => Send(Code.Heartbeat, heartBeatID);

    public int Send_LanguageRequest() => Send(Code.LanguageRequest);

    public int Send_DialogReturn(int id) => EnqueueEvent(GetEventWriter(Code.DialogReturn).WriteInt16(id));

    public int Send_KeyboardReturn(string? value, KeyboardResultStatus krs) =>
        SendText(Code.KeyboardReturn, writer => writer.WriteString(FitText(value, 1)).WriteByte((int)krs));

    public int Send_DiscTouchLocator(bool on) => EnqueueEvent(GetEventWriter(Code.DiscTouchLocator).WriteBoolByte(on));

    public int Send_ButtonsTouchLocator(bool on) => EnqueueEvent(GetEventWriter(Code.ButtonsTouchLocator).WriteBoolByte(on));

    public int Send_LockScreenOrientation(byte value) => Send(Code.LockScreenOrientation, value);

    public int Send_OrientationChanged(DeviceOrientation device, DeviceOrientation touchscreen) =>
        EnqueueEvent(GetEventWriter(Code.OrientationChanged).WriteByte((int)device).WriteByte((int)touchscreen));

    public int Send_DiscDeadzoneRadius(float radius) =>
        EnqueueEvent(GetEventWriter(Code.DiscDeadzoneRadius).WriteFloatAsFixedPointBytes_4_12(radius));

    public int Send_PerfCommand(PerfStatsCommands command) => Send(Code.PerfCommand, (int)command);

    public int Send_DebugCommand(DebugStatusCommands command) => Send(Code.DebugCommand, (int)command);

    public int Send_HomeMenuActivity(HomeMenuAction homeMenuActivity) => Send(Code.HomeMenuActivity, (int)homeMenuActivity);

    public int Send_ConsoleCommand(ConsoleCommand command) => Send(Code.Console, (int)command);

    /// <param name="value">The charge, 0 to 1.</param>
    public int Send_DeviceBatteryLevel(float value) =>
        EnqueueEvent(GetEventWriter(Code.DeviceInfo).WriteByte((int)DeviceInfoKind.BatteryLevel).WriteFloat01AsUint16(value));

    public int Send_DevicePlayerStatus(ControllerPlayerStatus status) =>
        EnqueueEvent(GetEventWriter(Code.DeviceInfo).WriteByte((int)DeviceInfoKind.PlayerStatus).WriteByte((int)status));

    public int Send_DiceThrowDie(
        int dieIndex, float yOffset, float zOffset, Vector3 velocity, Vector3 angularVelocity, Quaternion rotation) =>
        EnqueueEvent(GetEventWriter(Code.DiceThrowDie)
            .WriteByte(dieIndex)
            .WriteFloatAsFixedPointBytes_4_12(yOffset)
            .WriteFloatAsFixedPointBytes_4_12(zOffset)
            .WriteVector3AsFixedPointBytes_12_12(velocity)
            .WriteVector3AsFixedPointBytes_4_12(angularVelocity)
            .WriteCompressedQuat(rotation));
}
