using Kesp.Engine;
using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Demo;

/// <summary>A controller's events in words.</summary>
internal static class EventTexts
{
    /// <summary>Null for the routine of transfers and page loads, which would drown the rest.</summary>
    public static string? Describe(ReceivedEvent received)
    {
        if (received.Code is Code.Heartbeat or Code.OrbOpen or Code.BlobBegin or Code.BlobDone or Code.BlobRequest)
        {
            return null;
        }

        try
        {
            return $"{received.Code} {Details(received.Code, received.Read()) ?? received.Hex}".TrimEnd();
        }
        catch (TruncatedMessageException)
        {
            return $"{received.Code}, cut short";
        }
    }

    private static string? Details(Code code, XferCodec.Reader payload) => code switch
    {
        Code.Account => Account((PlayerAccountCode)payload.ReadByte(), payload),
        Code.Name or Code.LanguageInfo => $"\"{payload.ReadString()}\"",
        Code.FirmwareInfo => $"0x{payload.ReadUint32():X}, version {payload.ReadString()}",
        Code.DialogReturn => (short)payload.ReadUint16() is var id && id == DialogClosedItemID ? "closed" : $"item {id}",
        Code.KeyboardReturn => $"\"{payload.ReadString()}\", {(KeyboardResultStatus)payload.ReadByte()}",
        Code.OrbReturn => $"element {(short)payload.ReadUint16()} of page {payload.ReadUint32():X8}, {(OrbTouchUpdate)payload.ReadByte()}",
        Code.OrientationChanged => $"device {(DeviceOrientation)payload.ReadByte()}, screen {(DeviceOrientation)payload.ReadByte()}",
        Code.HomeMenuActivity => $"{(HomeMenuAction)payload.ReadByte()}",
        Code.GameMenuActivity => $"{(GameMenuAction)payload.ReadByte()}",
        Code.Console => $"{(ConsoleCommand)payload.ReadByte()}",
        Code.ChangeAudioVolume => $"{(VolumeKind)payload.ReadByte()} {payload.ReadFloat01FromByte():P0}",
        Code.ChangePerfSettings => $"{(PerfSettingKind)payload.ReadByte()} {payload.ReadFloat01FromByte():P0}",
        Code.ChangeLEDBrightnessLevel => $"{payload.ReadFloat01FromByte():P0}",
        Code.DiscDeadzoneRadius => $"{payload.ReadFloatFromFixedPoint_4_12():F2}",
        Code.DiscTouchLocator or Code.ButtonsTouchLocator => payload.ReadByte() == 0 ? "off" : "on",
        Code.DiceThrowDie => $"die {payload.ReadByte() + 1}",
        Code.LogRemote => $"{(LogLevel)payload.ReadByte()}: {payload.ReadString()}",
        _ => null,
    };

    // Never the whole payload: that of a new account holds a password's hash.
    private static string Account(PlayerAccountCode request, XferCodec.Reader payload) =>
        request is PlayerAccountCode.SignIn or PlayerAccountCode.CreationRequest ? $"{request} \"{payload.ReadString()}\"" : $"{request}";
}
