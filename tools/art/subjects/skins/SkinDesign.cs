using System.Text.Json.Nodes;
using static Kesp.Art.Palette;

namespace Kesp.Art;

/// <summary>
/// One skin of a collection. The disc and the ring base each fill the square disc zone. A ring light is the top one,
/// cut from that square; the scene turns it into its place. Faces and lights are grey, for the console's colours to tint.
/// </summary>
internal abstract class SkinDesign
{
    public const string Folder = "packaged/Skins";

    protected const int ScreenWidth = 1280, ScreenHeight = 592;
    protected const float DiscRadius = 0.336f * Zone, LightRadius = 158;

    private const int Zone = 384, LightWidth = 144, LightHeight = 72, ButtonWidth = 160, ButtonHeight = 60, FrameSize = 96;

    /// <summary>What a button covers of its picture; the rest is for its shadow.</summary>
    protected static readonly SKRect ButtonRect = new(5, 5, ButtonWidth - 5, ButtonHeight - 5);

    /// <summary>Where the touch-screen area lies in a frame's picture.</summary>
    protected static readonly SKRect FrameOpening = new(20, 20, FrameSize - 20, FrameSize - 20);

    public abstract string Key { get; }

    /// <summary>In the order of <see cref="SkinCollection.Languages"/>.</summary>
    public abstract string[] Names { get; }

    /// <summary>The folder of its collection.</summary>
    public virtual string Destination => Folder;

    /// <summary>Saves the pictures and returns the skin's entry in the collection.</summary>
    public abstract JsonObject Make(Studio studio);

    protected static void SaveZone(Studio studio, string path, Action<SKCanvas> draw) => studio.Centered(path, Zone, 2, draw);

    protected static void SaveLight(Studio studio, string path, Action<SKCanvas> draw) =>
        studio.Png(path, LightWidth, LightHeight, 2, canvas => canvas.At(LightWidth / 2f, Zone / 2f, () => draw(canvas)));

    protected static void SaveButton(Studio studio, string path, Action<SKCanvas> draw) =>
        studio.Png(path, ButtonWidth, ButtonHeight, 2, draw);

    /// <summary>A face that lets the base shine through along its top, and sinks and darkens when pressed.</summary>
    protected static void Face(SKCanvas canvas, float radius, float inset, bool isPressed)
    {
        var (top, bottom) = isPressed ? (0.5f, 0.3f) : (0f, 0.24f);
        inset += isPressed ? 1.5f : 0;
        canvas.Rounded(ButtonRect, radius, inset, Paints.Vertical(10, 50, White.Mix(Black, top), White.Mix(Black, bottom)));
        if (!isPressed)
        {
            var gloss = Paints.Vertical(9, 34, White.Fade(0.55f), White.Fade(0.14f), White.Fade(0));
            canvas.Rounded(ButtonRect, radius, inset + 1.5f, gloss.Blended(SKBlendMode.DstOut));
        }
    }

    /// <summary>Fills everything below a line, given as its y at each x.</summary>
    protected static void Horizon(SKCanvas canvas, int width, int height, SKPaint paint, Func<float, float> edge)
    {
        const int Overhang = 30;
        var line = Enumerable.Range(-Overhang, width + 2 * Overhang).Select(x => FormattableString.Invariant($"L{x} {edge(x):F2}"));
        canvas.DrawPath($"M-{Overhang} {height + Overhang}{string.Concat(line)}V{height + Overhang}Z", paint);
    }

    /// <summary>An upright picture of the width and height handed to it, laid on the screen with its top to the left.</summary>
    protected string Portrait(Studio studio, Action<SKCanvas, int, int> draw) => Background(studio, "portrait", canvas =>
    {
        canvas.Translate(0, ScreenHeight);
        canvas.RotateDegrees(-90);
        draw(canvas, ScreenHeight, ScreenWidth);
    });

    protected string Background(Studio studio, string part, Action<SKCanvas> draw) =>
        Saved($"{part}.jpg", path => studio.Jpeg(path, ScreenWidth, ScreenHeight, draw, quality: 92));

    protected string ZonePicture(Studio studio, string part, Action<SKCanvas> draw) =>
        Saved($"{part}.png", path => SaveZone(studio, path, draw));

    protected string Light(Studio studio, int index, Action<SKCanvas> draw) =>
        Saved($"light-{index}.png", path => SaveLight(studio, path, draw));

    /// <summary>Adds nine-slice buttons whose corners have the radius given.</summary>
    protected void AddButtons(Studio studio, JsonObject skin, int radius, float faceInset, Action<SKCanvas> drawBase)
    {
        string Button(string part, Action<SKCanvas> draw) => Saved($"{part}.png", path => SaveButton(studio, path, draw));

        skin["buttonBase"] = Button("button-base", drawBase);
        skin["buttonNormal"] = Button("button-face", canvas => Face(canvas, radius, faceInset, isPressed: false));
        skin["buttonPressed"] = Button("button-pressed", canvas => Face(canvas, radius, faceInset, isPressed: true));
        skin["isButton9Slice"] = true;
        foreach (string side in (string[])["L", "R", "T", "B"])
        {
            // Upper and lower borders make a button grow towards the touch-screen area, so they stay thin.
            skin[$"buttonSlice{side}"] = side is "L" or "R" ? radius + (int)ButtonRect.Left : 4;
        }
    }

    /// <summary>Adds a frame, drawn around <see cref="FrameOpening"/>.</summary>
    protected void AddFrame(Studio studio, JsonObject skin, Action<SKCanvas> draw)
    {
        skin["tsFrameImage"] = Saved("frame.png", path => studio.Png(path, FrameSize, FrameSize, 2, canvas =>
        {
            canvas.ClipRect(FrameOpening, SKClipOperation.Difference);
            draw(canvas);
        }));
        foreach (char side in "TBLR")
        {
            skin[$"tsFrame{side}"] = (int)FrameOpening.Left;
            skin[$"tsFrameInset{side}"] = 20;
        }
    }

    private string Saved(string part, Action<string> save)
    {
        string file = $"{Key.ToLowerInvariant()}-{part}";
        save($"{Destination}/{file}");
        return file;
    }
}
