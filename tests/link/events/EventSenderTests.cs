/*
 * Checks the events that NetworkEventXferClient sends, by calling its Send_ methods over a
 * ScriptedChannel and taking back, as hex, what reached the channel. Those bytes start at the
 * event's code, without the event id. TakeSent also empties the record, so each check sees only
 * what was sent since the last one. The tests also pin the size limit of a packet, the reports of
 * the ready flag, and two helpers that send nothing.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

public class EventSenderTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees what another has
    /// sent.
    /// </summary>
    private readonly ScriptedChannel channel = new();
    private readonly NetworkEventXferClient client;

    public EventSenderTests() => client = new(channel);

    /// <summary>
    /// A dead zone of 0.1 is 0.1 * 4096 = 409.6, rounded to 410 (0x19A), and goes as 9A 01.
    /// OrbPropertyReturn splits its first argument: the low half, FE FF, leads, and the high half,
    /// 34 82, comes after all other fields. SketchCommand cuts 0x10002 to 02 00. In DiceThrowDie
    /// the 16 goes in the 12.12 form (00 00 01), as 4.12 ends just below 8.
    /// </summary>
    [Fact]
    public void EveryEventHasItsBytes()
    {
        // Its four bytes differ, so 01 02 03 04 in a row shows that it goes low byte first.
        const uint id = 0x04030201;
        (string Bytes, Func<NetworkEventXferClient, int> Send)[] events =
        [
            ("00", c => c.Send_AppConnected()),
            ("02 02", c => c.Send_GameMenuActivity(GameMenuAction.Open)),
            ("03 0C 0C 0A 00 08 00 31 30 2E 31 32 2E 31 32",
                c => c.Send_FirmwareVersion(Halvo.Version.versionInt32, Halvo.Version.versionStr)),
            ("06 01 00 61", c => c.Send_BlobPush("a")),
            ("0F 00 01 00 61 01 00 62 01 00 63 01 00 64 01 00 65 00 00",
                c => c.Send_RequestAccountCreation("a", "b", "c", "d", "e", null)),
            ("0F 02", c => c.Send_RequestAccountGUID()),
            ("0F 04", c => c.Send_RequestAccountList()),
            ("0F 07 01 00 61", c => c.Send_RequestAccountDeletion("a")),
            ("0F 09 01 00 61 01 00 62 01 00 63", c => c.Send_SignIn("a", "b", "c")),
            ("0F 0B 00 00", c => c.Send_SignOut(null)),
            ("0F 0C 01 00 61", c => c.Send_RequestAccount("a")),
            ("16 01 02 03 04 03", c => c.Send_OrbOpenStatus(OrbOpenStatus.Error, id)),
            ("29", c => c.Send_Ready()),
            ("2A", c => c.Send_EndGame()),
            ("2B", c => c.Send_EndPlay()),
            ("2C", c => c.Send_Withdraw()),
            ("2E", c => c.Send_QueryPlayerOrder()),
            ("2F 01 00 61 01 00 62 01 00 63", c => c.Send_Name("a", "b", "c")),
            ("30 00 80", c => c.Send_DialogReturn(DialogClosedItemID)),
            ("31 01 00 61 02", c => c.Send_KeyboardReturn("a", KeyboardResultStatus.cancel)),
            ("32 01", c => c.Send_DiscTouchLocator(true)),
            ("33 00", c => c.Send_ButtonsTouchLocator(false)),
            ("35 07", c => c.Send_LockScreenOrientation(7)),
            ("36 05 03", c => c.Send_OrientationChanged(DeviceOrientation.FaceUp, DeviceOrientation.LandscapeLeft)),
            ("37 9A 01", c => c.Send_DiscDeadzoneRadius(0.1f)),
            ("38 17", c => c.Send_PerfCommand(PerfStatsCommands.toggleConsoleLanguage)),
            ("39 FF FF 01 02 03 04 02", c => c.Send_OrbReturn(-1, id, OrbTouchUpdate.release)),
            ("3A 01 00 61 01 02 03 04 09 00", c => c.Send_OrbTextReturn("a", id, 9)),
            ("3B 01 00 00 00 FE FF FF FF", c => c.Send_OrbDragDrop(1, -2)),
            ("3C 09", c => c.Send_Heartbeat(9)),
            ("3D 12", c => c.Send_DebugCommand(DebugStatusCommands.toggleInputDisplay)),
            ("3E 02 00 10 00 F0 00 00 01 00 10 00 00 F0 FF 00 20 00 30 00 40 03 08 20 80",
                c => c.Send_DiceThrowDie(2, 1, -1, new(16, 1, -1), new(2, 3, 4), Quaternion.Identity)),
            ("50 03", c => c.Send_HomeMenuActivity(HomeMenuAction.EndGame)),
            ("52 02 80", c => c.Send_ChangeAudioVolume(VolumeKind.Sfx, 128)),
            ("52 04 FF 00 80 40", c => c.Send_ChangeAllAudioVolumes([255, 0, 128, 64])),
            ("53", c => c.Send_LanguageRequest()),
            ("54 02 00 69 74", c => c.Send_LanguageInfo("it")),
            ("5A FE FF 01 02 03 04 07 09 00 34 82", c => c.Send_OrbPropertyReturn(unchecked((int)0x8234FFFE), id, 7, 9)),
            ("5B 01 00 61 01 02 03 04 07 09 00", c => c.Send_OrbAttributeReturn("a", id, 7, 9)),
            ("61 05 00 02 00 03 00", c => c.Send_SketchCommand((SketchCommands)0x0105, 0x10002, 3)),
            ("61 02 00 1F F8 00 00", c => c.Send_SketchColor(0xF81F)),
            ("61 03 00 04 00 00 00", c => c.Send_SketchPenSize(4)),
            ("62 40 01 F0 00", c => c.Send_SketchPoint(320, 240)),
            ("63 02", c => c.Send_ConsoleCommand(ConsoleCommand.Restart)),
            ("64 C8", c => c.Send_ChangeBrightness(200)),
            ("66 00 00 80", c => c.Send_DeviceBatteryLevel(0.5f)),
            ("66 05 05", c => c.Send_DevicePlayerStatus(ControllerPlayerStatus.SignedIn | ControllerPlayerStatus.HomeMenu)),
            ("69 01 00 02 00 60 00 C0 FF 82 07 08", c => c.Send_OrbGameTrigger(1, 2, 1.5f, -1, 0x82, [7, 8])),
            ("6B 02 01 00 00 00 FF FF FF FF", c => c.Send_OrbTether(TetherSource.TETHER_PITCH, 1, -1)),
            ("6E 07 10", c => c.Send_ChangePerfSetting(PerfSettingKind.Weather, 16)),
            ("EF 01 01 00 61", c => c.Send_LogRemote(LogLevel.Warning, "a")),
        ];

        Assert.All(events, sample =>
        {
            sample.Send(client);
            // A second event from one call, or one left from the row before, would make this list
            // longer and fail.
            Assert.Equal([sample.Bytes], channel.TakeSent());
        });
    }

    /// <summary>
    /// For KeyboardReturn the room is 1024 - 3 - 1 - 1 - 2 - 1 = 1016, the last 1 being the status.
    /// OrbTextReturn has 4 + 2 bytes of other fields instead, hence 1011, and OrbAttributeReturn
    /// one more, hence 1010.
    /// </summary>
    [Fact]
    public void AnAnswerTooLongForAPacketIsCutBetweenCharactersToFitIt()
    {
        using var log = new LogCapture();

        // The most bytes of text that each answer can take: a packet of 1,024 bytes less the 3 of the reliable channel's header,
        // the event id, the code, the text's length and the answer's other fields.
        (Func<string, int> Send, int Room)[] answers =
        [
            (text => client.Send_KeyboardReturn(text, KeyboardResultStatus.final), 1016),
            (text => client.Send_OrbTextReturn(text, 1, 2), 1011),
            (text => client.Send_OrbAttributeReturn(text, 1, 3, 2), 1010),
            (text => client.Send_LogRemote(LogLevel.Warning, text), 1016),
        ];
        foreach (var (send, room) in answers)
        {
            // Room counts UTF-8 bytes: € takes 3 and U+1F600 takes 4. After room - 3 letters €
            // just fits; after room - 1 it has one byte left, so it is dropped whole and the text
            // ends short of the limit.
            string a(int count) => new('a', count);
            (string Text, string Sent)[] cases =
            [
                (a(room), a(room)),
                (a(room - 3) + "€", a(room - 3) + "€"),
                (a(room + 1), a(room)),
                (a(room - 1) + "€", a(room - 1)),
                (a(room - 3) + "\U0001F600", a(room - 3)),
                (a(room - 1) + "\U0001F600", a(room - 1)),
            ];
            foreach (var (text, sent) in cases)
            {
                // The text cut by hand goes first, and its bytes, length field included, are what
                // the long text must give.
                Assert.True(send(sent) >= 0);
                string expected = Assert.Single(channel.TakeSent());
                Assert.True(send(text) >= 0);
                Assert.Equal(expected, Assert.Single(channel.TakeSent()));
            }

            // From the code on: the event without its id.
            send(a(room + 100));
            Assert.Equal(NetworkEventXferShared.MaxEventBytes - 1, ScriptedChannel.Bytes(channel.TakeSent()[0]).Length);
        }

        // Each of the four answers is cut five times, in its last four cases and in the send of
        // room + 100; texts that fit log no warning.
        Assert.Equal(4 * 5, log.Warnings.Count);
        Assert.Contains("A text of 1017 bytes was cut to 1016 to fit event KeyboardReturn in a packet.", log.Warnings[0]);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AnotherEventTooLongForAPacketIsRefusedAndTheNextOneIsWhole()
    {
        using var log = new LogCapture();

        // An event may take 1020 bytes without its id. SignIn spends 8 on its first two bytes and
        // three text lengths, so 1012 letters just fit; OrbGameTrigger spends 10, which leaves
        // 1010 for its data.
        Assert.True(client.Send_SignIn("", "", new string('g', 1012)) >= 0);
        Assert.Equal(-1, client.Send_SignIn("", "", new string('g', 1013)));
        Assert.Equal(-1, client.Send_SignIn("a", new string('b', 70000), "c"));
        Assert.True(client.Send_OrbGameTrigger(0, 0, 0, 0, 0, new byte[1010]) >= 0);
        Assert.Equal(-1, client.Send_OrbGameTrigger(0, 0, 0, 0, 0, new byte[1011]));
        // Its single byte in the lengths below shows that a refused event leaves nothing in front
        // of the next.
        client.Send_EndGame();

        Assert.Equal([1020, 1020, 1], channel.TakeSent().Select(hex => ScriptedChannel.Bytes(hex).Length));
        Assert.Equal(3, log.Errors.Count);
    }

    [Fact]
    public void TheReadyFlagIsReportedEveryTimeItIsSet()
    {
        List<bool> reports = [];
        client.OnReadyFlagChanged += reports.Add;

        client.Send_Withdraw();
        client.Send_Ready();
        client.Send_Ready();

        // Handlers hear of each call, not only of changes: the second Ready reports true again.
        Assert.Equal([false, true, true], reports);
        Assert.True(client.isReadyFlagFlying);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("a1!", 45)]
    [InlineData("É +", 67)]
    public void CharactersAreSortedIntoKeyboardFilters(string? characters, int filter) =>
        Assert.Equal((KeyboardFilter)filter, GetKeyboardFiltersForChars(characters));

    [Fact]
    public void AVersionLabelKeepsItsFirstWord()
    {
        using var stage = new Stage();
        var holder = stage.Scene.Screen.CreateChild("Version");
        var label = holder.Add(new Label { Text = "Version 0.0 beta" });
        // Shares the holder with the label. After a step it has kept the label's first word and
        // put the version string in place of all the rest, "beta" included.
        holder.Add(new SetVersionText());

        stage.Step();

        Assert.Equal("Version 10.12.12", label.Text);
    }
}
