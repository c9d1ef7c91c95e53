using Kesp.TestConsole;

namespace Kesp.Demo;

/// <summary>Writes down what the console receives, a line for each event and for each change of a control.</summary>
public sealed class Journal
{
    private const string Dim = "2", Bold = "1", Teal = "36", Amber = "33", Green = "32";

    private readonly SimulatedConsole console;
    private readonly TextWriter output;
    private readonly bool isColored;
    private readonly Dictionary<ControllerSession, ControlWatch> watches = [];

    // Waits for the application to start.
    private string? greeting;

    public Journal(SimulatedConsole console, TextWriter output, bool isColored = false)
    {
        (this.console, this.output, this.isColored) = (console, output, isColored);
        console.ControllerConnected += controller =>
        {
            GreetNow();
            watches[controller] = new ControlWatch(controller, (control, text) => Write(control, text, Teal));
            Write("link", $"a controller connected from {controller.EndPoint}", Green);
        };
        console.ControllerLeft += controller =>
        {
            watches.Remove(controller);
            Write("link", "the controller left", Green);
        };
        console.EventReceived += (_, received) =>
        {
            if (EventTexts.Describe(received) is { } text)
            {
                Write("event", text, Amber);
            }
        };

        // After every packet, so that no press is too short to be seen; and after every tick, for what was held back.
        console.StateReceived += controller => watches[controller].Look();
        console.Ticked += _ =>
        {
            foreach (var watch in watches.Values)
            {
                watch.Look();
            }
        };
    }

    /// <summary>Tells what the console itself does.</summary>
    public void Note(string text) => Write("console", text, Green);

    /// <summary>
    /// Says how to connect, or, with the application beside the console, how to play once it has started (see
    /// <see cref="GreetNow"/>): an application that cannot start says why without a banner above.
    /// </summary>
    /// <param name="logFile">Of the application beside the console; null when there is none.</param>
    public void Greet(string? logFile)
    {
        if (logFile is null)
        {
            output.WriteLine(
                $"The test console is listening. Connect with: ./run --discovery-address 127.0.0.1 --console-port {console.Port}");
        }
        else
        {
            greeting = Greeting(logFile);
        }
    }

    /// <summary>Says the banner that waits, once the application has started, or has connected.</summary>
    public void GreetNow()
    {
        if (greeting is not null)
        {
            output.WriteLine(greeting);
            greeting = null;
        }
    }

    private string Greeting(string logFile) => $"""

            {Styled("Halvo Controller demo", Bold)}: a test console on 127.0.0.1, port {console.Port}, with the controller beside it.
            Sign in as a guest, as Ada, or as Milo with the password "{Residents.Password}". Close the window or press Ctrl-C to end.

              mouse          a finger        1 2 3 4   the buttons    R, Shift+R   turn the controller
              arrows, WASD   the disc        Esc       home           I J K L      tilt it      Space   shake it

            {Styled($"The controller's own log: {logFile}", Dim)}
            What the console receives:

            """;

    private void Write(string topic, string text, string style) =>
        output.WriteLine($"{Styled($"{console.Now,7:F1}", Dim)}  {Styled($"{topic,-8}", style)} {Printable(text)}");

    /// <summary>A controller's texts must not be able to steer the terminal.</summary>
    private static string Printable(string text) => string.Concat(text.Select(letter => char.IsControl(letter) ? ' ' : letter));

    private string Styled(string text, string style) => isColored ? $"\e[{style}m{text}\e[0m" : text;
}
