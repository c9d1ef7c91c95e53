using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// The pictures of a game's assets, or of the packaged ones. A console may send many of the largest size, so each is a picture of the scene's
/// <see cref="PictureMemory"/>: decoded away from the frame only while it shows, with no more pixels than the screen shows of it.
/// Main thread only.
/// </summary>
internal sealed class GamePictures(PictureMemory memory)
{
    private readonly Dictionary<ControllerAssetsClient.ControllerAsset, Sprite?> sprites = [];

    public PictureMemory Memory => memory;

    /// <summary>What the game's pictures in, and on their way, take.</summary>
    public long decodedBytes => sprites.Values.Sum(sprite => sprite is null ? 0 : memory.BytesOf(sprite.Texture));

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

        if (!sprites.TryGetValue(asset, out var sprite))
        {
            sprites[asset] = sprite = memory.Picture(file, TextureFilter.Point) is { } texture ? new Sprite(texture) : null;
        }

        return sprite;
    }

    /// <summary>
    /// The asset's file was fetched again. Its picture, wherever it shows, shows the new file from now on; when that gives another
    /// size of picture, the old one is let go for good and shows as none, and the new asset has a picture of its own.
    /// </summary>
    public void Replace(ControllerAssetsClient.ControllerAsset old, ControllerAssetsClient.ControllerAsset now)
    {
        if (!sprites.Remove(old, out var sprite) || sprite is null)
        {
            return;
        }

        if (now.bytes is { } file && !sprites.ContainsKey(now) && memory.Refile(sprite.Texture, file))
        {
            sprites[now] = sprite;
            return;
        }

        memory.Forget(sprite.Texture);
    }

    /// <summary>Lets every picture go for good, for another game.</summary>
    public void Clear()
    {
        foreach (var sprite in sprites.Values)
        {
            if (sprite is not null)
            {
                memory.Forget(sprite.Texture);
            }
        }

        sprites.Clear();
    }
}
