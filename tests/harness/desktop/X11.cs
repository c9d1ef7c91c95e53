using System.Runtime.InteropServices;

namespace Kesp.Harness;

/// <summary>The one thing that xdotool cannot do without a window manager.</summary>
internal static class X11
{
    private const string Library = "libX11.so.6";

    /// <summary>Sends a window the message that a window manager sends for its close button.</summary>
    public static void RequestClose(string displayName, nint window)
    {
        const int clientMessage = 33, bitsPerItem = 32;
        nint display = XOpenDisplay(displayName);
        if (display == 0)
        {
            throw new InvalidOperationException($"Cannot open the display {displayName}.");
        }

        // An event is 24 words: type, serial, sent flag, display, window, message type, format, and the data.
        var message = new nint[24];
        (message[0], message[4], message[6]) = (clientMessage, window, bitsPerItem);
        (message[5], message[7]) = (XInternAtom(display, "WM_PROTOCOLS", false), XInternAtom(display, "WM_DELETE_WINDOW", false));
        XSendEvent(display, window, false, 0, message);
        XCloseDisplay(display);
    }

    [DllImport(Library)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(Library)]
    private static extern nint XInternAtom(nint display, string name, bool onlyIfExists);

    [DllImport(Library)]
    private static extern void XSendEvent(nint display, nint window, bool propagate, nint mask, nint[] message);

    [DllImport(Library)]
    private static extern void XCloseDisplay(nint display);
}
