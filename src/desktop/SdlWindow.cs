using Kesp.Engine;
using SDL;
using static SDL.SDL3;

namespace Kesp.Desktop;

/// <summary>
/// The window that stands for the device. The scene is painted straight into its pixels, and only changed blocks are sent.
/// </summary>
internal sealed unsafe class SdlWindow : IDisposable
{
    /// <summary>The share of the desktop that the window takes at most when it sizes itself; the rest is for its frame.</summary>
    private const float LargestShare = 0.92f;
    private const int SmallestSide = 200;

    private readonly SDL_Window* window;
    private Vector2 wantedSize;
    private Vector2 givenSize;
    private bool needsWholePresent;

    // Holds the picture when the display's pixels are not of the layout that the painter writes.
    private byte[] ownPixels = [];

    public SdlWindow(string title)
    {
        wantedSize = new Vector2(ScreenMapping.DefaultScreenWidth, ScreenMapping.ScreenHeight)
            * Math.Max(1, SDL_GetDisplayContentScale(SDL_GetPrimaryDisplay()));
        givenSize = Fitted(wantedSize, SDL_GetPrimaryDisplay());
        window = SDL_CreateWindow(title, (int)givenSize.X, (int)givenSize.Y,
            SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        if (window is null)
        {
            throw new StartupException($"cannot open a window: {SDL_GetError()}");
        }

        SDL_SetWindowMinimumSize(window, SmallestSide, SmallestSide);
    }

    public DeviceOrientation Orientation { get; private set; } = DeviceOrientation.LandscapeLeft;

    public ScreenMapping Mapping
    {
        get
        {
            int width, height;
            SDL_GetWindowSizeInPixels(window, &width, &height);
            return new ScreenMapping(width, height, Orientation);
        }
    }

    /// <summary>In the units of mouse positions, which on some displays are larger than pixels.</summary>
    public Vector2 Size
    {
        get
        {
            int width, height;
            SDL_GetWindowSize(window, &width, &height);
            return new Vector2(width, height);
        }
    }

    /// <summary>The point of the screen at a place in the window, given as fractions of its size.</summary>
    public Vector2 ToScreen(Vector2 fraction)
    {
        var mapping = Mapping;
        return mapping.WindowToScreen(fraction * new Vector2(mapping.WindowWidth, mapping.WindowHeight));
    }

    public void SetIcon(string pngFile)
    {
        var icon = SDL_LoadPNG(pngFile);
        if (icon is not null)
        {
            SDL_SetWindowIcon(window, icon);
            SDL_DestroySurface(icon);
        }
    }

    /// <summary>
    /// Turns the window by a quarter about its centre. One that must shrink to fit the desktop grows again on the way back.
    /// </summary>
    public void Turn(bool clockwise)
    {
        Orientation = Orientation.Turned(clockwise ? -1 : 1);
        var before = Size;
        wantedSize = before == givenSize ? new(wantedSize.Y, wantedSize.X) : new(before.Y, before.X);
        var display = SDL_GetDisplayForWindow(window);
        givenSize = Fitted(wantedSize, display);

        int x, y;
        SDL_GetWindowPosition(window, &x, &y);
        var corner = new Vector2(x, y) + (before - givenSize) / 2;
        if (UsableArea(display) is { } area)
        {
            corner = Vector2.Clamp(corner, area.Min, area.Max - givenSize);
        }

        SDL_SetWindowSize(window, (int)givenSize.X, (int)givenSize.Y);
        SDL_SetWindowPosition(window, (int)corner.X, (int)corner.Y);
        SDL_SyncWindow(window);
    }

    /// <summary>For when the desktop has lost or replaced what the window showed.</summary>
    public void NoteContentLost() => needsWholePresent = true;

    public void Present(ScenePainter painter)
    {
        var surface = (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) == 0 ? SDL_GetWindowSurface(window) : null;
        if (surface is null)
        {
            return;
        }

        if (needsWholePresent)
        {
            needsWholePresent = false;
            painter.Invalidate();
        }

        var mapping = new ScreenMapping(surface->w, surface->h, Orientation);
        var blocks = surface->format is SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 or SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888
            ? painter.Paint(new PixelBuffer(surface->pixels, surface->pitch, mapping))
            : PaintAndConvert(painter, surface, mapping);
        if (!blocks.IsEmpty)
        {
            // A PixelRect is laid out like SDL's rectangle.
            fixed (PixelRect* first = blocks)
            {
                SDL_UpdateWindowSurfaceRects(window, (SDL_Rect*)first, blocks.Length);
            }
        }
    }

    public void Dispose() => SDL_DestroyWindow(window);

    private ReadOnlySpan<PixelRect> PaintAndConvert(ScenePainter painter, SDL_Surface* surface, ScreenMapping mapping)
    {
        int rowBytes = surface->w * 4;
        if (ownPixels.Length != rowBytes * surface->h)
        {
            ownPixels = GC.AllocateArray<byte>(rowBytes * surface->h, pinned: true);
        }

        fixed (byte* pixels = ownPixels)
        {
            var blocks = painter.Paint(new PixelBuffer((nint)pixels, rowBytes, mapping));
            if (!blocks.IsEmpty)
            {
                SDL_ConvertPixels(surface->w, surface->h, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, (nint)pixels, rowBytes,
                    surface->format, surface->pixels, surface->pitch);
            }

            return blocks;
        }
    }

    private static Rect? UsableArea(SDL_DisplayID display)
    {
        SDL_Rect area;
        return SDL_GetDisplayUsableBounds(display, &area) ? new Rect(area.x, area.y, area.w, area.h) : null;
    }

    private static Vector2 Fitted(Vector2 size, SDL_DisplayID display)
    {
        var room = (UsableArea(display)?.Size * LargestShare ?? size) / size;
        return Vector2.Round(size * Math.Min(1, Math.Min(room.X, room.Y)));
    }
}
