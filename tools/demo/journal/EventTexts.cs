/*
 * Turns one received event into a line of text: its code, followed by what Details can read from
 * the payload, or by the payload in hexadecimal. The journal calls Describe for each event and
 * writes nothing when it returns null. Account and the private Describe word the two kinds of
 * payload that need more than one expression.
 */
using Kesp.Engine;
using Kesp.Extensions;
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
        if (received.Code is Code.Heartbeat or Code.OrbOpen or Code.BlobBegin or Code.BlobDone or Code.BlobRequest or Code.BlobAbort)
        {
            return null;
        }

        try
        {
            // Details returns null for a code it has no words for, and the hexadecimal text takes
            // its place. TrimEnd removes the space that is left when there is nothing to add.
            return $"{received.Code} {Details(received, received.Read()) ?? received.Hex}".TrimEnd();
        }
        catch (TruncatedMessageException)
        {
            // Reached when a payload ends before the fields that are read from it; the line then
            // gives the code alone, so one short message does not stop the journal.
            return $"{received.Code}, cut short";
        }
    }

    /// <summary>
    /// Each read moves on through the payload, and an interpolated string evaluates its parts from
    /// left to right, so the parts must stay in the order of the fields. A dialog's choice and a
    /// page's touch are read through the event itself instead.
    /// </summary>
    private static string? Details(ReceivedEvent received, XferCodec.Reader payload) => received.Code switch
    {
        Code.Account => Account((PlayerAccountCode)payload.ReadByte(), payload),
        Code.Name or Code.LanguageInfo => $"\"{payload.ReadString()}\"",
        Code.FirmwareInfo => $"0x{payload.ReadUint32():X}, version {payload.ReadString()}",
        Code.DialogReturn => received.ReadChoice() is var id && id == DialogClosedItemID ? "closed" : $"item {id}",
        Code.KeyboardReturn => $"\"{payload.ReadString()}\", {(KeyboardResultStatus)payload.ReadByte()}",
        Code.OrbReturn => Describe(received.ReadPageTouch()),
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

    private static string Describe(PageTouch touch)
    {
        // The touch carries only a hash of the page's name, so the known names are hashed until
        // one matches; without a match the hash is shown as eight hexadecimal digits.
        string page = Content.Names.FirstOrDefault(name => name.HashLC() == touch.Page) ?? $"page {touch.Page:X8}";
        // A tap on the menu's dice tile reads: release on "dice" of menu.orb. If no known name
        // matches the element, the page stands alone.
        return $"{touch.Update} on {(Content.Names.FirstOrDefault(touch.IsOn) is { } id ? $"\"{id}\" of " : "")}{page}";
    }

    // Never the whole payload: that of a new account holds a password's hash.
    private static string Account(PlayerAccountCode request, XferCodec.Reader payload) => request switch
    {
        PlayerAccountCode.CreationRequest => $"{request} \"{payload.ReadString()}\"",
        PlayerAccountCode.SignIn => $"{request} {(payload.ReadString(), payload.ReadString(), Guid: payload.ReadString()).Guid}",
        _ => $"{request}",
    };
}
