using System.Globalization;
using System.Runtime.InteropServices;

namespace Kesp.Harness;

/// <summary>
/// The application's window on a <see cref="VirtualDisplay"/>, seen and worked from outside. A <see cref="Rig"/> serves as the
/// guide: taken through the same steps, it tells where each thing is and what it looks like.
/// </summary>
public sealed class DesktopWindow
{
    private readonly VirtualDisplay display;
    private readonly Action<Func<bool>, string> waitUntil;
    private readonly string id;

    /// <summary>Returns when the window shows a picture.</summary>
    /// <param name="waitUntil">Lets time pass until a condition holds, given with its description.</param>
    public DesktopWindow(VirtualDisplay display, Action<Func<bool>, string> waitUntil)
    {
        (this.display, this.waitUntil) = (display, waitUntil);
        waitUntil(() => display.ShowsPicture, "the window");
        id = display.Do("search --onlyvisible --name ^Halvo.Controller$").Single();
    }

    public int ProcessId => Number(display.Do($"getwindowpid {id}").Single());

    /// <summary>On the display, in pixels from its top left corner.</summary>
    public (int X, int Y, int Width, int Height) Bounds =>
        display.Do($"getwindowgeometry --shell {id}").Select(line => Number(line.Split('=')[1])).ToList()
            is [_, var x, var y, var w, var h, ..]
            ? (x, y, w, h)
            : throw new InvalidOperationException("The window has no geometry.");

    /// <summary>Gives it the keyboard, as a window manager would.</summary>
    public void Focus() => display.Do($"windowfocus {id}");

    /// <summary>Does what its close button does.</summary>
    public void Close() => X11.RequestClose(display.Name, Number(id));

    /// <summary>Waits until the window looks as the guide does around a point of the screen.</summary>
    public void WaitUntilItShows(Rig guide, Vector2 screenPoint, string what)
    {
        const int halfWidth = 60, halfHeight = 10;
        var mapping = guide.Window.Mapping;
        var bounds = Bounds;
        waitUntil(() => (bounds = Bounds).Width == mapping.WindowWidth && bounds.Height == mapping.WindowHeight, "the window's shape");

        var (x, y) = InWindow(guide, screenPoint);
        int[] picture = [.. MemoryMarshal.Cast<byte, int>(guide.Window.Pixels())];
        bool IsSame(int row) => display.ReadRow(bounds.X + x - halfWidth, bounds.Y + row, 2 * halfWidth).SequenceEqual(
            picture.Skip(row * mapping.WindowWidth + x - halfWidth).Take(2 * halfWidth).Select(pixel => pixel & 0xFFFFFF));
        waitUntil(() => Enumerable.Range(y - halfHeight, 2 * halfHeight).All(IsSame), what);
    }

    /// <summary>Moves the mouse to a point of the screen, and goes on with an xdotool command such as "mousedown 1".</summary>
    public void Mouse(Rig guide, Vector2 screenPoint, string then = "")
    {
        var (x, y) = InWindow(guide, screenPoint);
        display.Do($"mousemove --window {id} {x} {y} {then}".TrimEnd());
    }

    /// <summary>Clicks a list item once it shows, and has the guide choose it too.</summary>
    public void Choose(Rig guide, string text)
    {
        guide.Wait(1);
        var point = guide.PointOf(guide.List!.Items.First(item => item.GetText() == text));
        WaitUntilItShows(guide, point, $"the item '{text}'");
        Mouse(guide, point, "click 1");
        guide.Choose(text);
    }

    /// <summary>From the splash to playing. The guide's console needs the accounts that the window's has.</summary>
    public void SignInAsGuest(Rig guide)
    {
        // The accounts come last, and the list is built anew for them.
        guide.WaitForPlayerList();
        WaitUntilItShows(guide, guide.PointOf(guide.List!.Items.Last()), "the list of players");
        Choose(guide, guide.Text("Guest") + "...");
        Choose(guide, guide.Root.GetAnonymousDisplayName());
        guide.WaitForState("StateReady");
    }

    private static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    private static (int X, int Y) InWindow(Rig guide, Vector2 screenPoint) =>
        Vector2.Transform(screenPoint, guide.Window.Mapping.ScreenToWindow) is var point ? ((int)point.X, (int)point.Y) : default;
}
