/*
 * Sends events from the console to the device and checks both sides: what the application now
 * holds or opened, and what went back. The test framework makes a new object for each test, so the
 * shared rig starts afresh. Replies are read from the history that the console keeps of its
 * controller, which is why a test clears it or settles before it compares. One test sends random
 * bytes under nearly all codes to show that play goes on.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>What the console asks of the device and tells it, sense and nonsense.</summary>
public sealed class ConsoleRequestTests : IDisposable
{
    private readonly Rig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void DeviceInfoTellsThePlayersStatusAndTheBattery()
    {
        rig.WaitForPlayerList();
        // The first byte repeats for one kind of question, 05 here and 00 for the battery; the
        // value follows.
        Assert.Equal("05 00", Ask(DeviceInfoKind.PlayerStatus));
        rig.SignInAsGuest();
        rig.PressHome();
        Assert.Equal("05 07", Ask(DeviceInfoKind.PlayerStatus));
        rig.Root.WithdrawPlayer();
        Assert.Equal("05 01", Ask(DeviceInfoKind.PlayerStatus));

        rig.Device.Battery = new(BatteryStatus.Discharging, 0.25f);
        // The level is scaled to a byte: a quarter gives 64, which is 40 in hex.
        Assert.Equal("00 00 40", Ask(DeviceInfoKind.BatteryLevel));
        rig.Device.Battery = new(BatteryStatus.Unknown, 0.25f);
        // The level is still 0.25, but with an unknown status it is not reported.
        Assert.Equal("00 FF FF", Ask(DeviceInfoKind.BatteryLevel));
        Assert.Null(Ask(DeviceInfoKind.UnPair));
    }

    [Fact]
    public void ARequestToOpenWithdrawsThePlayerAndOpensOnlyApplicationsAndWebAddresses()
    {
        rig.SignInAsGuest();
        rig.Device.InstalledApplications.Add("com.example.shop");
        (string Package, string Address)[] requests =
        [
            ("com.example.shop", "https://example.com/unused"),
            ("com.example.absent", "https://example.com/a b?c=$(d)"),
            ("", "HTTP://example.com"),
            ("", "file:///etc/passwd"), ("", "/bin/sh"), ("", "javascript:alert(1)"), ("", "--help"), ("", ""),
        ];

        // An installed package wins over the address beside it; an absent or empty one falls back
        // to the address, which must be a web address.
        foreach (var (package, address) in requests)
        {
            rig.Send(Code.OpenURLRequest, writer => writer.WriteString(package).WriteString(address).WriteString(""));
        }

        Assert.Equal(["com.example.shop"], rig.Device.LaunchedApplications);
        Assert.Equal(
            ["https://example.com/a%20b?c=$(d)", "http://example.com/"], rig.Device.OpenedAddresses.Select(a => a.AbsoluteUri));
        // Refused requests withdraw the player too, so all eight count.
        Assert.Equal(requests.Length, rig.Console.Controller.EventsOf(Code.Withdraw).Count);
        Assert.Equal("StateWelcome", rig.State);
        rig.ChooseKey("Continue");
        rig.WaitForState("StateReady");
    }

    [Fact]
    public void LevelsFromTheConsoleAreKeptWithoutAnEchoAndOnlyChangesGoBack()
    {
        var root = rig.Root;
        rig.SignInAsGuest();
        // Empties the history, so that the comparison at the end would also show an echo of the
        // levels sent next.
        rig.Console.Controller.ClearHistory();
        // A leading 255 sets all four levels and a smaller number sets one: 2, 128 replaces the
        // 30. Index 4 is past the last level, so the 99s change nothing.
        rig.Send(Code.ChangeAudioVolume, 255, 10, 20, 30, 40);
        rig.Send(Code.ChangeAudioVolume, 2, 128);
        rig.Send(Code.ChangeAudioVolume, 4, 99, 99);
        // Here a leading 8, the number of settings, sets them all, and 7 then replaces the last.
        rig.Send(Code.ChangePerfSettings, 8, 1, 2, 3, 4, 5, 6, 7, 8);
        rig.Send(Code.ChangePerfSettings, 7, 255);
        rig.Send(Code.ChangeLEDBrightnessLevel, 51);
        rig.Send(Code.OptionalAudioSliders, 2);
        // The low byte comes first: 02 01 is read as 0x102.
        rig.Send(Code.OptionalPerfSliders, 0x02, 0x01);
        Assert.Equal([10, 20, 128, 40], root.audioVolumes.Select(level => MathF.Round(level * 255)));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 255], root.perfSettingValues.Select(level => MathF.Round(level * 255)));
        Assert.Equal((0.2f, 2, 0x102), (root.consoleBrightness, (int)root.optionalAudioSliders, (int)root.optionalPerfSliders));

        // The second pass sets the same values again and must send nothing.
        for (int twice = 0; twice < 2; twice++)
        {
            root.SetAudioVolume(VolumeKind.Music, 0.5f);
            root.SetPerfSettingValue(PerfSettingKind.General, 1);
            root.SetLEDBrightness(BrightnessKind.Console, 0.999f);
        }

        rig.Settle();
        // Levels going out are cut, not rounded: 0.5 of 255 is 127.5 and leaves as 7F, and 0.999
        // gives 254.7 and leaves as FE. The byte before a volume or setting is its index.
        Assert.Equal(
            ["ChangeAudioVolume(01 7F)", "ChangePerfSettings(00 FF)", "ChangeLEDBrightnessLevel(FE)"],
            rig.Console.Controller.Events.Select(received => received.ToString()));
    }

    [Fact]
    public void AnUnknownConsoleStateLeavesTheKnownOne()
    {
        rig.SignInAsGuest();
        rig.Send(Code.StateOfConsole, (byte)ConsoleState.GameInPlay);
        // Drops earlier warnings, so that the single one found below belongs to the unknown state.
        rig.Log.Clear();

        rig.Send(Code.StateOfConsole, 77);

        Assert.Equal(ConsoleState.GameInPlay, rig.Root.consoleState);
        Assert.Contains("77", Assert.Single(rig.Log.Warnings));
    }

    [Fact]
    public void NoEventStopsTheControls()
    {
        rig.SignInAsGuest();
        // The fixed seed repeats the same bytes on every run, so a failure can be reproduced.
        var random = new Random(7);

        // The console's power and its travels end play on purpose.
        var codes = Enumerable.Range(0, 256).Select(code => (Code)code).Except([Code.Console, Code.StateOfConsole]).ToArray();
        // The payload grows with the square of the round: empty in the first two, 3 bytes in round
        // 3 and 40 in round 11.
        for (int round = 0; round < 12; round++)
        {
            foreach (var code in codes)
            {
                // Mostly small bytes, which get past the first checks: short strings, known kinds.
                int Byte() => random.Next(4) switch { 0 => 0, 1 => random.Next(256), _ => random.Next(9) };
                rig.Console.Send(code, [.. Enumerable.Range(0, round * round / 3).Select(_ => (byte)Byte())]);
                // A frame after each event lets the application act on it before the next arrives.
                rig.Step();
            }

            rig.Settle();
            // Painting checks that the state left by the round can also be drawn.
            rig.Window.Paint();
        }

        rig.Send(Code.DiscSimulationSequence, 0, 0, 0, 0);
        rig.Press(rig.Root.homeButton);
        // The press must still reach the console, which shows that the controls outlived the
        // flood.
        Assert.True(rig.Console.LastState.homeButton);
        Assert.Empty(rig.Log.Exceptions);
    }

    /// <summary>
    /// Gives the answer's bytes in hex, or null when none has come back by the time the sending
    /// returns.
    /// </summary>
    private string? Ask(DeviceInfoKind kind)
    {
        rig.Send(Code.DeviceInfo, (byte)kind);
        return rig.Console.Controller.Take(Code.DeviceInfo)?.Hex;
    }
}
