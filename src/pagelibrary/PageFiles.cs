using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>
/// The files of the pages of one folder: in it, or else among the built-in ones. A name is only ever compared with those that a
/// folder lists, in any case, so none can lead out of the two folders. They are kept for the pages opened again: a page as it was
/// read, each picture as one of the scene's <see cref="PictureMemory"/> (decoded away from the frame while it shows, at the
/// pixels drawn) and each sound, read and decoded away from the frame within the same bound; each until its file changes.
/// </summary>
internal sealed class PageFiles(string pageFolder, string systemFolder, PictureMemory memory) : IDisposable
{
    /// <summary>Enough of a file to tell its size and kind.</summary>
    private const int HeadBytes = 64 * 1024;

    private const int KeptPages = 16;

    private readonly Dictionary<string, Known<Texture>> pictures = [];
    private readonly Dictionary<string, Known<PageClip>> clips = [];
    private readonly Dictionary<string, Known<(Element Root, PageTexts Texts)>> pages = [];
    private readonly Dictionary<string, Dictionary<string, string>> listings = [];
    private readonly HashSet<string> readingAhead = [];

    /// <summary>Counts the openings: each looks at a file's size and time once, to tell whether it has changed.</summary>
    private int opening;

    /// <summary>Raised when a sound has been decoded, on the main thread.</summary>
    public event Action? ClipArrived;

    /// <summary>Raised on the main thread when the last work away from the frame that reads these files has ended.</summary>
    public event Action? Idle;

    /// <summary>The work away from the frame that reads these files, or a page of them, now: openings and pages read ahead.</summary>
    public int Away { get; private set; }

    /// <summary>Main thread only: work that reads these files starts away from the frame.</summary>
    public void Begin() => Away++;

    /// <summary>Main thread only: work begun with <see cref="Begin"/> has ended, however it ended.</summary>
    public void End()
    {
        if (--Away == 0)
        {
            Idle?.Invoke();
        }
    }

    public string PageFolder => pageFolder;

    public string SystemFolder => systemFolder;

    /// <summary>
    /// A page as its file has it, looked for in the page folder alone; the one read before while the file is the same.
    /// </summary>
    public (Element Root, PageTexts Texts) ReadPage(string name)
    {
        var reading = StartReading(name);
        var read = reading.Read();
        Keep(reading, read);
        return (read.Root.Clone(), read.Texts);
    }

    /// <summary>Whether the page folder has the page now.</summary>
    public bool HasPage(string name)
    {
        listings.Clear();
        return Find(name, pageFolder) is not null;
    }

    /// <summary>
    /// Finds a page's file and what was read of it while it is the same, on the main thread; <see cref="PageReading.Read"/> then
    /// reads it, anywhere, and <see cref="Keep"/> keeps it for another opening.
    /// </summary>
    public PageReading StartReading(string name)
    {
        opening++;
        listings.Clear();
        string path = Find(name, pageFolder) ?? throw new FileNotFoundException("There is no such file.");
        var stamp = Stamp.Of(path);
        if (pages.TryGetValue(path, out var known) && known.Stamp == stamp)
        {
            known.Opening = opening;
            return new PageReading(path, stamp, known.Value);
        }

        return new PageReading(path, stamp, null);
    }

    public void Keep(PageReading reading, (Element Root, PageTexts Texts) read)
    {
        if (reading.Kept is not null || (pages.TryGetValue(reading.Path, out var known) && known.Stamp == reading.Stamp))
        {
            return;
        }

        if (pages.Count >= KeptPages)
        {
            pages.Remove(pages.MinBy(page => page.Value.Opening).Key);
        }

        pages[reading.Path] = new Known<(Element, PageTexts)>(read, reading.Stamp) { Opening = opening };
    }

    /// <summary>
    /// Reads the folder's pages that are not kept yet away from the frame, so that each opens without being read in the frame. A
    /// page that cannot be read is left to its opening, which tells why.
    /// </summary>
    public void ReadAhead(IBackgroundWork work)
    {
        foreach (string path in Listing(pageFolder).Values.Where(path => path.EndsWith(".orb", StringComparison.OrdinalIgnoreCase)))
        {
            if (pages.Count + readingAhead.Count >= KeptPages)
            {
                return;
            }

            var stamp = Stamp.OrNone(path);
            if ((pages.TryGetValue(path, out var known) && known.Stamp == stamp) || !readingAhead.Add(path))
            {
                continue;
            }

            Begin();
            work.Run(
                () => TryRead(path, stamp),
                read =>
                {
                    readingAhead.Remove(path);
                    if (read is { } page && !pages.ContainsKey(path) && pages.Count < KeptPages && Stamp.OrNone(path) == stamp)
                    {
                        pages[path] = new Known<(Element, PageTexts)>(page, stamp);
                    }

                    End();
                },
                _ =>
                {
                    readingAhead.Remove(path);
                    End();
                });
        }
    }

    /// <summary>Its pixels come when it is drawn (<see cref="PictureMemory.Drawn"/>).</summary>
    public Texture? Picture(string? name)
    {
        if (Path(name) is not { } path)
        {
            return null;
        }

        if (pictures.TryGetValue(path, out var known) && (known.Opening == opening || IsSame(known, path)))
        {
            return known.Value;
        }

        ForgetPicture(path);
        try
        {
            var stamp = Stamp.Of(path);
            var head = ReadHead(path, PageLimits.MediaBytes);
            var picture = memory.Picture(head, () => ReadAgain(path, stamp), fileBytes: (int)stamp.Length)
                ?? throw new IOException("The file is damaged or of the wrong kind.");
            pictures[path] = new Known<Texture>(picture, stamp) { Opening = opening };
            return picture;
        }
        catch (Exception fault) when (IsFileFault(fault))
        {
            PlatformLog.Warning($"{FlareOrb.libraryName}: cannot use '{name}'. {fault.Message}");
            pictures[path] = new Known<Texture>(null, Stamp.OrNone(path)) { Opening = opening };
            return null;
        }
    }

    /// <summary>
    /// The sound, when it is in; otherwise null, and it is read and decoded away from the frame, after which
    /// <see cref="ClipArrived"/> is raised.
    /// </summary>
    public PageClip? Clip(string? name)
    {
        if (Path(name) is not { } path)
        {
            return null;
        }

        if (clips.TryGetValue(path, out var known) && (known.Opening == opening || IsSame(known, path)))
        {
            known.Opening = opening;
            if (known.Value is { Memory.IsLetGo: true })
            {
                clips.Remove(path);
            }
            else
            {
                return known.Value;
            }
        }

        ForgetClip(path);
        try
        {
            var stamp = Stamp.Of(path);
            var head = ReadHead(path, PageLimits.MediaBytes);
            var (samples, _) = AudioClip.Measure(head, stamp.Length) ?? throw new IOException("The file is damaged or of the wrong kind.");
            var entry = clips[path] = new Known<PageClip>(null, stamp) { Opening = opening, IsComing = true };
            // The file is read into native memory beside the samples, which alone stay.
            memory.Run(
                stamp.Length + sizeof(short) * samples,
                () => Stamp.OrNone(path) == stamp ? PageClip.Read(path, stamp.Length) : null,
                clip => Arrive(path, entry, clip, name!),
                () => Arrive(path, entry, null, name!));

            // Without a thread of its own, the bound decodes it at once.
            return entry.Value;
        }
        catch (Exception fault) when (IsFileFault(fault))
        {
            PlatformLog.Warning($"{FlareOrb.libraryName}: cannot use '{name}'. {fault.Message}");
            clips[path] = new Known<PageClip>(null, Stamp.OrNone(path)) { Opening = opening };
            return null;
        }
    }

    /// <summary>Whether a sound is on its way: what asked for it hears of it through <see cref="ClipArrived"/>.</summary>
    public bool IsComing(string? name) => Path(name) is { } path && clips.TryGetValue(path, out var known) && known.IsComing;

    /// <summary>A game's files go on arriving after its first page has opened.</summary>
    public void ForgetListings() => listings.Clear();

    public void Dispose()
    {
        foreach (string path in pictures.Keys.ToList())
        {
            ForgetPicture(path);
        }

        foreach (string path in clips.Keys.ToList())
        {
            ForgetClip(path);
        }

        pages.Clear();
    }

    private static bool IsFileFault(Exception fault) => fault is IOException or UnauthorizedAccessException;

    private static byte[] Read(string path, int maxBytes) => CacheFile.Read(path, maxBytes);

    private static byte[] ReadHead(string path, int maxBytes)
    {
        using var stream = File.OpenRead(path);
        if (stream.Length > maxBytes)
        {
            throw new IOException($"The file has more than {maxBytes} bytes.");
        }

        var head = new byte[Math.Min(HeadBytes, stream.Length)];
        stream.ReadExactly(head);
        return head;
    }

    private static (Element Root, PageTexts Texts)? TryRead(string path, Stamp stamp)
    {
        try
        {
            return Stamp.Of(path) == stamp ? PageReader.Read(Read(path, PageLimits.PageBytes)) : null;
        }
        catch (Exception fault) when (IsFileFault(fault) || fault is System.Xml.XmlException)
        {
            return null;
        }
    }

    /// <summary>Away from the frame: null when the file has changed since it was first looked at, or cannot be read.</summary>
    private static byte[]? ReadAgain(string path, Stamp stamp)
    {
        try
        {
            return Stamp.Of(path) == stamp ? CacheFile.Read(path, PageLimits.MediaBytes) : null;
        }
        catch (Exception fault) when (IsFileFault(fault))
        {
            return null;
        }
    }

    private bool IsSame<T>(Known<T> known, string path)
    {
        if (Stamp.OrNone(path) != known.Stamp)
        {
            return false;
        }

        known.Opening = opening;
        return true;
    }

    private void Arrive(string path, Known<PageClip> entry, PageClip? clip, string name)
    {
        entry.IsComing = false;
        if (clip is null)
        {
            PlatformLog.Warning($"{FlareOrb.libraryName}: cannot use '{name}'. The file is damaged, of the wrong kind or too long.");
        }

        if (!clips.TryGetValue(path, out var now) || now != entry)
        {
            return;
        }

        if (clip is not null)
        {
            clip.Memory = memory.Keep(clip.Bytes, () => clips.Remove(path));
        }

        entry.Value = clip;
        ClipArrived?.Invoke();
    }

    private void ForgetPicture(string path)
    {
        if (pictures.Remove(path, out var picture) && picture.Value is { } texture)
        {
            memory.Forget(texture);
        }
    }

    private void ForgetClip(string path)
    {
        if (clips.Remove(path, out var clip))
        {
            clip.Value?.Memory?.Dispose();
        }
    }

    private string? Path(string? name) => name is null ? null : Find(name, pageFolder) ?? Find(name, systemFolder);

    private string? Find(string name, string folder) => Listing(folder).GetValueOrDefault(CacheNames.FileNameOf(name));

    private Dictionary<string, string> Listing(string folder)
    {
        if (!listings.TryGetValue(folder, out var listing))
        {
            listings[folder] = listing = new(StringComparer.OrdinalIgnoreCase);
            try
            {
                foreach (string path in Directory.GetFiles(folder))
                {
                    listing[System.IO.Path.GetFileName(path)] = path;
                }
            }
            catch (Exception fault) when (IsFileFault(fault))
            {
                // A game without files has no folder.
            }
        }

        return listing;
    }

    /// <summary>A page's file as an opening found it, and what was kept of it.</summary>
    internal sealed class PageReading(string path, Stamp stamp, (Element Root, PageTexts Texts)? kept)
    {
        public string Path => path;

        public Stamp Stamp => stamp;

        public (Element Root, PageTexts Texts)? Kept => kept;

        /// <summary>The page as it was read; what was kept is never changed, and an opening changes only a clone of it.</summary>
        public (Element Root, PageTexts Texts) Read() => kept ?? PageReader.Read(PageFiles.Read(path, PageLimits.PageBytes));
    }

    /// <summary>What tells a file from the same one changed: its length and its time of change.</summary>
    internal readonly record struct Stamp(long Length, DateTime Changed)
    {
        public static Stamp Of(string path)
        {
            var file = new FileInfo(path);
            return new Stamp(file.Length, file.LastWriteTimeUtc);
        }

        public static Stamp OrNone(string path)
        {
            try
            {
                return File.Exists(path) ? Of(path) : default;
            }
            catch (Exception fault) when (IsFileFault(fault))
            {
                return default;
            }
        }
    }

    /// <summary>What was read of one file, and the opening that last looked at it.</summary>
    private sealed class Known<T>(T? value, Stamp stamp)
    {
        public T? Value { get; set; } = value;

        public Stamp Stamp => stamp;

        public int Opening { get; set; }

        public bool IsComing { get; set; }
    }
}
