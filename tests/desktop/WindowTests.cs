/*
 * Plays one guest session against the built application: sign-in, play before and after a turn to
 * portrait, home menu, sign-out and close. The desk sends input to the window, and a console in a
 * child process prints what reaches it. The guide, a Rig inside the test, supplies the points to
 * click and the picture to wait for, so it must be turned and moved on in step with the
 * application. Do sends input and Expect waits for the console's answer.
 */
using System.Globalization;
using Kesp.Demo;
using Kesp.Engine;
using Kesp.Harness;

namespace Kesp.Tests;

/// <summary>The built application in its window, worked by real mouse and key events, with a console in another process.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly Desk desk = new();
    private readonly Rig guide = new();
    private readonly ChildProcess console;
    /// <summary>
    /// Index of the first console line not yet read; it only goes up, so answers must be expected
    /// in the order they are printed.
    /// </summary>
    private int numLinesRead;

    public WindowTests()
    {
        guide.System.Accounts.Accounts.AddRange(Residents.Create());
        console = desk.StartDemo("--console-only", "--plain");
    }

    [Fact]
    public void AGuestSignsInPlaysTurnsTheWindowOpensTheHomeMenuAndQuits()
    {
        // The last word of the console's line is its port, which the application needs in order to
        // reach it.
        var application = desk.StartApplication(int.Parse(Expect("--console-port").Split(' ')[^1], CultureInfo.InvariantCulture));
        var window = desk.WaitForWindow();
        window.Focus();
        window.SignInAsGuest(guide);

        // The accelerometer is reported once the console has switched the controls on.
        Expect("Ready");
        Expect("tilt     (+0.0, -1.0, +0.0) g");
        // The console talks to the application and not to the guide, so the guide is told
        // separately to show four buttons.
        guide.Send(Halvo.RemoteEvent.Code.SetNumButtons, 4);
        window.WaitUntilItShows(guide, guide.PointOf(guide.SoftButton(2)), "the buttons");
        PlayWithKeysAndMouse(window);

        // A tilt keeps the length of gravity: 0.6² + 0.8² = 1.
        Do("keydown l", "tilt     (+0.6, -0.8, +0.0) g");
        Do("keyup l", "tilt     (+0.0, -1.0, +0.0) g");
        Do("key r", "device Portrait, screen Portrait");
        guide.Turn(DeviceOrientation.Portrait);
        window.WaitUntilItShows(guide, guide.AreaPoint(0, 20), "the upright picture");
        PlayWithKeysAndMouse(window);

        // A key that is held when the focus goes would otherwise stay down for good.
        Do("keydown 2", "buttons  2");
        // A search of depth 0 gives the window at the top of the tree, so the focus leaves the
        // application without a second program.
        Do($"windowfocus {desk.Display.Do("search --maxdepth 0 --name .*")[0]}", "buttons  released");
        // Lets the key up while the focus is elsewhere, so that it is not still held when the
        // window gets the focus back.
        desk.Display.Do("keyup 2");
        window.Focus();

        Do("key Escape", "HomeMenuActivity OpenMenu");
        guide.PressHome();
        window.Choose(guide, guide.Text("Sign Out"));
        window.Choose(guide, guide.Text("Yes"));
        Expect("Account SignOut");

        window.Close();
        Assert.Equal(0, desk.WaitForStatus(application));
        Assert.DoesNotContain(application.Lines, line => line.StartsWith("error", StringComparison.OrdinalIgnoreCase));
    }

    public void Dispose()
    {
        guide.Dispose();
        desk.Dispose();
    }

    /// <summary>Whichever way the window is turned, the console hears everything as the player sees it.</summary>
    private void PlayWithKeysAndMouse(DesktopWindow window)
    {
        foreach (string key in (string[])["1", "2", "3", "4"])
        {
            // With no delay the key goes down and up at once, yet the console must report both.
            Do($"key --delay 0 {key}", $"buttons  {key}");
            Expect("buttons  released");
        }

        Do("keydown Right", "disc     right");
        Do("keydown w", "disc     up-right");
        // The keys go up one after the other; Expect passes over a line that may come in between.
        Do("keyup Right keyup w", "disc     released");

        var disc = guide.PointOf(guide.Root.dDisc);
        // From the middle of the disc the mouse goes to (-100, 0), which is left. The next move of
        // (100, 100) brings it to (0, 100), which is down.
        window.Mouse(guide, disc, "mousedown 1 mousemove_relative -- -100 0");
        Expect("disc     left");
        Do("mousemove_relative 100 100", "disc     down");
        Do("mouseup 1", "disc     released");

        // A quarter of the width left of the middle and a quarter of the height above it: 0.5 -
        // 0.25 = 0.25 and 0.5 + 0.25 = 0.75.
        window.Mouse(guide, guide.AreaPoint(guide.Root.widthTouchscreenUi / -4f, guide.Root.heightTouchscreenUi / 4f), "mousedown 1");
        Expect("touch    (0.25, 0.75)");
        Do("mouseup 1", "touch    released");
    }

    private void Do(string command, string expected)
    {
        desk.Display.Do(command);
        Expect(expected);
    }

    /// <summary>Waits for the console's next line that has this text.</summary>
    private string Expect(string text)
    {
        // Starts at numLinesRead, so an old line cannot answer a new question. When no new line
        // has come, the start equals the count and FindIndex gives -1.
        int Find() => console.Lines.ToList().FindIndex(numLinesRead, line => line.Contains(text, StringComparison.Ordinal));
        desk.WaitUntil(() => Find() >= 0, $"the console to say '{text}'");
        numLinesRead = Find() + 1;
        return console.Lines[numLinesRead - 1];
    }
}
