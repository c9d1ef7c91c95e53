/*
 * Runs a simulated console on loopback and, unless told otherwise, the application as a child
 * process that connects to it. Main turns the arguments into values and failures into exit
 * statuses; Run owns everything that has to be closed. One loop in Run ticks the console until a
 * signal arrives or the application ends. Either a Tour or, in plain mode, SwitchEverythingOn
 * answers what the controllers send.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Kesp.Halvo;
using Kesp.TestConsole;

namespace Kesp.Demo;

/// <summary>The test console as a program on loopback, with the application beside it unless it is asked to run alone.</summary>
internal static class DemoProgram
{
    private const int Failure = 1, BadUsage = 2;

    private static readonly TimeSpan TickInterval = TimeSpan.FromMilliseconds(4);

    private static int Main(string[] arguments)
    {
        // The games format numbers into text for the page, and this keeps their signs and
        // separators the same on every machine.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // DoNotVerify gives the path even where the folder does not exist yet; otherwise the
        // result would be empty and the default a relative path.
        var dataFolder = new Option<string>("--data-dir")
        {
            Description = "Where the application keeps its settings, downloads and log during the demo",
            HelpName = "DIR",
            DefaultValueFactory = _ => Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
                "HalvoControllerDemo"),
        };
        var consoleOnly = new Option<bool>("--console-only") { Description = "Start no application: wait for one on loopback" };
        var plain = new Option<bool>("--plain") { Description = "No menu and no games: only switch every control on and listen" };
        var port = new Option<ushort>("--console-port")
        {
            Description = "Its UDP port; any free one by default",
            HelpName = "N",
            CustomParser = ParsePort,
        };
        // Without a value this is null, which Run treats just as it does --console-only: no
        // companion is started.
        var application = new Option<string>("--application") { Hidden = true };
        var demo = new Command("--demo", "A test console, and Halvo Controller connected to it.")
        {
            dataFolder, consoleOnly, plain, port, application, new HelpOption(),
        };
        demo.SetAction(_ => 0);
        // The command's own name goes in front, so that "--plain" is parsed as "--demo --plain"
        // and the help shows the command as it is typed.
        var parsed = new Command("./run") { demo }.Parse([demo.Name, .. arguments]);
        if (parsed.Action is HelpAction)
        {
            return parsed.Invoke();
        }

        if (parsed.Errors is [var error, ..])
        {
            return Complain(error.Message, BadUsage);
        }

        try
        {
            return Run(
                parsed.GetValue(port), parsed.GetValue(plain),
                parsed.GetValue(consoleOnly) ? null : parsed.GetValue(application), parsed.GetValue(dataFolder)!);
        }
        catch (Exception exception)
            when (exception is PortUnavailableException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Complain(exception.Message, Failure);
        }
    }

    /// <summary>As the controller says it of its own ports.</summary>
    private static ushort ParsePort(ArgumentResult result)
    {
        string text = result.Tokens[^1].Value;
        // NumberStyles.None refuses signs and spaces, and 65536 fails as too large for a ushort.
        // Zero passes and means any free port.
        if (ushort.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ushort port))
        {
            return port;
        }

        result.AddError($"--console-port takes a port from 0 to 65535, not '{text}'.");
        return 0;
    }

    private static int Run(int port, bool isPlain, string? applicationFile, string dataFolder)
    {
        // The using declarations are undone in reverse: the companion goes first, then the console
        // and its network, and the signal handlers before the event that they set.
        using var ending = new ManualResetEventSlim();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, End);
        using var termination = PosixSignalRegistration.Create(PosixSignal.SIGTERM, End);
        using var network = UdpNetwork.Open(port, IPAddress.Loopback);
        // The port is read back from the network, since the one asked for may be 0.
        using var console = new SimulatedConsole(
            network, TimeProvider.System, Tour.ConsoleOptions with { Port = network.Port, KeepsHistory = false });

        var journal = new Journal(console, Console.Out, isColored: !Console.IsOutputRedirected);
        var system = new ConsoleSystem(console);
        system.Accounts.Accounts.AddRange(Residents.Create());
        if (isPlain)
        {
            console.EventReceived += SwitchEverythingOn;
        }
        else
        {
            new Tour(console, system, Random.Shared).Noted += journal.Note;
        }

        using var companion = applicationFile is null ? null : new Companion(applicationFile, dataFolder, console.Port);
        journal.Greet(companion?.LogFile);
        // Without a companion the first test is null != true, which holds, so only a signal ends
        // the loop. The wait is also the pause between ticks, and a signal cuts it short.
        while (companion?.HasEnded != true && !ending.Wait(TickInterval))
        {
            console.Tick();

            // Whether or not it connects, as when another console on the port takes its datagrams.
            if (companion?.HasStarted == true)
            {
                journal.GreetNow();
            }
        }

        return companion?.Stop() is { } complaint ? Complain(complaint, Failure) : 0;

        void End(PosixSignalContext signal)
        {
            // Cancelling the default action keeps the process alive long enough for Run to stop
            // the companion and dispose of the rest.
            signal.Cancel = true;
            ending.Set();
        }
    }

    private static void SwitchEverythingOn(ControllerSession controller, ReceivedEvent received)
    {
        // Nothing is sent before the controller reports that it is ready.
        if (received.Code == RemoteEvent.Code.Ready)
        {
            const OptionalControllerInputs all = OptionalControllerInputs.Disc | OptionalControllerInputs.Touchscreen
                | OptionalControllerInputs.Accelerometer | OptionalControllerInputs.Gyroscope;
            controller.Send(RemoteEvent.Code.ControlsUsed, (byte)all);
            controller.Send(RemoteEvent.Code.SetNumButtons, RemoteEvent.NUM_HARDWARE_BUTTONS);
        }
    }

    private static int Complain(string message, int status)
    {
        Console.Error.WriteLine($"halvo-demo: {message}");
        return status;
    }
}
