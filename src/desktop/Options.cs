/*
 * Turns the command line into an Options record and hands it to the application. Run declares the
 * options, each with a parser of its own, and then answers a help request, reports the first error
 * or calls the application, in that order. The parsers share Parse, which words the error when a
 * text is refused. ListeningAddress is derived from the result: a loopback discovery address
 * without an own address keeps the socket on loopback.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kesp.Halvo;

namespace Kesp.Desktop;

/// <summary>What the command line says.</summary>
internal sealed record Options(string DataFolder, LinkOptions Link)
{
    /// <summary>
    /// Differs from the 1 that the application gives when it cannot start, so a caller can tell the
    /// two apart.
    /// </summary>
    private const int BadUsage = 2;

    /// <summary>A controller that only looks for consoles on this machine is not open to others. Null for all addresses.</summary>
    public IPAddress? ListeningAddress =>
        IPAddress.IsLoopback(Link.DiscoveryAddress) && Link.OwnAddress is null ? IPAddress.Loopback : null;

    /// <summary>Runs the application with the options, unless they are wrong or ask for help; gives the exit status.</summary>
    public static int Run(string[] arguments, Func<Options, int> application)
    {
        // A relative folder is resolved against the current directory here, and an empty one is
        // refused.
        var dataFolder = new Option<string>("--data-dir")
        {
            Description = "Where settings and downloaded assets are kept",
            HelpName = "DIR",
            DefaultValueFactory = _ => StandardDataFolder(),
            CustomParser = result => Parse(result, "a folder", text => text.Length > 0 ? Path.GetFullPath(text) : null),
        };
        var discoveryAddress = AddressOption("--discovery-address", "Where the search for consoles is sent");
        discoveryAddress.DefaultValueFactory = _ => IPAddress.Broadcast;
        // Has no default, so leaving it out gives null, which ListeningAddress also tests.
        var ownAddress = AddressOption("--own-address", "The address that consoles answer to; found by itself when left out");
        var consolePort = PortOption("--console-port", "The console's UDP port", LinkOptions.DefaultServerPort, lowest: 1);
        var port =
            PortOption("--port", "The controller's own UDP port; 0 for any free one", LinkOptions.DefaultClientPort, lowest: 0);

        // A plain Command brings no help of its own, hence the explicit HelpOption.
        var command = new Command("./run", "Halvo Controller. Without a console, try ./run --demo.")
        {
            dataFolder, discoveryAddress, ownAddress, consolePort, port, new HelpOption(),
        };
        var parsed = command.Parse(arguments);
        if (parsed.Action is HelpAction)
        {
            return parsed.Invoke();
        }

        if (parsed.Errors is [var error, ..])
        {
            Console.Error.WriteLine($"halvo-controller: {error.Message}");
            return BadUsage;
        }

        // Past the error check, the options read with "!" hold either a parsed value or their
        // default.
        return application(new Options(parsed.GetValue(dataFolder)!, new LinkOptions
        {
            DiscoveryAddress = parsed.GetValue(discoveryAddress)!,
            OwnAddress = parsed.GetValue(ownAddress),
            ServerPort = parsed.GetValue(consolePort),
            ClientPort = parsed.GetValue(port),
        }));
    }

    /// <summary>
    /// DoNotVerify gives the path even when the folder does not exist yet; without it the result
    /// would be empty and the data folder relative.
    /// </summary>
    private static string StandardDataFolder() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "HalvoController");

    // The framework also takes "1" and "10.1" for addresses; only the form that it would print itself is accepted.
    private static Option<IPAddress?> AddressOption(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "IP",
        CustomParser = result => Parse(result, "an IPv4 address", text =>
            IPAddress.TryParse(text, out var address) && address.AddressFamily == AddressFamily.InterNetwork
                && address.ToString() == text ? address : null),
    };

    /// <summary>
    /// NumberStyles.None takes digits alone, and ushort sets the upper limit: "-1", "+80" and
    /// "65536" are refused, and "0" passes just when lowest is 0. The final 0 merely fills the
    /// result after an error has been recorded.
    /// </summary>
    private static Option<int> PortOption(string name, string description, int standard, int lowest) => new(name)
    {
        Description = description,
        HelpName = "N",
        DefaultValueFactory = _ => standard,
        CustomParser = result => Parse<int?>(result, $"a port from {lowest} to 65535", text =>
            ushort.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ushort port)
                && port >= lowest ? port : null) ?? 0,
    };

    /// <summary>
    /// Null from the parse function means refusal, which is why ports are parsed as int? and not
    /// int: a port of 0 must not look like a failure.
    /// </summary>
    private static T? Parse<T>(ArgumentResult result, string expected, Func<string, T?> parse)
    {
        string text = result.Tokens[^1].Value;
        var value = parse(text);
        if (value is null)
        {
            result.AddError($"{((OptionResult)result.Parent!).Option.Name} takes {expected}, not '{text}'.");
        }

        return value;
    }
}
