using System.Collections.Concurrent;
using System.Xml;
using Kesp.Engine;
using Kesp.Extensions;
using SkiaSharp;

namespace Kesp.Halvo;

/// <summary>
/// The built-in page library, which shows the pages that docs/pages.md describes. An object is one instance of the library, so
/// it needs no handle to tell callers apart. A page is laid out and drawn again only after something has changed.
/// </summary>
/// <param name="fonts">The packaged files that hold the application's fonts.</param>
/// <param name="pictures">The bound that the pages' pictures and sounds are decoded within; without it, one of their own, in
/// which they are decoded as they are first needed.</param>
public sealed partial class FlareOrbHost(PackagedFiles fonts, PictureMemory? pictures = null) : IFlareOrbHost
{
    private const nint Handle = 1;

    /// <summary>The folders whose pages, pictures and sounds are kept for the pages opened again.</summary>
    private const int KeptFolders = 3;

    private static readonly uint[] UnlitLeds = new uint[FlareOrb.numLedColors];

    private readonly Stack<Page?> stash = [];
    private readonly PictureMemory memory = pictures ?? new PictureMemory();
    private readonly List<PageFiles> folders = [];

    /// <summary>The pictures that the page shows, and over how many of the texture's pixels; listed from <see cref="picturesOf"/>.</summary>
    private readonly List<(Texture Picture, int Width, int Height, SKRect Place)> shownPictures = [];
    private readonly Dictionary<Texture, int> paintedVersions = [];
    private readonly ConcurrentDictionary<(string, bool, float), TextLayout> lines = new();
    private Box? picturesOf;

    // The audio thread reads this, and nothing else of the host.
    private volatile Page? page;
    private FlareOrb.OrbCallback? report;
    private string pageFolder = "", systemFolder = "", language = "EN-US";
    private Vector2 pageSize;
    private Box? layout;
    private bool isLayoutStale;
    private (Texture? Texture, Box? Layout) painted;

    // A drawing of the page away from the frame: whether one is under way, and what came of the last.
    private bool isDrawingAway;
    private DrawnAway? arrived;
    private Texture? drawnTexture;

    public nint InitOrb(int width, int height, string pathToFiles, string pathToSysFiles)
    {
        (pageSize, pageFolder, systemFolder) = (new Vector2(width, height), pathToFiles, pathToSysFiles);
        WarmUp();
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
        if (memory.Work is { } away)
        {
            return OpenAway(away, fileName, orbPopulate.FromBlock(info?.userData ?? 0, info?.count ?? 0));
        }

        Reset();
        ReportOpening(OrbOpenStatus.Initiated);
        Page opened;
        try
        {
            var files = FilesOfFolder(pageFolder);
            var (root, texts) = files.ReadPage(fileName);
            opened = new Page(root, texts, files);
            if (memory.Work is { } work)
            {
                files.ReadAhead(work);
            }
        }
        catch (Exception fault) when (fault is XmlException or IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"{FlareOrb.libraryName}: cannot open '{fileName}'. {fault.Message}");
            ReportOpening(OrbOpenStatus.Error, fileName: fileName);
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
        if (!Hold(Reset))
        {
            Reset();
        }

        return true;
    }

    public void StashOrbTree()
    {
        if (Hold(StashOrbTree))
        {
            return;
        }

        stash.Push(page);
        Show(null);
    }

    public void UnstashOrbTree()
    {
        if (Hold(UnstashOrbTree))
        {
            return;
        }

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
        StopOpening();
        while (stash.Count > 0)
        {
            UnstashOrbTree();
        }

        report = null;
        Reset();
        return true;
    }

    public ReadOnlySpan<uint> ReadLEDs() => UnlitLeds;

    /// <summary>This library runs no light scripts.</summary>
    public void Host_StartLorbScript(byte[] script, uint length, uint userColor)
    {
    }

    private void Reset()
    {
        page?.Dispose();
        Show(null);
    }

    private void Show(Page? shown)
    {
        // What showed before takes no touches meant for this page.
        (page, layout) = (shown, null);
        (isPressed, touched) = (false, null);
        NoteChanged();
        LetGoUnused();
    }

    private void NoteChanged() => isLayoutStale = true;

    /// <summary>
    /// With a thread for it, a page is laid out and drawn away from the frame, and the texture shows what it showed until then;
    /// a texture made anew, which shows nothing yet, is drawn in the frame.
    /// </summary>
    private bool DrawsAway => memory.Work is not null && page is not null
        && ((painted.Texture is { } shown && shown == drawnTexture) || arrived?.Page == page);

    /// <summary>The page as it was last laid out: in the frame, or away from it.</summary>
    private Box? CurrentLayout()
    {
        if (isLayoutStale && !DrawsAway)
        {
            isLayoutStale = false;
            layout = page is { } shown ? new PageLayout(shown, pageSize, language, touched, fonts, lines).Run() : null;
        }

        return layout;
    }

    private void UpdateTexture(Texture texture, uint userData)
    {
        drawnTexture = texture;
        if (opening is not null)
        {
            // The screen before shows until the page is in.
            if (toDraw is { } start)
            {
                toDraw = null;
                start(texture);
            }

            return;
        }

        if (DrawsAway)
        {
            UpdateAway(texture);
            return;
        }

        NoteShownPictures(CurrentLayout(), texture.Density);
        foreach (var (picture, width, height, _) in shownPictures)
        {
            memory.Drawn(picture, width, height);
            if (paintedVersions.TryGetValue(picture, out int version) && version != picture.Version)
            {
                // Its pixels have come, or gone, since it was painted.
                painted = default;
            }
        }

        page?.Sounds.KeepPlaying();
        if (painted != (texture, layout))
        {
            PagePainter.Paint(layout, shown: texture == painted.Texture ? painted.Layout : null, texture);
            painted = (texture, layout);
            NotePainted();
        }
    }

    /// <summary>
    /// Shows what was drawn away from the frame once it is in, starts another drawing after a change, and draws the pictures,
    /// which the frame owns, in their places.
    /// </summary>
    private void UpdateAway(Texture texture)
    {
        bool isRedrawn = false;
        if (arrived is { } done)
        {
            arrived = null;
            if (done.Page == page && (done.Pixels.PixelWidth, done.Pixels.PixelHeight) == (texture.PixelWidth, texture.PixelHeight))
            {
                layout = done.Layout;
                done.Pixels.Pixels.CopyTo(texture.Pixels);
                texture.Apply();
                (painted, isRedrawn) = ((texture, layout), true);
            }
            else
            {
                isLayoutStale = true;
            }

            done.Pixels.Release();
        }

        if (isLayoutStale && !isDrawingAway)
        {
            DrawAway(texture);
        }

        NoteShownPictures(layout, texture.Density);
        var area = SKRect.Empty;
        foreach (var (picture, width, height, place) in shownPictures)
        {
            memory.Drawn(picture, width, height);
            bool hasChanged = paintedVersions.TryGetValue(picture, out int version) ? version != picture.Version : picture.HasPixels;
            if (isRedrawn ? picture.HasPixels : hasChanged)
            {
                area = area.IsEmpty ? place : SKRect.Union(area, place);
            }
        }

        page?.Sounds.KeepPlaying();
        if (!area.IsEmpty && painted.Texture == texture)
        {
            PagePainter.Paint(layout, area, texture);
        }

        NotePainted();
    }

    /// <summary>Lays the page out and draws it, but for its pictures, from a copy of it as it is now.</summary>
    private void DrawAway(Texture texture)
    {
        (isLayoutStale, isDrawingAway) = (false, true);
        var drawn = page!;
        var copy = new Page(drawn.Root.Snapshot(), drawn.Texts, drawn.Files);
        var pictureOf = PicturesOf(copy);
        var touchedCopy = touched is null ? null : copy.Root.Subtree().FirstOrDefault(element => element.Original == touched);
        var (size, words, width, height, density) = (pageSize, language, (int)texture.Width, (int)texture.Height, texture.Density);
        memory.Work!.Run(
            () => Draw(drawn, copy, size, words, touchedCopy, pictureOf, width, height, density),
            done =>
            {
                isDrawingAway = false;
                if (done.Page == page)
                {
                    arrived = done;
                }
                else
                {
                    done.Pixels.Release();
                }
            },
            _ => (isDrawingAway, isLayoutStale) = (false, true));
    }

    /// <summary>Lays out and draws, but for its pictures, a page that the frame leaves alone meanwhile.</summary>
    private DrawnAway Draw(
        Page drawn, Page laidOut, Vector2 size, string words, Element? touchedOne, Dictionary<string, Texture?> pictureOf, int width,
        int height, int density)
    {
        var box = new PageLayout(laidOut, size, words, touchedOne, fonts, lines, name => name is null ? null : pictureOf.GetValueOrDefault(name))
            .Run();
        var pixels = new Texture(width, height, density);
        PagePainter.Paint(box, SKRect.Create(width, height), pixels, withPictures: false);
        return new DrawnAway(drawn, box, pixels);
    }

    /// <summary>The pictures are the frame's: each is looked up in it.</summary>
    private static Dictionary<string, Texture?> PicturesOf(Page drawn)
    {
        drawn.Files.ForgetListings();
        var pictureOf = new Dictionary<string, Texture?>();
        foreach (var element in drawn.Root.Subtree())
        {
            IEnumerable<Style?> styles = [element.Style, element.PortraitStyle, .. element.PseudoStyles.Values];
            var names = styles.Select(style => style?.Name(FlareOrbProp.background_image));
            foreach (string? name in element.Kind == ElementKind.image ? names.Append(element[FlareOrbAttr.src]) : names)
            {
                if (name is not null && !pictureOf.ContainsKey(name))
                {
                    pictureOf[name] = drawn.Files.Picture(name);
                }
            }
        }

        return pictureOf;
    }

    private void NotePainted()
    {
        paintedVersions.Clear();
        foreach (var (picture, _, _, _) in shownPictures)
        {
            paintedVersions[picture] = picture.Version;
        }
    }

    /// <summary>
    /// Reads, lays out and draws a page of every kind of element once, away from the frame, so that the first page that the
    /// console opens finds the code that it runs ready.
    /// </summary>
    private void WarmUp()
    {
        memory.Work?.Run(
            () =>
            {
                var (root, texts) = PageReader.Read(WarmUpPage.ToArray());
                using var files = new PageFiles(pageFolder, systemFolder, new PictureMemory());
                var box = new PageLayout(new Page(root, texts, files), pageSize, language, null, fonts, new()).Run();
                var texture = new Texture(Math.Max((int)pageSize.X, 1), Math.Max((int)pageSize.Y, 1));
                PagePainter.Paint(box, null, texture);
                texture.Release();
                return box is not null;
            },
            _ => { });
    }

    private static ReadOnlySpan<byte> WarmUpPage => """
        <page background_color="#101826" color="#F6F1E7" padding="12" text_align="center">
          <text id="title" data_lang="title" font_family="bold" font_size="20">Ready Åjy</text>
          <box direction="ltr" margin_top="12" border="1 #fff" border_radius="8" overflow="hidden" opacity="50">
            <box id="card" margin="4" padding="6" background_color="#1BA4B8" rotate="5" scale="90">
              <hover background_color="#EACA8A"/>
              <portrait width="50%"/>
              <image width="40" height="20"/>
              <text position="absolute" right="2" bottom="2" z_index="1">1</text>
            </box>
          </box>
          <string key="title" lang="de-de">Bereit</string>
        </page>
        """u8;

    /// <summary>The files of folders no longer kept, which something still reads.</summary>
    private readonly List<PageFiles> lettingGo = [];

    private void LetGoUnused() => lettingGo.RemoveAll(files =>
    {
        if (files.Away > 0 || page?.Files == files || stash.Any(stashed => stashed?.Files == files)
            || (opening is not null && openingFiles == files) || folders.Contains(files))
        {
            return false;
        }

        files.Dispose();
        return true;
    });

    /// <summary>The files of the folder that pages are read from now, kept with those of the folders used last.</summary>
    private PageFiles FilesOfFolder(string folder)
    {
        var files = folders.Find(kept => (kept.PageFolder, kept.SystemFolder) == (folder, systemFolder));
        if (files is null)
        {
            files = new PageFiles(folder, systemFolder, memory);
            files.ClipArrived += () => page?.OnClipArrived();
            files.Idle += LetGoUnused;
            if (folders.Count >= KeptFolders)
            {
                // Let go once no opening, page read ahead, shown or put aside page of it reads it any more.
                lettingGo.Add(folders[0]);
                folders.RemoveAt(0);
                LetGoUnused();
            }
        }
        else
        {
            folders.Remove(files);
        }

        folders.Add(files);
        return files;
    }

    private void NoteShownPictures(Box? root, int density)
    {
        if (root == picturesOf)
        {
            return;
        }

        picturesOf = root;
        shownPictures.Clear();
        if (root is not null)
        {
            List(root, density, Matrix3x2.Identity);
        }

        void List(Box box, float scale, Matrix3x2 toPage)
        {
            var toParent = box.ToParent;
            toPage = toParent * toPage;
            scale *= MathF.Max(new Vector2(toParent.M11, toParent.M12).Length(), new Vector2(toParent.M21, toParent.M22).Length());
            var place = toPage.ToSkia().MapRect(SKRect.Create(box.Size.X, box.Size.Y));
            if (box.Picture is { } picture)
            {
                shownPictures.Add((picture, Pixels(box.Content.Width * scale), Pixels(box.Content.Height * scale), place));
            }

            if (box.Background is { } background)
            {
                shownPictures.Add((background, Pixels(box.Size.X * scale), Pixels(box.Size.Y * scale), place));
            }

            foreach (var child in box.Children)
            {
                List(child, scale, toPage);
            }
        }

        static int Pixels(float length) => (int)Math.Clamp(MathF.Ceiling(length), 1, 1 << 16);
    }

    /// <param name="Page">The page that was drawn, which may have been closed meanwhile.</param>
    private sealed record DrawnAway(Page Page, Box? Layout, Texture Pixels);

    /// <summary>A page that could not open is named by the hash of its file's name, so that a failure that comes late names it.</summary>
    private void ReportOpening(OrbOpenStatus status, mediaValue wanted = mediaValue.media_none, string? fileName = null) =>
        report?.Invoke(new()
        {
            orbEvent = orbEvent.ORBFILEREQUEST,
            orbOpenStatus = (int)status,
            orientationLock = (int)wanted,
            objectID = fileName is null ? 0 : StringExtension.HashLC(fileName),
        });
}
