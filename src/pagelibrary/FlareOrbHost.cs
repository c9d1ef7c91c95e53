using System.Xml;
using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>
/// The built-in page library, which shows the pages that docs/pages.md describes. An object is one instance of the library, so
/// it needs no handle to tell callers apart. A page is laid out and drawn again only after something has changed.
/// </summary>
/// <param name="fonts">The packaged files that hold the application's fonts.</param>
public sealed partial class FlareOrbHost(PackagedFiles fonts) : IFlareOrbHost
{
    private const nint Handle = 1;

    private static readonly uint[] UnlitLeds = new uint[FlareOrb.numLedColors];

    private readonly Stack<Page?> stash = [];

    // The audio thread reads this, and nothing else of the host.
    private volatile Page? page;
    private FlareOrb.OrbCallback? report;
    private string pageFolder = "", systemFolder = "", language = "EN-US";
    private Vector2 pageSize;
    private Box? layout;
    private bool isLayoutStale;
    private (Texture? Texture, Box? Layout) painted;

    public nint InitOrb(int width, int height, string pathToFiles, string pathToSysFiles)
    {
        (pageSize, pageFolder, systemFolder) = (new Vector2(width, height), pathToFiles, pathToSysFiles);
        return Handle;
    }

    public void SetOrbCallback(nint handle, FlareOrb.OrbCallback callback) => report = callback;

    /// <summary>Only mini-games would ask for the tilt, and this library has none.</summary>
    public void SetAccelerometerCallback(nint handle, FlareOrb.AccelCallback callback)
    {
    }

    public TextureUpdateCallback GetTextureUpdateCallback() => UpdateTexture;

    public void SetOrbPath(nint handle, string pathToFiles) => pageFolder = pathToFiles;

    public bool DisplayOrb(nint handle, string fileName, OrbEventInfo? info)
    {
        ResetOrb(handle);
        ReportOpening(OrbOpenStatus.Initiated);
        Page opened;
        try
        {
            opened = PageReader.Read(fileName, new PageFiles(pageFolder, systemFolder));
        }
        catch (Exception fault) when (fault is XmlException or IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"{FlareOrb.libraryName}: cannot open '{fileName}'. {fault.Message}");
            ReportOpening(OrbOpenStatus.Error);
            return false;
        }

        opened.Populate(orbPopulate.FromBlock(info?.userData ?? 0, info?.count ?? 0));
        opened.StartSounds();
        Show(opened);
        ReportOpening(OrbOpenStatus.Completed, opened.OrientationLock);
        return true;
    }

    public bool UpdateOrb(nint handle) => CurrentLayout() is not null;

    public bool ResetOrb(nint handle)
    {
        page?.Dispose();
        Show(null);
        return true;
    }

    public void StashOrbTree()
    {
        stash.Push(page);
        Show(null);
    }

    public void UnstashOrbTree()
    {
        if (stash.TryPop(out var stashed))
        {
            page?.Dispose();
            Show(stashed);
        }
    }

    public void OrientationOrb(nint handle, FlareOrbOrientations orientation)
    {
        bool isTall = orientation is FlareOrbOrientations.portrait or FlareOrbOrientations.uportrait;
        if (orientation != FlareOrbOrientations.none && isTall != pageSize.Y > pageSize.X)
        {
            pageSize = new Vector2(pageSize.Y, pageSize.X);
            NoteChanged();
        }
    }

    public void ProcessOrbMixer(float[] samples)
    {
        Array.Clear(samples);
        page?.Sounds.AddTo(samples);
    }

    public bool ExitOrb(nint handle)
    {
        while (stash.Count > 0)
        {
            UnstashOrbTree();
        }

        report = null;
        return ResetOrb(handle);
    }

    public ReadOnlySpan<uint> ReadLEDs() => UnlitLeds;

    /// <summary>This library runs no light scripts.</summary>
    public void Host_StartLorbScript(byte[] script, uint length, uint userColor)
    {
    }

    private void Show(Page? shown)
    {
        page = shown;
        (isPressed, touched) = (false, null);
        NoteChanged();
    }

    private void NoteChanged() => isLayoutStale = true;

    private Box? CurrentLayout()
    {
        if (isLayoutStale)
        {
            isLayoutStale = false;
            layout = page is { } shown ? new PageLayout(shown, pageSize, language, touched, fonts).Run() : null;
        }

        return layout;
    }

    private void UpdateTexture(Texture texture, uint userData)
    {
        if (painted != (texture, CurrentLayout()))
        {
            PagePainter.Paint(layout, shown: texture == painted.Texture ? painted.Layout : null, texture);
            painted = (texture, layout);
        }
    }

    private void ReportOpening(OrbOpenStatus status, mediaValue wanted = mediaValue.media_none) =>
        report?.Invoke(new() { orbEvent = orbEvent.ORBFILEREQUEST, orbOpenStatus = (int)status, orientationLock = (int)wanted });
}
