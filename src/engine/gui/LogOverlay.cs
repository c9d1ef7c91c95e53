namespace Kesp.Engine;

/// <summary>
/// Shows the last lines of the platform log along the bottom of the screen. It takes no touches. It is hidden until a show
/// flag is set, but listens from its waking on, so it can tell what led up to that moment.
/// </summary>
public sealed class LogOverlay : Component
{
    private const int KeptLines = 200, LongestLine = 320;
    private const float FontSize = 15, Margin = 8, ShareOfScreen = 0.5f;

    private static readonly Color Backdrop = Color.FromRgb(0x101826).WithAlpha(0.95f);

    /// <summary>By severity.</summary>
    private static readonly Color[] LineColors = [Color.FromRgb(0xF6F1E7), Color.FromRgb(0xF2C14E), Color.FromRgb(0xFF8577)];

    // Any thread writes to the log: the queue is its own lock.
    private readonly Queue<(LogSeverity Severity, string Text)> lines = new();
    private readonly List<Label> labels = [];
    private volatile bool isStale;
    private UprightOverlay? overlay;
    private Image? strip;
    private (Vector2 Size, bool Info, bool Warning, bool Error) laidOutFor;

    public bool ShowInfo { get; set; }

    public bool ShowWarning { get; set; }

    public bool ShowError { get; set; }

    /// <summary>Whether any show flag is set; setting it sets all three.</summary>
    public bool IsShown
    {
        get => ShowInfo || ShowWarning || ShowError;
        set => ShowInfo = ShowWarning = ShowError = value;
    }

    protected override void Wake() => PlatformLog.LineWritten += Keep;

    protected override void LateUpdate()
    {
        if (!IsShown)
        {
            overlay?.Root.SetActive(false);
            return;
        }

        overlay ??= new UprightOverlay(Scene, UprightOverlay.Layer.Log);
        overlay.Root.SetActive(true);
        overlay.Fit();
        var wanted = (overlay.ViewSize, ShowInfo, ShowWarning, ShowError);
        if (isStale || laidOutFor != wanted)
        {
            isStale = false;
            laidOutFor = wanted;
            LayOut(overlay.Root, overlay.ViewSize);
        }
    }

    protected override void OnDisable() => overlay?.Root.SetActive(false);

    protected override void OnDestroy()
    {
        PlatformLog.LineWritten -= Keep;
        overlay?.Root.Destroy();
    }

    /// <summary>The first line of a message, cut to a length that leaves room for others.</summary>
    private static string Shorten(string text)
    {
        var line = text.AsSpan().Trim();
        int end = Math.Min(LongestLine, line.IndexOfAny('\r', '\n') is >= 0 and var lineBreak ? lineBreak : line.Length);
        return end < line.Length ? $"{line[..end]}…" : line.ToString();
    }

    private void Keep(LogSeverity severity, string text)
    {
        lock (lines)
        {
            if (lines.Count == KeptLines)
            {
                lines.Dequeue();
            }

            lines.Enqueue((severity, text));
        }

        isStale = true;
    }

    private (LogSeverity Severity, string Text)[] NewestFirst()
    {
        bool[] shows = [ShowInfo, ShowWarning, ShowError];
        lock (lines)
        {
            return [.. lines.Where(line => shows[(int)line.Severity]).Reverse()];
        }
    }

    /// <summary>Stacks lines from the bottom up for as long as they fit.</summary>
    private void LayOut(SceneObject root, Vector2 size)
    {
        strip ??= root.CreateChild("Lines").Add(new Image { Color = Backdrop });
        float top = Margin;
        int shown = 0;
        foreach (var (severity, text) in NewestFirst())
        {
            if (shown == labels.Count)
            {
                var added = new Label { FontSize = FontSize, Wraps = true, Alignment = TextAnchor.LowerLeft };
                labels.Add(strip.SceneObject.CreateChild("Line").Add(added));
            }

            var label = labels[shown];
            label.Text = Shorten(text);
            label.Color = LineColors[(int)severity];
            label.UiRect.Place(Vector2.Zero, new Vector2(Margin, top), new Vector2(size.X - 2 * Margin, 0));
            float height = label.PreferredHeight;
            if (top + height > size.Y * ShareOfScreen)
            {
                break;
            }

            top += height;
            shown++;
        }

        for (int i = 0; i < labels.Count; i++)
        {
            labels[i].SceneObject.SetActive(i < shown);
        }

        strip.UiRect.Place(Vector2.Zero, Vector2.Zero, size with { Y = top + Margin });
    }
}
