/*
 * Checks CondLog from the outside: which lines its switches let through, how texts are filled, and
 * how loggers share state with their class, owner and saved settings. Tests log through a few
 * loggers, then compare the lines held by a LogCapture or a Stage. The master, flip and frequency
 * switches are static, so one test could change what another prints. The base class therefore
 * saves them in its constructor, puts them back in Dispose and keeps such tests from running in
 * parallel.
 */
using Kesp.Engine;
using Kesp.Harness;
using Kesp.Utils;

namespace Kesp.Tests;

public sealed class CondLogTests : LogSwitchTest
{
    [Fact]
    public void OutOfTheBoxOnlyWarningsErrorsForcedLinesAndTheFacadePrint()
    {
        using var log = new LogCapture();
        var clog = new CondLog("Fresh", typeof(Untouched), "Sub");
        clog.Log("silent");
        clog.LogWarning("w{0}", 1);
        // What the delegate returns is printed untouched, so the added "{0}" survives. A delegate
        // that returns null, as on the next line, drops the whole line.
        clog.LogError("e", text => text + "{0}");
        clog.LogError("nothing", _ => null);
        clog.LogForced("f");
        CondLog.Debug.Log("{0}", 5);
        CondLog.Assert.IsTrue(false, "n={0}", 3);
        CondLog.Assert.IsNull(null, "holds");
        // The master switch silences the Debug facade too, which printed "5" a moment ago.
        CondLog.isOnMaster = false;
        CondLog.Debug.Log("silent");

        Assert.Equal(
            [
                "   [:Untouched:Fresh:Sub] w1", "   [:Untouched:Fresh:Sub] e{0}", "**** FORCED ****   [:Untouched:Fresh:Sub] f",
                "   [:Generic:!DebugLog:] 5", "ASSERT FAILED: n=3",
            ],
            log.Lines);
        Assert.Equal((1, 2), (log.Warnings.Count, log.Errors.Count));
    }

    /// <summary>
    /// Unflipped, a line needs both the logger and the master switch on. Flipped, that answer is
    /// inverted: with both on nothing prints, with one of them off the line does. The limit then
    /// cuts by rank, rare before common before frequent before spam, so common gives "rc".
    /// </summary>
    [Theory]
    [InlineData(true, true, false, CondLog.Frequency.rare, "r")]
    [InlineData(true, true, false, CondLog.Frequency.frequent, "rcf")]
    [InlineData(true, true, false, CondLog.Frequency.spam, "rcfs")]
    [InlineData(false, true, false, CondLog.Frequency.spam, "")]
    [InlineData(true, false, false, CondLog.Frequency.spam, "")]
    [InlineData(true, true, true, CondLog.Frequency.spam, "")]
    [InlineData(false, true, true, CondLog.Frequency.common, "rc")]
    [InlineData(true, false, true, CondLog.Frequency.common, "rc")]
    public void SwitchesAndTheFrequencyLimitDecide(bool isOn, bool master, bool flipped, CondLog.Frequency limit, string printed)
    {
        using var log = new LogCapture();
        // SwitchedOn also turns on the class, which stays on when the next line overwrites the
        // logger's own switch, so the class cannot be what silences a case.
        var clog = SwitchedOn(new CondLog("Filter", typeof(CondLogTests)));
        (clog.isOn, CondLog.isOnMaster, CondLog.isOnFlipped, CondLog.frequencyMax) = (isOn, master, flipped, limit);
        clog.LogRare("r");
        clog.Log("{0}", 'c');
        clog.LogFrequent("f", text => text);
        clog.LogSpam("{1}", 0, "s");
        // The last character of a line tells which call wrote it: r, c, f or s.
        Assert.Equal(printed, string.Concat(log.Lines.Select(line => line[^1])));
    }

    /// <summary>
    /// A text whose placeholders cannot be filled, for want of an argument or through an unknown
    /// format, is printed raw instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{0:X2} {1:F1}", "0A 1.5", 10, 1.5f)]
    [InlineData("{braces} {0}", "{braces} {0}")]
    [InlineData("{0} {1}", "{0} {1}", 1)]
    [InlineData("{0:Q}", "{0:Q}", 1)]
    public void TextsAreFilledInvariantlyOrLeftAsTheyAre(string format, string expected, params object[] args)
    {
        using var log = new LogCapture();
        // German writes 1.5 as "1,5", so the expected "1.5" shows that the current culture is not
        // used.
        using var culture = new CultureScope("de-DE");
        SwitchedOn(new CondLog("Filter", typeof(CondLogTests))).Log(format, args);
        Assert.EndsWith("] " + expected, Assert.Single(log.Lines));
    }

    [Fact]
    public void ALineThatIsOffCostsNoMemory()
    {
        var clog = new CondLog("Fresh", typeof(Untouched));
        void LogAll()
        {
            clog.Log("plain");
            clog.Log("{0}", 1);
            // Boxing these values, or an array to hold them, would show in the byte count below.
            clog.LogFrequent("{0} {1} {2}", 1, 2f, DayOfWeek.Monday);
            clog.LogSpam("{0} {1} {2} {3} {4} {5}", 1, 2, 3, 4, 5, 6L);
            // The delegate throws if it is run, so this also proves that a silent line never
            // builds its text.
            clog.LogRare("", static _ => throw new InvalidOperationException());
        }

        // A first round gets one-time costs out of the way, such as creating the cached static
        // delegate, before the bytes are counted.
        LogAll();
        long before = GC.GetAllocatedBytesForCurrentThread();
        LogAll();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void AComponentsLoggersFollowItsClassAndGoWithIt()
    {
        using var stage = new Stage();
        // Only the part after the last dot, "Button", appears in the printed prefix.
        var owner = stage.Scene.Root.CreateChild("Rig.Left.Button").Add(new Owner());
        var early = new CondLog("Owned", owner);
        early.typeInfo.isOn = true;
        // Made while the class is on, this logger is heard without being switched on itself. The
        // earlier one, made before that, stays silent.
        var late = new CondLog("Owned", owner, "Late");
        early.Log("silent");
        late.Log("heard");
        late.instInfo!.isOn = false;
        late.Log("silent");
        Assert.Equal(["   [Button:Owner:Owned:Late] heard"], stage.Log.Lines);
        // Both loggers share the one entry of their owner, which counts them.
        Assert.Equal(2, CondLog.instanceInfoByObjInstance[owner].refCount);

        owner.SceneObject.Destroy();
        Assert.Empty(late.typeInfo.condLogs);
        Assert.False(CondLog.instanceInfoByObjInstance.ContainsKey(owner));
        // The owner's switch was off, but it went with the owner, so it no longer holds the logger
        // back.
        Assert.True(CondLog.IsOn(late));
    }

    [Fact]
    public void GenericLinesNameTheirOwnChannelWhateverOtherThreadsDo()
    {
        using var log = new LogCapture();
        // All threads go through one shared logger. A channel name kept in it could be overwritten
        // before the line is printed, and a line such as "!Race2:] 3" would fail the check below.
        Parallel.For(0, 4000, i => CondLog.generic.LogWarningChan($"!Race{i % 4}", "{0}", i % 4));
        Assert.Equal(4000, log.Lines.Count);
        Assert.All(log.Lines, line => Assert.EndsWith($"!Race{line[^1]}:] {line[^1]}", line));
        Assert.DoesNotContain(CondLog.generic.channelInfo, CondLog.channelInfos);
    }

    [Fact]
    public void SavedSwitchesReachPresentAndFutureLoggersAndAreWrittenBackAtTheEnd()
    {
        const string Class = "Kesp.Tests.CondLogTests+Saved";
        using var folder = new TempFolder();
        var present = new CondLog("Kept", typeof(Saved));
        using (var stage = new Stage(folder.Path))
        {
            // Entries are "key:0" or "key:1" between bars. A key is a class, class/channel/sub, a
            // channel alone, or a switch after "~". The empty entry and "junk" must be passed over
            // without harming their neighbours.
            stage.Scene.Preferences.SetString(
                "CondLogControl", $"{Class}:1||junk|{Class}/Kept/:1|{Class}/Later/Sub:1|Later:0|~HideAcks:0|");
            stage.Scene.Preferences.SetInt("~FrequencyMax", 3);
            stage.Scene.Preferences.SetInt("~DetailLevel", 99);
            stage.Scene.Root.Add(new CondLogControl());
            stage.Step();
            // Made after loading, it still finds its own entry (1) and that of its channel (0).
            var future = new CondLog("Later", typeof(Saved), "Sub");
            Assert.True(CondLog.IsOn(present, CondLog.Frequency.spam));
            Assert.Equal((true, false), (future.isOn, future.channelInfo.isOn));
            Assert.Equal(
                (false, true, CondLog.Detail.informative), (CondLog.isHideAcks, CondLog.isHideHeartbeats, CondLog.detailLevel));

            // One name is one key, so it has one logger.
            Assert.Same(present, CondLog.Shared("Kept", typeof(Saved)));
            Assert.Same(future, CondLog.Shared("Later", typeof(Saved), "Sub"));

            // Nothing is saved here by hand: the 0 expected for the class below must be written
            // when the stage is disposed.
            present.typeInfo.isOn = false;
            Assert.True(stage.Scene.Root.CreateChild("Second").Add(new CondLogControl()).IsDestroyed);
        }

        using var restarted = new Stage(folder.Path);
        string saved = restarted.Scene.Preferences.GetString("CondLogControl");
        Assert.Contains($"{Class}:0|{Class}/Kept/:1|{Class}/Later/Sub:1|", saved);
        Assert.EndsWith(
            "|Later:0|~FlippedSwitch:0|~MasterSwitch:1|~HideHeartbeats:1|~HideAcks:0|~Showlabels:0|~ShowNameSpaces:0|", saved);
    }

    /// <summary>
    /// The class switch is shared by all loggers of a class. No test turns this one on, so its
    /// loggers show the defaults.
    /// </summary>
    private sealed class Untouched;

    private sealed class Saved;

    private sealed class Owner : Component;
}
