/*
 * Starts the built application and the demo as child processes and checks the exit status and the
 * lines they leave. AssertRefused covers starts that must fail, while the other tests wait for the
 * window, then signal or close something and read the status. xUnit makes a new instance for each
 * test, so no two tests share a desk, and Dispose hands it back at the end.
 */
using System.Net;
using System.Net.Sockets;
using Kesp.Harness;

namespace Kesp.Tests;

/// <summary>How the built application and the demo end.</summary>
public sealed class ExitTests : IDisposable
{
    private readonly Desk desk = new();

    [Fact]
    public void WhatKeepsItFromStartingIsSaidInOneLine()
    {
        // Binding to port 0 lets the system pick a free port. The socket holds it until the test
        // ends, so the second start below meets a port in use.
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        string port = $"{((IPEndPoint)taken.LocalEndPoint!).Port}";

        AssertRefused(desk.StartApplication(port: "70000"), status: 2, "'70000'");
        AssertRefused(desk.StartApplication(port: port), status: 1, port);
        AssertRefused(desk.StartApplication(environment: ["DISPLAY="]), status: 1, "no display");
        AssertRefused(desk.StartDemo("--loud"), status: 2, "--loud");
        AssertRefused(desk.StartDemo("--console-port", "99999"), status: 2, "--console-port takes a port from 0 to 65535, not '99999'");
        AssertRefused(desk.StartDemoIn(["DISPLAY="]), status: 1, "no display");
    }

    [Fact]
    public void ASecondControllerOnADataFolderInUseRefusesWhileTheFirstRunsOnAndAKilledOneKeepsNoneOut()
    {
        var first = desk.StartApplication();
        // The window shows that the first controller is up before the others try the same folder.
        desk.WaitForWindow();

        AssertRefused(desk.StartApplication(), status: 1, "is in use by another Halvo Controller");
        AssertRefused(desk.StartDemo(), status: 1, "is in use by another Halvo Controller");
        Assert.False(first.Process.HasExited);

        desk.Signal(first.Process.Id, "KILL");
        // 137 is 128 + 9, the usual status of a process ended by signal 9, KILL.
        Assert.Equal(137, desk.WaitForStatus(first));
        // Without this wait, WaitForWindow below could find the killed controller's window.
        desk.WaitUntil(() => !desk.Display.ShowsPicture, "the killed controller's window to go");
        var next = desk.StartApplication();
        Assert.Equal(next.Process.Id, desk.WaitForWindow().ProcessId);
    }

    [Fact]
    public void TheDemoSaysItsBannerOnceTheControllerHasStartedThoughItNeverConnects()
    {
        // Another console on the port, bound before the demo's, takes the datagrams that the controller sends there.
        using var other = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Must be set before Bind, or the demo could not bind the same port after it.
        other.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        other.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var demo = desk.StartDemo("--console-port", $"{((IPEndPoint)other.LocalEndPoint!).Port}");

        desk.WaitUntil(() => demo.Lines.Any(line => line.Contains("Halvo Controller demo", StringComparison.Ordinal)), "the banner");
        Assert.DoesNotContain(demo.Lines, line => line.Contains("a controller connected", StringComparison.Ordinal));
    }

    [Fact]
    public void ADataFolderThatCannotBeWrittenIsSaidInOneLine() =>
        AssertRefused(desk.StartApplicationOnAReadOnlyDataFolder(), status: 1, "cannot use the data folder");

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void ASignalEndsItInGoodOrder(string signal)
    {
        var application = desk.StartApplication();
        desk.WaitForWindow();

        desk.Signal(application.Process.Id, signal);

        // Zero shows that the signal was handled; ended by the signal itself, it would give 130
        // for INT or 143 for TERM.
        Assert.Equal(0, desk.WaitForStatus(application));
    }

    /// <summary>
    /// The status is that of the demo's own process, which is the console. Killing that gives 137,
    /// while killing the application leaves the console to end by itself with 1.
    /// </summary>
    [Theory]
    [InlineData("window", "", 0)]
    [InlineData("console", "INT", 0)]
    [InlineData("console", "TERM", 0)]
    [InlineData("console", "KILL", 137)]
    [InlineData("application", "KILL", 1)]
    public void TheTwoHalvesOfTheDemoEndTogether(string target, string signal, int status)
    {
        var demo = desk.StartDemo();
        var window = desk.WaitForWindow();

        if (target == "window")
        {
            window.Close();
        }
        else
        {
            desk.Signal(target == "console" ? demo.Process.Id : window.ProcessId, signal);
        }

        Assert.Equal(status, desk.WaitForStatus(demo));
        // The status above speaks for the console only; the application may take longer to go.
        desk.WaitUntil(() => !desk.IsAnythingRunning, "everything to end");
    }

    public void Dispose() => desk.Dispose();

    private void AssertRefused(ChildProcess program, int status, string reason)
    {
        Assert.Equal(status, desk.WaitForStatus(program));
        // Assert.Single fails on no line as well as on two, and returns the one that must hold the
        // reason.
        Assert.Contains(reason, Assert.Single(program.Lines));
    }
}
