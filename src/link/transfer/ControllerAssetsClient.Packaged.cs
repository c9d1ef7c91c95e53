using Kesp.Engine;
using Kesp.Extensions;
using Kesp.Utils;

namespace Kesp.Halvo;

// The application's own assets. The page library reads them from one flat cache folder, by their file names.
public sealed partial class ControllerAssetsClient
{
    private const string PackagedFolder = "packaged/";

    private static readonly CondLog clogLocal = new(LogChannel.FileIO, typeof(ControllerAssetsClient), "LocalOrb");

    private readonly Dictionary<string, ControllerAsset> localAssetsByUrl = [];

    public void LoadAllLocalControllerAssets(string localAssetCache)
    {
        clogLocal.Log("LoadAllLocalControllerAssets({0}).", localAssetCache);
        foreach (string path in files.List(PackagedFolder, includeSubfolders: true))
        {
            string url = path[PackagedFolder.Length..];
            clogLocal.Log("Calling LoadALocalControllerAsset({0}).", url);
            LoadALocalControllerAsset(url, localAssetCache);
        }
    }

    /// <summary>Loads a packaged file and copies it into the folder, unless a copy with the same hash is there already.</summary>
    public void LoadALocalControllerAsset(string url, string localAssetCacheFolder)
    {
        byte[]? packaged = null;
        if (!localAssetsByUrl.TryGetValue(url, out var asset))
        {
            if (TryRead(files.FullPath(PackagedFolder + url)) is not { } content)
            {
                clogLocal.LogError("There is no packaged file '{0}'.", url);
                return;
            }

            asset = new(url, content.Hash(), url.HashLC(), content.Length, ControllerAssetKind.system);
            (localAssetsByUrl[url], packaged) = (asset, content);
        }

        byte[]? cached = TryRead(Path.Combine(localAssetCacheFolder, asset.fileName));
        if (cached is not null && cached.Hash() == asset.hashOfData)
        {
            asset.bytes ??= cached;
            clogLocal.Log("Loaded Local FlareOrb Asset from persistent file Cache: {0}", url);
            return;
        }

        asset.bytes ??= packaged;
        clogLocal.Log("Copying {0} Local FlareOrb Asset to file Cache: {1}", cached is null ? "MISSING" : "UPDATED", url);
        asset.SaveToLocalStorage(localAssetCacheFolder, storage);
        if (asset.hasFailedToSave)
        {
            unsavedLocalAssets[url] = localAssetCacheFolder;
        }
        else
        {
            unsavedLocalAssets.Remove(url);
        }
    }

    /// <summary>A packaged picture by its exact path, such as "Dialogs/Back_26x26.png".</summary>
    public Texture? GetLocalTexture2D(string url) => GetLocalSprite(url)?.Texture;

    /// <summary>A packaged picture, within the same bound as the game's and decoded away from the frame as they are.</summary>
    public Sprite? GetLocalSprite(string url) => PackagedPictures.SpriteOf(localAssetsByUrl.GetValueOrDefault(url));

    /// <summary>Kept apart from the game's pictures, which go with the game.</summary>
    private GamePictures PackagedPictures => field ??= new(pictures.Memory);
}
