using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// The pictures of a game's assets. A console may send many of the largest size, so none is decoded until it is drawn, and then
/// away from the frame; it shows once it is in. Once the pictures in and on their way would take more than
/// <see cref="MaxDecodedBytes"/>, those drawn least recently are let go, to be decoded again when they are next drawn. Those
/// drawn in the painter's last pass are kept: a picture that would need them let go waits until they are off the screen.
/// Main thread only, but for the decoding.
/// </summary>
/// <param name="work">Where pictures are decoded; without it they are decoded as they are first drawn.</param>
internal sealed class GamePictures(BackgroundWork? work, CondLog log)
{
    /// <summary>Two pictures of the largest size, the most that the screen shows at once while a list turns its page.</summary>
    public const long MaxDecodedBytes = 128L * 1024 * 1024;

    private readonly Dictionary<ControllerAssetsClient.ControllerAsset, Entry> entries = [];

    /// <summary>What the pictures in and on their way take.</summary>
    public long decodedBytes { get; private set; }

    /// <summary>The picture of an asset that has its bytes; the same one until the asset is forgotten. Null for no picture.</summary>
    public Sprite? SpriteOf(ControllerAssetsClient.ControllerAsset? asset)
    {
        if (asset?.bytes is not { } file)
        {
            return null;
        }

        if (!entries.TryGetValue(asset, out var entry))
        {
            entry = new Entry(file);
            entry.Sprite = Texture.ComingAndGoing(file, TextureFilter.Point, (_, pass) => OnDrawn(entry, pass)) is { } texture
                ? new Sprite(texture) : null;
            entries[asset] = entry;
        }

        return entry.Sprite;
    }

    /// <summary>Lets an asset's picture go, for one that is replaced.</summary>
    public void Forget(ControllerAssetsClient.ControllerAsset asset)
    {
        if (entries.Remove(asset, out var entry))
        {
            LetGo(entry);
        }
    }

    /// <summary>Lets every picture go, for another game.</summary>
    public void Clear()
    {
        foreach (var entry in entries.Values)
        {
            LetGo(entry);
        }

        entries.Clear();
    }

    private void OnDrawn(Entry entry, long pass)
    {
        entry.LastDrawn = pass;
        if (entry.State != PictureState.Out || entry.Sprite is not { Texture: var texture })
        {
            return;
        }

        long bytes = texture.PixelBytes;
        if (!MakeRoom(bytes, pass))
        {
            return;
        }

        (entry.State, decodedBytes) = (PictureState.Decoding, decodedBytes + bytes);
        byte[] file = entry.File;
        if (work is null)
        {
            Arrive(entry, Texture.Decode(file, TextureFilter.Point));
        }
        else
        {
            work.Run(() => Texture.Decode(file, TextureFilter.Point), decoded => Arrive(entry, decoded));
        }
    }

    private void Arrive(Entry entry, Texture? decoded)
    {
        if (entry.State != PictureState.Decoding || entry.Sprite is not { Texture: var texture })
        {
            // Let go while it was decoded.
            decoded?.Release();
            return;
        }

        if (decoded is not null && texture.TakePixels(decoded))
        {
            entry.State = PictureState.In;
            return;
        }

        log.LogWarning("A picture of {0} x {1} is damaged, and shows as none.", texture.PixelWidth, texture.PixelHeight);
        (entry.State, decodedBytes) = (PictureState.Damaged, decodedBytes - texture.PixelBytes);
    }

    /// <returns>Whether there is room now.</returns>
    private bool MakeRoom(long bytes, long pass)
    {
        while (decodedBytes + bytes > MaxDecodedBytes)
        {
            Entry? oldest = null;
            foreach (var entry in entries.Values)
            {
                if (entry is { State: PictureState.In } && entry.LastDrawn < pass && entry.LastDrawn < (oldest?.LastDrawn ?? long.MaxValue))
                {
                    oldest = entry;
                }
            }

            if (oldest is null)
            {
                return false;
            }

            LetGo(oldest);
        }

        return true;
    }

    private void LetGo(Entry entry)
    {
        if (entry is { State: PictureState.In or PictureState.Decoding, Sprite.Texture: var texture })
        {
            decodedBytes -= texture.PixelBytes;
            texture.LetGo();
        }

        entry.State = entry.State == PictureState.Damaged ? PictureState.Damaged : PictureState.Out;
    }

    private enum PictureState
    {
        Out,
        Decoding,
        In,
        Damaged,
    }

    private sealed class Entry(byte[] file)
    {
        public byte[] File { get; } = file;

        public Sprite? Sprite { get; set; }

        public PictureState State { get; set; }

        public long LastDrawn { get; set; } = -1;
    }
}
