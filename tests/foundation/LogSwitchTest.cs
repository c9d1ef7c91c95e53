using Kesp.Engine;
using Kesp.Harness;
using Kesp.Utils;

namespace Kesp.Tests;

/// <summary>Tests that flip the process's log switches, or listen to its whole log, run alone.</summary>
[CollectionDefinition(nameof(ProcessWideLog), DisableParallelization = true)]
public sealed class ProcessWideLog;

/// <summary>The base of such tests: it puts the switches back as it found them.</summary>
[Collection(nameof(ProcessWideLog))]
public abstract class LogSwitchTest : IDisposable
{
    private readonly TempFolder before = new();

    protected LogSwitchTest() =>
        CondLogControl.SaveTogglesFromCondLog(new PreferenceStore(Path.Combine(before.Path, "preferences.json")));

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        using (var stage = new Stage(before.Path))
        {
            stage.Scene.Root.Add(new CondLogControl());
            stage.Step();
        }

        before.Dispose();
    }

    protected static CondLog SwitchedOn(CondLog log)
    {
        log.isOn = log.typeInfo.isOn = true;
        return log;
    }
}
