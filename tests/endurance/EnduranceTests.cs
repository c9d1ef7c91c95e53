using Kesp.Halvo;
using Kesp.Harness;
using Xunit.Abstractions;

namespace Kesp.Tests;

public class EnduranceTests(ITestOutputHelper output)
{
    private const int Minutes = 60, FirstMinutes = 6, FramesPerMinute = 3600;

    /// <summary>Buffers keep the largest size that they have needed, and each new game leaves its skin.</summary>
    private const long MostBytesGained = 1 << 20;

    /// <summary>In real time, on a machine that may be busy with much else.</summary>
    private static readonly TimeSpan Stall = TimeSpan.FromSeconds(5), Hang = TimeSpan.FromMinutes(10);

    /// <summary>A run that has missed one of these has stopped proving much.</summary>
    private static readonly string[] MainStates =
    [
        "StateSplash", "StateSignIn", "StateWelcome", "StateReady", "StatePaused", "StateDiceSharker", "StateSleeping",
        "StateGameGoodbye", "StatePersistentAppTravel", "StateMotionControlWarning", "menu PreferencesMenu",
    ];

    /// <summary>One by default; others by hand, as in HALVO_SEEDS="2 3 4" ./test --filter Endurance.</summary>
    public static TheoryData<int> Seeds =>
        [.. (Environment.GetEnvironmentVariable("HALVO_SEEDS") ?? "1").Split(' ').Select(int.Parse)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public async Task AnHourOfRandomPlayLeavesTheApplicationAsItWas(int seed)
    {
        var start = DateTime.UtcNow;
        using var sandbox = new TempFolder();
        using var run = new EnduranceRun(seed, sandbox.Path);
        Census early, late;
        try
        {
            (early, late) = await Task.Factory
                .StartNew(() => (Play(run, FirstMinutes), Play(run, Minutes - FirstMinutes)), TaskCreationOptions.LongRunning)
                .WaitAsync(Hang);
        }
        catch
        {
            output.WriteLine(run.Trail);
            throw;
        }

        var gained = Census.Growth(early.BytesByType, late.BytesByType);
        output.WriteLine($"Longest frame: {run.LongestFrame}. Bytes gained: {string.Join(", ", gained.Take(4))}");
        Assert.Empty(Census.Growth(early.Things, late.Things));
        Assert.InRange(gained.Sum(type => type.Value), 0, MostBytesGained);
        Assert.InRange(run.LongestFrame, TimeSpan.Zero, Stall);

        Assert.All(FilesBelow(sandbox.Path), file => Assert.StartsWith(run.DataFolder + Path.DirectorySeparatorChar, file));
        Assert.DoesNotContain(FilesBelow(run.Rig.Device.PackageFolder), file => File.GetLastWriteTimeUtc(file) > start);
        Assert.All(run.Rig.Device.OpenedAddresses, address => Assert.StartsWith("http", address.Scheme));

        Assert.Empty(Enum.GetValues<RemoteEvent.Code>().Except(run.Console.CodesSent));
        Assert.Empty(MainStates.Except(run.StatesSeen));
    }

    /// <summary>The console is sound in one minute and hostile in the next, and after each the player gets back into play.</summary>
    private static Census Play(EnduranceRun run, int minutes)
    {
        for (int minute = 0; minute < minutes; minute++)
        {
            run.Console.IsHostile = minute % 2 == 1;
            run.Play(FramesPerMinute);
            run.Recover();
        }

        return run.TakeCensus();
    }

    private static string[] FilesBelow(string folder) => Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
}
