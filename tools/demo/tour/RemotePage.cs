using Kesp.Engine;
using Kesp.Halvo;
using Kesp.TestConsole;

namespace Kesp.Demo;

/// <summary>The page on the player's controller. It may be drawn in full in every frame: only what has changed is sent.</summary>
internal sealed class RemotePage(Tour tour)
{
    private readonly Dictionary<(string Id, FlareOrbProp? Property), string> sent = [];

    /// <summary>In points, as the player holds it now.</summary>
    public Vector2 Size => tour.Player.LastState.uiOrientation.IsPortrait() ? new(240, 320) : new(320, 240);

    public void Open(string file)
    {
        Forget();
        tour.Player.SendPage(file);
    }

    /// <summary>For when changes may have gone to another page that covered this one.</summary>
    public void Forget() => sent.Clear();

    public void SetText(string id, string text)
    {
        if (IsNews(id, null, text))
        {
            tour.Player.SendText(id, text);
        }
    }

    public void Set(string id, FlareOrbProp property, FormattableString value)
    {
        string text = FormattableString.Invariant(value);
        if (IsNews(id, property, text))
        {
            tour.Player.SendProperty(id, property, text);
        }
    }

    /// <param name="place">From 0 to 1 on both axes with y up, like a touch; null hides the element.</param>
    public void Place(string id, Vector2? place)
    {
        Set(id, FlareOrbProp.display, $"{(place is null ? "none" : "block")}");
        if (place is { } at)
        {
            Set(id, FlareOrbProp.left, $"{100 * at.X:F1}%");
            Set(id, FlareOrbProp.top, $"{100 - 100 * at.Y:F1}%");
        }
    }

    private bool IsNews(string id, FlareOrbProp? property, string value)
    {
        bool isNews = sent.GetValueOrDefault((id, property)) != value;
        sent[(id, property)] = value;
        return isNews;
    }
}
