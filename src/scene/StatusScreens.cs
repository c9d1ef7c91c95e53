using Kesp.Engine;
using Kesp.Utils;
using static Kesp.Halvo.SceneArt;

namespace Kesp.Halvo;

/// <summary>Fills the modes of a rig that tell the player how things stand. Sizes are points, and suit both shapes.</summary>
public static class StatusScreens
{
    private const float TextMargin = 16, TextHeight = 56, SignatureScale = 0.36f;

    /// <summary>The backdrop is a square that covers the rig either way round.</summary>
    private static readonly Vector2 BackdropSize = new(320);
    private static readonly Vector2 SymbolOffset = new(0, 34);

    /// <summary>The logo, over a label tagged "Status" for the reason of the last disconnect.</summary>
    public static void FillSplash(SceneObject mode)
    {
        FillBackdrop(mode);
        mode.CreatePicture("halvo-logo", new(0, 10));
        var reason = AddText(mode, "Status", top: -42, fontSize: 14);
        reason.Color = Amber;
        reason.SceneObject.Tag = "Status";
    }

    /// <summary>Returns the label that says what the application is waiting for.</summary>
    public static Label FillSearch(SceneObject mode) => FillWaiting(mode, "status-search");

    /// <summary>Returns the label that names where the console is going.</summary>
    public static Label FillHandOff(SceneObject mode) => FillWaiting(mode, "status-travel");

    public static void FillSuspended(SceneObject mode)
    {
        FillBackdrop(mode);
        mode.CreatePicture("status-suspended", SymbolOffset / 2);
        AddSignature(mode);
    }

    /// <summary>Puts a symbol for each power state at the foot of the power rig's list, and returns what switches between them.</summary>
    public static RadioGameObjects AddPowerSymbols(SceneObject mode)
    {
        var symbols = mode.CreateAt("Symbols", new(0.5f, 0), Vector2.Zero, new(0, 54));
        foreach (string name in (string[])[ModeNames.SleepSymbol, ModeNames.RestartSymbol, ModeNames.OffSymbol])
        {
            symbols.CreatePicture(name);
        }

        return symbols.Add(new RadioGameObjects());
    }

    /// <summary>The ground of every status screen and of the power rig. Its edges are plain navy, like the view.</summary>
    public static void FillBackdrop(SceneObject mode) => mode.CreateAt("Backdrop", Middle, BackdropSize).Show("status-backdrop");

    private static Label FillWaiting(SceneObject mode, string symbol)
    {
        FillBackdrop(mode);
        mode.CreatePicture("status-spinner", SymbolOffset).SceneObject.Add(new Spinner());
        mode.CreatePicture(symbol, SymbolOffset);
        AddSignature(mode);
        return AddText(mode, "Text", top: -18, fontSize: 17);
    }

    private static void AddSignature(SceneObject mode)
    {
        var size = mode.Scene.Picture("halvo-logo").Size * SignatureScale;
        mode.CreateAt("Logo", new(0.5f, 0), size, new(0, 26)).Show("halvo-logo").Color = Color.White.WithAlpha(0.6f);
    }

    private static Label AddText(SceneObject mode, string name, float top, float fontSize)
    {
        var text = mode.CreateChild(name);
        text.UiRect.Span(new(0, 0.5f), new(1, 0.5f)).SetOffsets(new(TextMargin, top - TextHeight), new(-TextMargin, top));
        return text.Add(new Label
        {
            FontSize = fontSize,
            Color = Ivory,
            Alignment = TextAnchor.UpperCenter,
            Wraps = true,
            MinScale = 0.6f,
            Truncates = true,
        });
    }
}
