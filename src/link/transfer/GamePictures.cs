using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// The pictures of a game's assets. A console may send many of the largest size, so none is decoded until it is drawn, and then
/// away from the frame, with no more pixels than the screen shows of it (reduced by a power of two); it shows once it is in, and is
/// decoded again with more pixels when it is drawn larger, up to a share of the bound. Once the pictures in and on their way would take more than
/// <see cref="MaxDecodedBytes"/>, those drawn least recently are let go, to be decoded again when they are next drawn. Those drawn
/// in the painter's pass under way or the one before are kept: a picture that finds no room beside them is reduced further, to
/// what room there is, until they are off the screen. Main thread only, but for the decoding.
/// </summary>
/// <param name="work">Where pictures are decoded; without it they are decoded as they are first drawn.</param>
internal sealed class GamePictures(BackgroundWork? work, CondLog log)
{
    /// <summary>
    /// Two pictures of the largest size: far more than a screen's worth of pixels, which is what the pictures on the screen need
    /// at once, even as a list turns its page and shows two pages' worth.
    /// </summary>
    public const long MaxDecodedBytes = 128L * 1024 * 1024;

    /// <summary>
    /// What one picture may take: the largest is reduced to half its size along each side, no less sharp than the screen of any
    /// device, so that several fit beside each other on the screen at once.
    /// </summary>
    private const long MaxBytesEach = MaxDecodedBytes / 4;

    private readonly Dictionary<ControllerAssetsClient.ControllerAsset, Entry> entries = [];

    /// <summary>The painter's latest pass.</summary>
    private long pass;

    /// <summary>What the pictures in and on their way take.</summary>
    public long decodedBytes { get; private set; }

    /// <summary>
    /// The picture of an asset that has its bytes; the same one until the asset is replaced by one whose file gives another size of
    /// picture. Null for no picture.
    /// </summary>
    public Sprite? SpriteOf(ControllerAssetsClient.ControllerAsset? asset)
    {
        if (asset?.bytes is not { } file)
        {
            return null;
        }

        if (!entries.TryGetValue(asset, out var entry))
        {
            entry = new Entry(file);
            entry.Sprite = Texture.ComingAndGoing(file, TextureFilter.Point, (_, drawing) => OnDrawn(entry, drawing)) is { } texture
                ? new Sprite(texture) : null;
            entries[asset] = entry;
        }

        return entry.Sprite;
    }

    /// <summary>
    /// The asset's file was fetched again. Its picture, wherever it shows, shows the new file from now on; when that gives another
    /// size of picture, the old one is let go for good and shows as none, and the new asset has a picture of its own.
    /// </summary>
    public void Replace(ControllerAssetsClient.ControllerAsset old, ControllerAssetsClient.ControllerAsset now)
    {
        if (!entries.Remove(old, out var entry))
        {
            return;
        }

        if (now.bytes is { } file && entry.Sprite?.Texture is { } texture && texture.CanTakePixelsOf(file)
            && !entries.ContainsKey(now))
        {
            if (!file.AsSpan().SequenceEqual(entry.File))
            {
                LetGo(entry);
                (entry.File, entry.IsDamaged) = (file, false);
            }

            entries[now] = entry;
            return;
        }

        Forget(entry);
    }

    /// <summary>Lets every picture go for good, for another game.</summary>
    public void Clear()
    {
        foreach (var entry in entries.Values)
        {
            Forget(entry);
        }

        entries.Clear();
        decodedBytes = 0;
    }

    private void Forget(Entry entry)
    {
        LetGo(entry);
        entry.IsForgotten = true;
    }

    private void OnDrawn(Entry entry, Drawing drawing)
    {
        if (entry is { IsForgotten: true } or { IsDamaged: true } || entry.Sprite is not { Texture: var texture })
        {
            return;
        }

        // Drawn more than once in a pass, it needs the pixels of the largest; and no picture takes more than its share.
        int reduction = texture.ReductionFor(drawing.Width, drawing.Height);
        while (texture.BytesAt(reduction) > MaxBytesEach && reduction < texture.MostReduced)
        {
            reduction *= 2;
        }

        entry.Wanted = entry.LastDrawn == drawing.Pass ? Math.Min(entry.Wanted, reduction) : reduction;
        (entry.LastDrawn, pass) = (drawing.Pass, Math.Max(pass, drawing.Pass));
        int coming = entry.Pending > 0 ? entry.PendingReduction : texture.HasPixels ? texture.Reduction : int.MaxValue;
        if (entry.Wanted >= coming)
        {
            return;
        }

        // The fewest pixels that it needs, or as near to them as the room left beside the pictures on the screen allows.
        long room = MaxDecodedBytes - decodedBytes + entry.Pending
            + entries.Values.Where(other => other != entry && CanLetGo(other)).Sum(other => other.Held + other.Pending);
        for (reduction = entry.Wanted; reduction < coming && texture.BytesAt(reduction) > room; reduction *= 2)
        {
            if (reduction >= texture.MostReduced)
            {
                return;
            }
        }

        if (reduction < coming)
        {
            Decode(entry, texture, reduction);
        }
    }

    private void Decode(Entry entry, Texture texture, int reduction)
    {
        long bytes = texture.BytesAt(reduction);
        decodedBytes -= entry.Pending;
        entry.Pending = 0;
        MakeRoom(bytes, entry);
        (entry.Pending, entry.PendingReduction, decodedBytes) = (bytes, reduction, decodedBytes + bytes);
        int ticket = ++entry.Ticket;
        byte[] file = entry.File;
        if (work is null)
        {
            Arrive(entry, ticket, Texture.DecodeReduced(file, reduction, TextureFilter.Point));
        }
        else
        {
            work.Run(() => Texture.DecodeReduced(file, reduction, TextureFilter.Point), decoded => Arrive(entry, ticket, decoded));
        }
    }

    private void Arrive(Entry entry, int ticket, Texture? decoded)
    {
        if (ticket != entry.Ticket || entry.Sprite is not { Texture: var texture })
        {
            // Let go, or asked for again with other pixels, while it was decoded.
            decoded?.Release();
            return;
        }

        (long bytes, entry.Pending) = (entry.Pending, 0);
        if (decoded is not null && texture.TakePixels(decoded))
        {
            (decodedBytes, entry.Held) = (decodedBytes - entry.Held, bytes);
            return;
        }

        log.LogWarning("A picture of {0} x {1} is damaged, and shows as none.", texture.PixelWidth, texture.PixelHeight);
        decodedBytes -= bytes;
        LetGo(entry);
        entry.IsDamaged = true;
    }

    /// <summary>Lets the pictures go that were drawn least recently, of those that may go, until the bytes fit beside the rest.</summary>
    private void MakeRoom(long bytes, Entry keep)
    {
        while (decodedBytes + bytes > MaxDecodedBytes)
        {
            Entry? oldest = null;
            foreach (var entry in entries.Values)
            {
                if (entry != keep && CanLetGo(entry) && entry.LastDrawn < (oldest?.LastDrawn ?? long.MaxValue))
                {
                    oldest = entry;
                }
            }

            if (oldest is null)
            {
                return;
            }

            LetGo(oldest);
        }
    }

    /// <summary>One that holds something and has not been drawn in the pass under way nor in the one before, which still shows.</summary>
    private bool CanLetGo(Entry entry) => entry.Held + entry.Pending > 0 && entry.LastDrawn < pass - 1;

    private void LetGo(Entry entry)
    {
        decodedBytes -= entry.Held + entry.Pending;
        (entry.Held, entry.Pending) = (0, 0);
        entry.Ticket++;
        entry.Sprite?.Texture.LetGo();
    }

    private sealed class Entry(byte[] file)
    {
        public byte[] File { get; set; } = file;

        public Sprite? Sprite { get; set; }

        /// <summary>What its pixels in memory take.</summary>
        public long Held { get; set; }

        /// <summary>What the pixels on their way will take; 0 when none are.</summary>
        public long Pending { get; set; }

        public int PendingReduction { get; set; }

        /// <summary>Tells the decode last started from those that were given up.</summary>
        public int Ticket { get; set; }

        public bool IsDamaged { get; set; }

        /// <summary>Its asset was replaced by one of another size, or its game has gone: it never holds pixels again.</summary>
        public bool IsForgotten { get; set; }

        public long LastDrawn { get; set; } = -1;

        /// <summary>The reduction that its drawings in the pass <see cref="LastDrawn"/> need.</summary>
        public int Wanted { get; set; }
    }
}
