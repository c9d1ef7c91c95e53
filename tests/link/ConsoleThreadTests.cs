/*
 * Checks which failure a test reports once the console's own thread has thrown: an exception of
 * the test's own comes through unchanged, and otherwise the rig throws an
 * InvalidOperationException that wraps the console's.
 */
using Kesp.Harness;

namespace Kesp.Tests;

/// <summary>A console whose own thread fails, beside a test that fails or passes on its own.</summary>
public sealed class ConsoleThreadTests
{
    [Fact]
    public void ATestIsToldOfItsOwnFailureAndOtherwiseOfTheConsolesThread()
    {
        // The explicit void makes this an Action; a lambda that only throws would also convert to
        // a delegate that returns a value.
        var own = Assert.Throws<InvalidDataException>(void () =>
        {
            using var rig = WithFailedConsole();
            throw new InvalidDataException("The test's own.");
        });
        Assert.Equal("The test's own.", own.Message);

        // Passing, or stepping on after the console's thread failed.
        Action<SocketRig>[] tests = [_ => { }, rig => rig.Step()];
        foreach (var test in tests)
        {
            var failure = Assert.Throws<InvalidOperationException>(() =>
            {
                using var rig = WithFailedConsole();
                test(rig);
            });
            Assert.Equal("The console gave up.", failure.InnerException?.Message);
        }
    }

    private static SocketRig WithFailedConsole()
    {
        var rig = new SocketRig();
        using var isFailing = new ManualResetEventSlim();
        rig.StartConsoleThread();
        rig.ConsoleThread.Post(_ =>
        {
            isFailing.Set();
            throw new TimeoutException("The console gave up.");
        });
        Assert.True(isFailing.Wait(TimeSpan.FromSeconds(10)));
        // Ending the thread does not throw here: the failure stays with the rig, whose Step or
        // Dispose reports it.
        rig.ConsoleThread.Dispose();
        return rig;
    }
}
