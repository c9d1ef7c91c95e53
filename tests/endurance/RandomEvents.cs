/*
 * Builds the payload bytes of remote events from a shared Random, for a caller that sends them.
 * Valid and Hostile first set isWild, then pick a code and have GamePayload, or for hostile events
 * also SystemPayload, lay out its fields. The small builders at the end each return one field or
 * group of fields, and Number, Any, Text and Name read isWild to decide whether to leave the
 * normal range. PayloadOf does not set the flag, so its values are as tame or wild as the last
 * call to Valid or Hostile left it.
 */
using System.Text;
using Kesp.Engine;
using Kesp.Extensions;
using Kesp.Halvo;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>Makes up the console's events: each in its proper shape with random values, or damaged, or plain noise.</summary>
/// <param name="badNames">Names of files and packages that try to lead out of their folder.</param>
internal sealed class RandomEvents(Random random, IReadOnlyList<string> badNames)
{
    /// <summary>
    /// What remains of the largest network event once its header is taken off. Hostile cuts its
    /// payloads to this length.
    /// </summary>
    private const int LongestPayload =
        NetworkEventXferShared.MaxNetworkEventBytes - PacketEventXferProtocol.SizeNetworkEventXferHeader;

    /// <summary>
    /// Valid events draw on these too, so the application must cope with empty text, characters of
    /// several bytes, stray format braces, unclosed markup and long lines.
    /// </summary>
    private static readonly string[] Texts =
    [
        "", "OK", "Your move", "Größe ✓ 日本語 🎲", "two\nlines", "{0} of {1} {", "<b>bold</b> <color=red>open", "Dialogs/locked.png",
        "card.png", "#F80", "50%", "12", string.Join(' ', Enumerable.Repeat("a long text", 14)), new('W', 120),
    ];

    /// <summary>
    /// Used only while isWild is set: control characters, absurd markup sizes, and numbers that are
    /// huge, negative or not numbers.
    /// </summary>
    private static readonly string[] WildTexts =
        ["\0\r\t\u200B\u202E", "<size=99999>big</size><size=-1>", "<color=></b>", "1e38", "-99999999", "NaN", "1e9%", " "];

    /// <summary>Whether values are extreme now and then, and enumerations unknown.</summary>
    private bool isWild;

    /// <summary>One that a game may send at any time.</summary>
    public (Code Code, byte[] Payload) Valid()
    {
        // Must come before any payload is built, since the flag would otherwise still be set from
        // an earlier hostile event.
        isWild = false;
        // Codes for which GamePayload gives null are drawn again, so system events never leave
        // here. An empty array is not null and counts as a payload.
        while (true)
        {
            var code = random.Pick<Code>();
            if (GamePayload(code) is { } payload)
            {
                return (code, payload);
            }
        }
    }

    /// <summary>Any of the 256 codes, out of turn, with values that are extreme, cut short or noise.</summary>
    public (Code Code, byte[] Payload) Hostile()
    {
        isWild = true;
        // One time in eight the code is any byte value, which may have no name in the enumeration.
        var code = random.OneIn(8) ? (Code)random.Next(256) : random.Pick<Code>();
        // Still null for a code that neither method shapes; the next step then has only noise to
        // send.
        byte[]? shaped = GamePayload(code) ?? SystemPayload(code);
        // A shaped payload becomes noise one time in six; the other five sixths are split evenly
        // between damaged and untouched, 5/12 each. The bound of the noise is drawn first, so that
        // short payloads of under 4 or 40 bytes are as common as those ranging up to the limit.
        byte[] payload = shaped is null || random.OneIn(6) ? random.Bytes(random.Next(random.Pick(4, 40, LongestPayload)))
            : random.OneIn(2) ? random.Damage(shaped)
            : shaped;
        // Noise already fits, but a shaped payload with several long texts may not.
        return (code, payload[..Math.Min(payload.Length, LongestPayload)]);
    }

    /// <summary>One of this code, for the events that only mean something in a certain order.</summary>
    public byte[] PayloadOf(Code code) => GamePayload(code)!;

    /// <summary>
    /// The count is of UTF-8 bytes, not characters: "Größe" has 5 characters but is counted as 7.
    /// </summary>
    private static byte[] Counted(string text) => Counted(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// A 16-bit length, then the bytes. On a little-endian machine "OK" becomes 02 00 4F 4B.
    /// </summary>
    private static byte[] Counted(byte[] bytes) => [.. BitConverter.GetBytes((ushort)bytes.Length), .. bytes];

    /// <summary>
    /// Fields stand in the order they are sent, and null means that the code is not shaped here. An
    /// arm with a "when" makes a fresh draw, and if that fails the code falls through to a later
    /// arm; OpenURLRequest has no later one, so three times in four it gives null and Valid draws
    /// again. Where a literal count precedes entries, as the 2 in OrbPopulate, it has to match the
    /// number of entries that follow.
    /// </summary>
    private byte[]? GamePayload(Code code) => code switch
    {
        Code.DialogItemsFlush or Code.AttendTouchscreen or Code.OrbClose or Code.KeyboardReturn or Code.LorbStop => [],
        Code.MicEnable or Code.MicOff or Code.MicRecordStop => [],
        Code.DiceShakerClose or Code.DiceThrow or Code.DiceBoxLidOpen or Code.DiceBoxLidClose or Code.DiceBoxLidToggle => [],

        Code.GameMenuActivity => [Any<GameMenuAction>()],
        Code.PlayerCount => [Byte(1, 8)],
        Code.OrientationLimit => [Any<ControllerOrientationLimit>(), .. Optional(Any<ControllerOrientationLimit>())],
        Code.Vibrate => [Any<VibrateStyle>()],
        Code.ControlsUsed => [(byte)(Byte() & (random.OneIn(4) ? ~0 : ~(int)OptionalControllerInputs.MotionControl))],
        Code.SetPlayerColor => Rgba(),
        Code.SetNumButtons => [Byte(0, 4)],
        Code.Name => [.. Text(), .. Counted(random.Pick("first", "second"))],
        Code.LanguageInfo => Text(),
        Code.ChangeAudioVolume => random.OneIn(2) ? [Byte(0, 3), Byte()] : [255, .. random.Bytes(4)],
        Code.ChangePerfSettings => random.OneIn(2) ? [Byte(0, 7), Byte()] : [255, .. random.Bytes(8)],
        Code.ChangeLEDBrightnessLevel or Code.OptionalAudioSliders => [Byte()],
        Code.OptionalPerfSliders => Int16(0, 255),
        Code.DeviceInfo => [Any<DeviceInfoKind>()],
        Code.Skin => [Any<SkinCommand>(), Byte(0, 5)],
        Code.OpenURLRequest when random.OneIn(4) => [.. Package(), .. Name("https://example.com/"), .. Text()],
        Code.ButtonSimulationSequence or Code.DiscSimulationSequence => Int32(-3, 70),
        Code.TouchpadSimulationSequence => Int32(random.OneIn(8) ? 0 : 1, 3),

        Code.SetControllerLEDs => Several(12, () => [.. Rgb(), Byte(0, 12)]),
        Code.ControllerButtonLEDs => [Byte(0, 6), Byte(), .. Rgb(), Any<LedWaveKind>(), .. Rgb(), .. Durations()],
        Code.ControllerRingLEDs when random.OneIn(3) =>
            [(byte)LedEffect.ringCrawl, Any<RingCrawlCommand>(), .. Int16(0, 4096), Byte()],
        Code.ControllerRingLEDs => [Byte(0, 6), .. Int16(0, 255), .. Rgb(), Any<LedWaveKind>(), .. Rgb(), .. Durations()],

        Code.MicOn => Int16(8000, 48000),
        Code.MicRecordStart => Fixed(0.1f, 3),
        Code.MicCommand => (MicCommand)Any<MicCommand>() switch
        {
            MicCommand.on => [(byte)MicCommand.on, .. Int16(8000, 48000)],
            MicCommand.startRecording => [(byte)MicCommand.startRecording, .. Fixed(0.1f, 3)],
            var other => [(byte)other, Byte(1, 30)],
        },

        Code.DiceShakerOpen or Code.DiceRemove => [Byte(0, 1)],
        Code.DiceAdd => [0, 0, .. Rgb(), 0, 1, Byte(8, 32), 0, 2, .. Rgb(), 0, 3, Byte(0, 3), (byte)random.Next(1, 5), Byte(6, 6)],

        Code.Dialog => [.. Text(), .. Rgba(), Any<DialogIconType>(), Any<DialogDismissType>()],
        Code.DialogSimple => [.. Text(), Any<SimpleDialogType>(), .. Rgba()],
        Code.DialogItem or Code.DialogItemUpdate =>
        [
            .. Text(), .. Int16(-1, 6), Any<TextAnchor>(), Any<TSLayout.Kind>(), Any<TextAnchor>(), Any<TSLayout.Chaining>(),
            .. Fixed(-40, 40), .. Fixed(-40, 40), .. Fixed(0.5f, 2), .. Fixed(0.5f, 2),
        ],
        Code.KeyboardInput =>
            [.. Text(), .. Text(), Byte(0, 1), .. Int16(-1, 40), Byte(0, 127), .. Optional([.. Text(), .. Text(), 1])],
        Code.ChangeKeyboardColor => random.Bytes(12),

        Code.OrbOpen or Code.OrbOpenPopulate => [.. Name(SampleGames.Page, "splash.orb", "missing.orb"), .. Optional(1)],
        Code.OrbSetPropertyValue => [.. Element(), Any<FlareOrbProp>(), .. Int32(-20, 200)],
        Code.OrbSetPropertyString => [.. Element(), Any<FlareOrbProp>(), .. Text()],
        Code.OrbGetPropertyValue => [.. Element(), Any<FlareOrbProp>(), .. Optional(Int16(0, 999))],
        Code.OrbSetText => [.. Element(), .. Text()],
        Code.OrbGetText => [.. Element(), .. Optional(Int16(0, 999))],
        Code.OrbSetAttributeString => [.. Element(), Any<FlareOrbAttr>(), .. Text()],
        Code.OrbGetAttributeString => [.. Element(), Any<FlareOrbAttr>(), .. Optional(Int16(0, 999))],
        Code.OrbSetPseudo => [.. Element(), Any<FlareOrbPseudoValue>()],
        Code.OrbDuplicateObject => [.. Element(), .. Element()],
        Code.OrbPopulate => [Byte(0, 3), 2, .. PopulateEntry(), .. PopulateEntry()],
        Code.OrbPopulate2 => [.. Int16(0, 3), 2, 0, .. PopulateEntry(), .. PopulateEntry()],
        Code.OrbSwitchLocalizedText => [.. Element(), .. Element(), Byte(0, 1), .. Text()],
        Code.OrbLocalizedTextFormatted => [.. Element(), .. Int16(2, 2), .. Counted("one\0two\0")],
        Code.OrbGameCommand => [Any<OrbGameSubCommand>(), Byte(0, 1), .. Element(), .. random.Bytes(24)],
        Code.OrbTether when random.OneIn(2) => [1, Byte(0, 4), Byte(0, 4), .. random.Bytes(12)],
        Code.OrbTether =>
        [
            0, Byte(0, 4), .. random.Bytes(8), .. Element(), Any<FlareOrbProp>(), .. random.Bytes(8), Any<TetherTransform>(),
            .. random.Bytes(8), .. Optional(0),
        ],
        Code.LorbStart => [.. Name("lights"), .. Rgba()],
        Code.LorbTrigger => [Byte(), Byte(0, 1)],
        Code.SketchCommand => [Byte(0, 5), Byte(0, 1), .. random.Bytes(6)],
        Code.SketchPoint => [Byte(0, 1), .. Int16(0, 320), .. Int16(0, 240)],
        _ => null,
    };

    /// <summary>What a sound console sends only as a step of a travel, a sign-in or a transfer.</summary>
    private byte[]? SystemPayload(Code code) => code switch
    {
        Code.AppConnected => [.. Package(), .. Int32(0, 1)],
        Code.StateOfConsole => [Any<ConsoleState>(), .. Package(), .. Int32(0, 1), .. Optional(Text())],
        Code.Console => [Any<ConsoleCommand>()],
        Code.PlayerOrder => [Byte(0, 7)],
        Code.Account when random.OneIn(2) => [Any<PlayerAccountCode>(), Byte(0, 3)],
        Code.Account => [Any<PlayerAccountCode>(), .. Text(), .. Text(), .. Text(), .. Text(), .. Text(), .. Text()],
        Code.BlobRequest => [Byte(), .. BitConverter.GetBytes(BlobSource.hashLcOfMicStream), 1],
        Code.BlobResend => [Byte(0, 3), Byte(2, 2), .. Int16(0, 9), .. Int16(0, 9)],
        Code.BlobAbort or (>= Code.BlobInfo and <= Code.BlobResize) =>
            [Byte(0, 3), .. Int32(0, 5000), .. Int16(1, 1400), .. Int32(0, 1)],
        _ => null,
    };

    /// <summary>
    /// Both bounds are included, hence the + 1. The extremes matter only while wild, and then one
    /// time in four.
    /// </summary>
    private int Number(int least, int most, params int[] extremes) =>
        isWild && random.OneIn(4) ? random.Pick(extremes) : random.Next(least, most + 1);

    /// <summary>
    /// The extreme most + 1 lies just past the proper range: Byte(0, 3) can give 4 when wild. For
    /// most = 255 it is 256, which the cast wraps to 0.
    /// </summary>
    private byte Byte(int least = 0, int most = 255) => (byte)Number(least, most, 0, most + 1, 127, 128, 255);

    /// <summary>
    /// The cast keeps the low 16 bits, so an upper bound above short.MaxValue works as an unsigned
    /// value: 48000 is sent as the bytes of 0xBB80.
    /// </summary>
    private byte[] Int16(int least, int most) =>
        BitConverter.GetBytes((short)Number(least, most, 0, 1, -1, short.MinValue, short.MaxValue));

    private byte[] Int32(int least, int most) =>
        BitConverter.GetBytes(Number(least, most, 0, 1, -1, 1 << 20, -1 << 20, int.MinValue, int.MaxValue));

    /// <summary>
    /// Fixed point with 4096 to the unit, so Fixed(0.5f, 2) draws from 2048 to 8192. Wild extremes
    /// come from Int32 unscaled, where 1 means 1/4096.
    /// </summary>
    private byte[] Fixed(float least, float most) => Int32((int)(least * 4096), (int)(most * 4096));

    /// <summary>
    /// Normally a defined member, cut to its low byte. When wild, one time in six it is any byte,
    /// which may still happen to be a defined one.
    /// </summary>
    private byte Any<T>() where T : struct, Enum =>
        isWild && random.OneIn(6) ? Byte() : (byte)Convert.ToInt32(random.Pick<T>(), null);

    private byte[] Rgb() => random.Bytes(3);

    private byte[] Rgba() => random.Bytes(4);

    /// <summary>
    /// Four 16-bit values, 8 bytes in all.
    /// </summary>
    private byte[] Durations() => [.. Int16(0, 512), .. Int16(0, 512), .. Int16(0, 512), .. Int16(0, 512)];

    /// <summary>
    /// Half of the wild texts are still ordinary. An eighth are up to 29 random bytes, which need
    /// not be valid UTF-8, and the other three eighths come from WildTexts or badNames. The list is
    /// picked before the entry, so both lists are equally likely whatever their lengths.
    /// </summary>
    private byte[] Text() => !isWild || random.OneIn(2) ? Counted(random.Pick(Texts))
        : random.OneIn(4) ? Counted(random.Bytes(random.Next(30)))
        : Counted(random.Pick(random.Pick(WildTexts, badNames)));

    /// <summary>
    /// The names passed in are the only choices unless wild, when half the draws take a bad name
    /// instead.
    /// </summary>
    private byte[] Name(params string[] sound) => Counted(random.Pick(isWild && random.OneIn(2) ? badNames : sound));

    /// <summary>
    /// Going through Name means that hostile events can carry a bad name as their package too.
    /// </summary>
    private byte[] Package() =>
        Name(PackageIds.Home, PackageIds.Tools, PackageIds.PartnerGame, SampleGames.Cards, SampleGames.Race);

    /// <summary>
    /// Sends the hash of an id from the sample games' list, not the id itself.
    /// </summary>
    private byte[] Element() => BitConverter.GetBytes(random.Pick(SampleGames.ElementIds).HashLC());

    /// <summary>
    /// The closing text carries its own length, so entries differ in size and the next one starts
    /// only where this text ends.
    /// </summary>
    private byte[] PopulateEntry() => [.. Element(), .. Element(), Any<orbPop>(), .. Int32(0, 60), .. Int32(-20, 200), .. Text()];

    /// <summary>
    /// Callers put this last in a payload, since leaving out a middle field would shift those after
    /// it. The fields are built before the call, so their draws are used up even when they are
    /// dropped.
    /// </summary>
    private byte[] Optional(params byte[] fields) => random.OneIn(2) ? fields : [];

    /// <summary>
    /// Takes a function rather than bytes so that each entry gets its own draws. There may be none:
    /// the 4-byte entries of SetControllerLEDs give 0 to 48 bytes.
    /// </summary>
    private byte[] Several(int most, Func<byte[]> entry) =>
        [.. Enumerable.Range(0, random.Next(most + 1)).SelectMany(_ => entry())];
}
