namespace Kesp.Engine;

/// <summary>
/// The one bound on what a scene's decoded pictures and sounds take in memory. A picture made here keeps its size, and has pixels
/// only while it shows or has shown lately: each time it is drawn, it is decoded away from the frame with no more pixels than the
/// screen shows of it (reduced by a power of two), up to a quarter of the bound, and again with more when it is drawn larger. A
/// decode counts its whole working memory while it runs and starts only once that fits beside what is held, so that no more run at
/// once than the bound allows; the others wait, those drawn latest first. Room is made by letting go what was drawn or used least
/// recently, but never what was drawn in the painter's pass under way or the one before: a picture that finds no room beside those
/// is reduced further, to what room there is. Main thread only, but for the decoding.
/// </summary>
public sealed class PictureMemory(long maxBytes = PictureMemory.DefaultMaxBytes)
{
    /// <summary>
    /// Two pictures of the largest size: far more than a screen's worth of pixels, which is what the pictures on the screen need at
    /// once, even as a list turns its page and shows two pages' worth.
    /// </summary>
    public const long DefaultMaxBytes = 128L * 1024 * 1024;

    private readonly Dictionary<Texture, Entry> entries = [];
    private readonly List<Job> waiting = [];
    private readonly List<Kept> kept = [];
    private long heldBytes, runningBytes, keptBytes;
    private bool isPumping, isPumpAsked;

    /// <summary>Where decodes run; without it, a picture is decoded in the frame that first draws it.</summary>
    public IBackgroundWork? Work { get; set; }

    public long MaxBytes { get; } = maxBytes;

    /// <summary>What the pixels in, the memory kept through <see cref="Keep"/>, and the decodes under way take.</summary>
    public long UsedBytes => heldBytes + runningBytes + keptBytes;

    /// <summary>The most that <see cref="UsedBytes"/> has been.</summary>
    public long PeakBytes { get; private set; }

    public int DecodesRunning { get; private set; }

    /// <summary>Decodes asked for that wait for room, or for a thread.</summary>
    public int DecodesWaiting => waiting.Count;

    /// <summary>The most decodes that run at once, whatever the room.</summary>
    public int MostDecodesAtOnce { get; init; } = Math.Clamp(Environment.ProcessorCount, 1, 4);

    /// <summary>The painter's latest pass.</summary>
    public long Pass { get; private set; }

    /// <summary>What one picture may take: the largest is reduced to half its size along each side, no less sharp than any screen.</summary>
    private long MaxBytesEach => MaxBytes / 4;

    /// <summary>A picture of the file, which is kept; null for a file that is no picture.</summary>
    public Texture? Picture(byte[] file, TextureFilter filter = TextureFilter.Smooth) => Make(file, file, null, filter);

    /// <summary>
    /// A picture whose file is not kept: each decode asks <paramref name="readAgain"/> for it, away from the frame. A file that
    /// cannot be had again (null) or gives another size of picture shows as none. Null when <paramref name="file"/> is no picture.
    /// </summary>
    /// <param name="file">The file, or as much of its start as tells its size and kind.</param>
    /// <param name="fileBytes">The whole file's length, when <paramref name="file"/> is only its start.</param>
    public Texture? Picture(byte[] file, Func<byte[]?> readAgain, TextureFilter filter = TextureFilter.Smooth, int? fileBytes = null) =>
        Make(file, null, readAgain, filter, fileBytes);

    /// <summary>
    /// The picture's file was fetched again: it shows the new file from now on, and true. When that gives another size of
    /// picture, the picture is let go for good, shows as none, and false.
    /// </summary>
    public bool Refile(Texture picture, byte[] file)
    {
        if (!entries.TryGetValue(picture, out var entry))
        {
            return false;
        }

        if (!picture.CanTakePixelsOf(file))
        {
            Forget(picture);
            return false;
        }

        if (entry.File is not { } known || !file.AsSpan().SequenceEqual(known))
        {
            LetGo(entry);
            (entry.File, entry.ReadAgain, entry.IsDamaged) = (file, null, false);
            entry.Shape = PictureFile.ShapeOf(file) ?? entry.Shape;
        }

        return true;
    }

    /// <summary>Lets a picture go for good: it never holds pixels again.</summary>
    public void Forget(Texture picture)
    {
        if (entries.Remove(picture, out var entry))
        {
            LetGo(entry);
            entry.IsForgotten = true;
            Pump();
        }
    }

    /// <summary>What the picture's pixels in memory, and a decode of it under way, take.</summary>
    public long BytesOf(Texture picture) =>
        entries.TryGetValue(picture, out var entry) ? entry.Held + (entry.Running?.Working ?? 0) : 0;

    /// <summary>
    /// For a picture that is drawn into another (a page's): counts as drawn over so many of that picture's pixels in the painter's
    /// latest pass. Call it in every frame in which it shows.
    /// </summary>
    public void Drawn(Texture picture, int width, int height)
    {
        if (entries.TryGetValue(picture, out var entry))
        {
            OnDrawn(entry, new Drawing(Pass, width, height));
        }
    }

    /// <summary>
    /// Counts memory that something else keeps (a tinted copy of a picture, a sound), making room for it first. With
    /// <paramref name="letGo"/>, it may be let go to make room for others once <see cref="Kept.Use"/> has not been called in the
    /// painter's pass under way nor in the one before; <paramref name="letGo"/> then frees it.
    /// </summary>
    public Kept Keep(long bytes, Action? letGo = null)
    {
        MakeRoom(bytes, null);
        var held = new Kept(this, Math.Max(bytes, 0), letGo) { LastUsed = Pass };
        kept.Add(held);
        keptBytes += held.Bytes;
        NotePeak();
        return held;
    }

    /// <summary>
    /// Runs work of a known working memory away from the frame, once that fits, and hands its result to <paramref name="done"/>.
    /// Work that can never fit, or that throws, gives <paramref name="refused"/> instead. The result is not counted: keep it with
    /// <see cref="Keep"/>.
    /// </summary>
    public void Run<T>(long workingBytes, Func<T> work, Action<T> done, Action? refused = null)
    {
        if (workingBytes > MaxBytes)
        {
            refused?.Invoke();
            return;
        }

        waiting.Add(new Job(null, Pass, workingBytes, () => work(), result => done((T)result!), refused));
        Pump();
    }

    internal void Return(Kept held)
    {
        if (kept.Remove(held))
        {
            keptBytes -= held.Bytes;
            held.IsLetGo = true;
            Pump();
        }
    }

    private Texture? Make(byte[] file, byte[]? kept, Func<byte[]?>? readAgain, TextureFilter filter, int? fileBytes = null)
    {
        Entry? made = null;
        if (PictureFile.ShapeOf(file) is not { } shape)
        {
            return null;
        }

        var texture = Texture.ComingAndGoing(file, filter, (_, drawing) => OnDrawn(made!, drawing));
        if (texture is not null)
        {
            entries[texture] = made = new Entry(texture)
            {
                File = kept,
                ReadAgain = readAgain,
                Shape = shape with { FileBytes = fileBytes ?? shape.FileBytes },
            };
        }

        return texture;
    }

    private void OnDrawn(Entry entry, Drawing drawing)
    {
        if (entry is { IsForgotten: true } or { IsDamaged: true })
        {
            return;
        }

        // Drawn more than once in a pass, it needs the pixels of the largest; and no picture takes more than its share.
        var texture = entry.Texture;
        int reduction = texture.ReductionFor(drawing.Width, drawing.Height);
        while (texture.BytesAt(reduction) > MaxBytesEach && reduction < texture.MostReduced)
        {
            reduction *= 2;
        }

        entry.Wanted = entry.LastDrawn == drawing.Pass ? Math.Min(entry.Wanted, reduction) : reduction;
        (entry.LastDrawn, Pass) = (drawing.Pass, Math.Max(Pass, drawing.Pass));
        if (entry.Wanted < Coming(entry) && entry.Waiting is null)
        {
            waiting.Add(entry.Waiting = new Job(entry, 0, 0, null, null, null));
            Pump();
        }
    }

    /// <summary>The reduction of the pixels that it has or that are on their way; <see cref="int.MaxValue"/> for none.</summary>
    private static int Coming(Entry entry) =>
        entry.Running?.Reduction ?? (entry.Texture.HasPixels ? entry.Texture.Reduction : int.MaxValue);

    /// <summary>Starts what waits, those drawn latest first, while there is room and a thread for them.</summary>
    private void Pump()
    {
        if (isPumping)
        {
            isPumpAsked = true;
            return;
        }

        isPumping = true;
        try
        {
            do
            {
                isPumpAsked = false;
                while (DecodesRunning < MostDecodesAtOnce && NextWaiting() is { } job && TryStart(job))
                {
                }
            }
            while (isPumpAsked);
        }
        finally
        {
            isPumping = false;
        }
    }

    private Job? NextWaiting()
    {
        Job? next = null;
        foreach (var job in waiting)
        {
            if (next is null || Priority(job) > Priority(next))
            {
                next = job;
            }
        }

        return next;

        static long Priority(Job job) => job.Entry?.LastDrawn ?? job.Priority;
    }

    /// <summary>False when the job has to wait.</summary>
    private bool TryStart(Job job)
    {
        if (job.Entry is not { } entry)
        {
            if (job.Working > Room(null))
            {
                return false;
            }

            waiting.Remove(job);
            Start(job);
            return true;
        }

        int coming = Coming(entry);
        if (entry.IsForgotten || entry.IsDamaged || entry.Wanted >= coming)
        {
            waiting.Remove(job);
            entry.Waiting = null;
            return true;
        }

        // The fewest pixels that it needs; with nothing else on its way that would free room, as near to them as the room allows.
        var texture = entry.Texture;
        long room = Room(entry);
        int reduction = entry.Wanted;
        while (Working(entry, reduction) > room)
        {
            if (DecodesRunning > 0)
            {
                return false;
            }

            reduction *= 2;
            if (reduction >= coming || reduction > texture.MostReduced)
            {
                // Asked for again when it is next drawn.
                waiting.Remove(job);
                entry.Waiting = null;
                return true;
            }
        }

        waiting.Remove(job);
        entry.Waiting = null;
        entry.Ticket++;
        (byte[]? file, var readAgain, var filter) = (entry.File, entry.ReadAgain, texture.Filter);
        var decode = new Job(entry, 0, Working(entry, reduction), () => Texture.DecodeReduced(file ?? readAgain?.Invoke(), reduction, filter),
            null, null)
        { Reduction = reduction, Ticket = entry.Ticket };
        entry.Running = decode;
        Start(decode);
        return true;
    }

    private void Start(Job job)
    {
        MakeRoom(job.Working, job.Entry);
        runningBytes += job.Working;
        DecodesRunning++;
        NotePeak();
        if (Work is null)
        {
            object? result;
            try
            {
                result = job.Work!();
            }
            catch (Exception failure) when (failure is not OutOfMemoryException)
            {
                PlatformLog.Exception(failure, "a decode");
                Finish(job, null, isFailed: true);
                return;
            }

            Finish(job, result, isFailed: false);
        }
        else
        {
            Work.Run(job.Work!, result => Finish(job, result, isFailed: false), _ => Finish(job, null, isFailed: true));
        }
    }

    private void Finish(Job job, object? result, bool isFailed)
    {
        runningBytes -= job.Working;
        DecodesRunning--;
        if (job.Entry is not { } entry)
        {
            if (isFailed)
            {
                job.Refused?.Invoke();
            }
            else
            {
                job.Done!(result);
            }

            Pump();
            return;
        }

        var decoded = result as Texture;
        if (entry.Running != job || job.Ticket != entry.Ticket || entry.IsForgotten)
        {
            // Let go, or asked for again with other pixels, while it was decoded.
            if (entry.Running == job)
            {
                entry.Running = null;
            }

            decoded?.Release();
            Pump();
            return;
        }

        entry.Running = null;
        var texture = entry.Texture;
        if (decoded is not null && texture.TakePixels(decoded))
        {
            heldBytes += texture.HeldBytes - entry.Held;
            entry.Held = texture.HeldBytes;
            NotePeak();
        }
        else
        {
            PlatformLog.Warning($"A picture of {texture.PixelWidth} x {texture.PixelHeight} is damaged, and shows as none.");
            LetGo(entry);
            entry.IsDamaged = true;
        }

        Pump();
    }

    /// <summary>What a decode of the picture would take while it runs, the file read again included.</summary>
    private static long Working(Entry entry, int reduction) =>
        PictureFile.WorkingBytes(entry.Shape, reduction) + (entry.File is null ? entry.Shape.FileBytes : 0);

    /// <summary>What is free, and what could be let go, for the entry's sake.</summary>
    private long Room(Entry? keep)
    {
        long room = MaxBytes - UsedBytes + (keep?.Held ?? 0);
        foreach (var entry in entries.Values)
        {
            room += entry != keep && CanLetGo(entry) ? entry.Held : 0;
        }

        foreach (var held in kept)
        {
            room += CanLetGo(held) ? held.Bytes : 0;
        }

        return room;
    }

    /// <summary>Lets go of what was drawn or used least recently, of what may go, until the bytes fit beside the rest.</summary>
    private void MakeRoom(long bytes, Entry? keep)
    {
        while (UsedBytes + bytes > MaxBytes)
        {
            (Entry? oldest, Kept? oldestKept, long when) = (null, null, long.MaxValue);
            foreach (var entry in entries.Values)
            {
                if (entry != keep && CanLetGo(entry) && entry.LastDrawn < when)
                {
                    (oldest, when) = (entry, entry.LastDrawn);
                }
            }

            foreach (var held in kept)
            {
                if (CanLetGo(held) && held.LastUsed < when)
                {
                    (oldest, oldestKept, when) = (null, held, held.LastUsed);
                }
            }

            if (oldest is not null)
            {
                LetGo(oldest);
            }
            else if (oldestKept is not null)
            {
                kept.Remove(oldestKept);
                keptBytes -= oldestKept.Bytes;
                oldestKept.IsLetGo = true;
                oldestKept.LetGo!();
            }
            else
            {
                return;
            }
        }
    }

    /// <summary>One that holds pixels and was drawn in neither the pass under way nor the one before, which still shows.</summary>
    private bool CanLetGo(Entry entry) => entry.Held > 0 && entry.LastDrawn < Pass - 1;

    private bool CanLetGo(Kept held) => held.LetGo is not null && held.LastUsed < Pass - 1;

    private void LetGo(Entry entry)
    {
        heldBytes -= entry.Held;
        entry.Held = 0;
        entry.Ticket++;
        entry.Running = null;
        if (entry.Waiting is { } job)
        {
            waiting.Remove(job);
            entry.Waiting = null;
        }

        entry.Texture.LetGo();
    }

    private void NotePeak() => PeakBytes = Math.Max(PeakBytes, UsedBytes);

    private sealed class Entry(Texture texture)
    {
        public Texture Texture { get; } = texture;

        /// <summary>Null for one read again for each decode.</summary>
        public byte[]? File { get; set; }

        public Func<byte[]?>? ReadAgain { get; set; }

        public PictureFile.Shape Shape { get; set; }

        /// <summary>What its pixels in memory take.</summary>
        public long Held { get; set; }

        public Job? Running { get; set; }

        public Job? Waiting { get; set; }

        /// <summary>Tells the decode last started from those that were given up.</summary>
        public int Ticket { get; set; }

        public bool IsDamaged { get; set; }

        public bool IsForgotten { get; set; }

        public long LastDrawn { get; set; } = -1;

        /// <summary>The reduction that its drawings in the pass <see cref="LastDrawn"/> need.</summary>
        public int Wanted { get; set; }
    }

    /// <summary>A decode of a picture (with its entry), or other work.</summary>
    private sealed class Job(
        Entry? entry, long priority, long working, Func<object?>? work, Action<object?>? done, Action? refused)
    {
        public Entry? Entry => entry;

        public long Priority => priority;

        public long Working => working;

        public Func<object?>? Work => work;

        public Action<object?>? Done => done;

        public Action? Refused => refused;

        public int Reduction { get; init; }

        public int Ticket { get; init; }
    }
}

/// <summary>Memory counted in a <see cref="PictureMemory"/> until it is disposed, or let go to make room.</summary>
public sealed class Kept : IDisposable
{
    private readonly PictureMemory owner;

    internal Kept(PictureMemory owner, long bytes, Action? letGo) => (this.owner, Bytes, LetGo) = (owner, bytes, letGo);

    public long Bytes { get; }

    /// <summary>Disposed, or let go to make room: it counts no longer.</summary>
    public bool IsLetGo { get; internal set; }

    internal Action? LetGo { get; }

    internal long LastUsed { get; set; }

    /// <summary>It was used in the painter's latest pass, and so is kept through the next.</summary>
    public void Use() => LastUsed = owner.Pass;

    public void Dispose() => owner.Return(this);
}
