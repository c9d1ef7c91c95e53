using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kesp.Harness;

/// <summary>An X server of our own (Xvfb) on a free display number, with a mouse and keys (xdotool) and a view of its pixels.</summary>
public sealed class VirtualDisplay : IDisposable
{
    /// <summary>The screen is square, so the window fits whichever way it is turned.</summary>
    public const int Side = 1440;

    private const int BytesPerPixel = 4;

    private readonly TempFolder folder = new();
    private readonly ChildProcess server;
    private readonly SafeFileHandle screen;
    private readonly long firstPixel;

    public VirtualDisplay()
    {
        server = new ChildProcess(new ProcessStartInfo("Xvfb",
            ["-displayfd", "1", "-screen", "0", $"{Side}x{Side}x24",
             "-nolisten", "tcp", "-noreset", "-nocursor", "-fbdir", folder.Path]));
        string? Number() => server.Lines.FirstOrDefault(line => line.Length > 0 && line.All(char.IsAsciiDigit));
        if (!SpinWait.SpinUntil(() => Number() is not null, TimeSpan.FromSeconds(30)))
        {
            server.Dispose();
            throw new InvalidOperationException($"Xvfb did not start: {string.Join('\n', server.Lines)}");
        }

        Name = ":" + Number();

        // The server keeps its screen in this file: a header, twelve bytes for each entry of a colour map, and the pixels.
        screen = File.OpenHandle(Path.Combine(folder.Path, "Xvfb_screen0"), share: FileShare.ReadWrite);
        Span<byte> header = stackalloc byte[80];
        RandomAccess.Read(screen, header, 0);
        firstPixel = BinaryPrimitives.ReadInt32BigEndian(header) + 12 * BinaryPrimitives.ReadInt32BigEndian(header[76..]);
    }

    public string Name { get; }

    /// <summary>Something other than black lies across the middle of the screen, where a window opens.</summary>
    public bool ShowsPicture => ReadRow(0, Side / 2, Side).AsSpan().ContainsAnyExcept(0);

    /// <summary>Starts a program on this display, with silent sound devices.</summary>
    public ChildProcess Start(string program, params IEnumerable<string> arguments) => new(new ProcessStartInfo(program, arguments)
    {
        Environment = { ["DISPLAY"] = Name, ["WAYLAND_DISPLAY"] = null, ["SDL_AUDIO_DRIVER"] = "dummy" },
    });

    /// <summary>Runs xdotool, for example with "keydown space", and gives what it printed.</summary>
    public IReadOnlyList<string> Do(string command)
    {
        using var tool = Start("xdotool", command.Split(' '));
        tool.Process.WaitForExit();
        return tool.Process.ExitCode == 0
            ? tool.Lines
            : throw new InvalidOperationException($"xdotool {command}: {string.Join('\n', tool.Lines)}");
    }

    /// <summary>The pixels from a point rightwards, as 0xRRGGBB. A screen without a window is black.</summary>
    public int[] ReadRow(int x, int y, int length)
    {
        var pixels = new int[length];
        RandomAccess.Read(screen, MemoryMarshal.AsBytes(pixels.AsSpan()), firstPixel + (y * Side + x) * BytesPerPixel);
        return Array.ConvertAll(pixels, pixel => pixel & 0xFFFFFF);
    }

    public void Dispose()
    {
        screen.Dispose();
        server.Dispose();
        folder.Dispose();
    }
}
