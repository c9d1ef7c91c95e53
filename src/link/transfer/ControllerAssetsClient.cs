using Kesp.Engine;
using Kesp.Extensions;
using Kesp.Utils;
using static Kesp.Halvo.RemoteEvent.BlobSource;

namespace Kesp.Halvo;

/// <summary>
/// Makes sure that the device holds the running game's pages, pictures and skins. It fetches what is missing or changed, one
/// blob at a time in the directory's order, into these folders of the data folder:
/// GamesAssetCaches/game/DirectoryBlob, GamesAssetCaches/game/Assets/file and SkinAssetCache/game/file. Main thread only.
/// </summary>
/// <param name="dataFolder">The folder whose files outlast the run.</param>
/// <param name="files">The files that ship with the application.</param>
/// <param name="storage">The disk behind the data folder; the real one by default.</param>
/// <param name="pictureMemory">The bound that the game's pictures are decoded within; without it, one of their own, in which they
/// are decoded as they are first drawn.</param>
/// <param name="clock">Paces the writes again of files that could not be written; the system's by default.</param>
public sealed partial class ControllerAssetsClient(
    string dataFolder, PackagedFiles files, FileStorage? storage = null, PictureMemory? pictureMemory = null,
    TimeProvider? clock = null)
{
    public const string gameCachesFolder = "GamesAssetCaches";
    public const string gameAssetsFolder = "Assets";
    public const string skinCachesFolder = "SkinAssetCache";

    /// <summary>The built-in skins lie beside the games', so no game may go by this name.</summary>
    public const string systemSkinsFolder = "System";

    private static readonly CondLog clog = new(LogChannel.FileIO, typeof(ControllerAssetsClient));

    /// <summary>The current directory's assets until all have been dealt with.</summary>
    private readonly List<ControllerAsset> assetsToLoad = [];

    /// <summary>What the cached directory lists, and what has been downloaded since.</summary>
    private readonly Dictionary<string, ControllerAsset> assetsByUrl = [];

    private readonly GamePictures pictures = new(pictureMemory ?? new PictureMemory());

    private readonly long maxPictureBytes = pictureMemory?.MaxBytes ?? PictureMemory.DefaultMaxBytes;

    private BlobXfer? blobXfer;

    // The game's directory as it was fetched in this run; null when the cached one serves.
    private ControllerAsset? directoryAsset;
    private int iAssetToLoadNext;

    // The download under way fetches files that had gone, not a new directory's.
    private bool isFetchingGoneFiles;

    /// <summary>Raised when the files that had gone are fetched, or failed to be, unless a game's cache started over meanwhile.</summary>
    public event Action<ControllerAssetsClient>? onMissingFilesFetched;

    /// <summary>The game whose cache this is.</summary>
    public string appIdentifier { get; private set; } = "";

    // All three are empty without a game, and for a game whose identifier was refused.
    public string gameRootCacheFolderPath { get; private set; } = "";
    public string gameAssetsCacheFolderPath { get; private set; } = "";
    public string skinCacheFolderPath { get; private set; } = "";

    public bool hasDirectory { get; private set; }

    /// <summary>A skin file was downloaded since the directory was read.</summary>
    public bool didSkinUpdate { get; private set; }

    /// <summary>Starts over with a game's cache. What has to be fetched is requested when the link is connected.</summary>
    /// <returns>True when everything was on the device already.</returns>
    public bool Init(BlobXfer blobXfer, string gameIdentifierName, uint hashOfNewDirectoryBlob)
    {
        this.blobXfer = blobXfer;
        blobXfer.Reset();
        (appIdentifier, hasDirectory, didSkinUpdate, iAssetToLoadNext, isFetchingGoneFiles) = (gameIdentifierName, false, false, 0, false);
        assetsToLoad.Clear();
        assetsByUrl.Clear();
        directoryAsset = null;
        pictures.Clear();
        ResetProgress();
        clog.Log("ControllerAssetsClient({0}, {1:X}", gameIdentifierName, hashOfNewDirectoryBlob);
        if (!ChooseFolders())
        {
            // The game stays playable, as one without assets.
            hasDirectory = true;
            Finish();
            return false;
        }

        if (LoadCachedDirectory(hashOfNewDirectoryBlob) is { } assets)
        {
            assetsToLoad.AddRange(assets);
            hasDirectory = true;
            if (!TabulateDownloadsNeeded())
            {
                Finish();
                return true;
            }

            if (blobXfer.IsLinkConnected)
            {
                LoadNextAsset();
            }
        }
        else if (blobXfer.IsLinkConnected)
        {
            clog.Log("ControllerAssetsClient NEW Instance requesting BlobDirectory '{0}'", appIdentifier);
            RequestDirectory();
        }

        return false;
    }

    /// <summary>Whether the game's asset of that name is here; case is ignored.</summary>
    public bool HasAsset(string url) => Find(url)?.bytes is not null;

    /// <summary>A game's picture keeps its size; its pixels are in only while it shows, or has shown lately.</summary>
    public Texture? GetTexture2D(string url) => GetSprite(url)?.Texture;

    public Sprite? GetSprite(string url) => pictures.SpriteOf(Find(url));

    /// <summary>What the game's pictures that are in, or on their way, take in memory; within the bound of all pictures.</summary>
    public long decodedPictureBytes => pictures.decodedBytes;

    public long maxDecodedPictureBytes => maxPictureBytes;

    private static bool IsStorageFailure(Exception failure) => failure is IOException or UnauthorizedAccessException;

    private static byte[]? TryRead(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception failure) when (IsStorageFailure(failure))
        {
            clog.LogWarning("Cannot read '{0}': {1}", path, failure.Message);
            return null;
        }
    }

    private static ControllerAsset NewDirectoryAsset() =>
        new(directoryBlobFilename, 0, directoryBlobFilenameHash, 0, ControllerAssetKind.requiredForSplash);

    /// <summary>One asset for each url, the later; the picture of one that is replaced shows the new file.</summary>
    private void Keep(ControllerAsset asset)
    {
        if (assetsByUrl.TryGetValue(asset.url, out var known) && known != asset)
        {
            pictures.Replace(known, asset);
        }

        assetsByUrl[asset.url] = asset;
    }

    private ControllerAsset? Find(string url) => assetsByUrl.GetValueOrDefault(url.ToLowerInvariant());

    private bool ChooseFolders()
    {
        if (!CacheNames.IsPlain(appIdentifier) || appIdentifier.Equals(systemSkinsFolder, StringComparison.OrdinalIgnoreCase))
        {
            clog.LogError("Game identifier '{0}' refused: it is not a plain folder name of its own.", appIdentifier);
            gameRootCacheFolderPath = gameAssetsCacheFolderPath = skinCacheFolderPath = "";
            return false;
        }

        gameRootCacheFolderPath = Path.Combine(dataFolder, gameCachesFolder, appIdentifier);
        gameAssetsCacheFolderPath = Path.Combine(gameRootCacheFolderPath, gameAssetsFolder);
        skinCacheFolderPath = Path.Combine(dataFolder, skinCachesFolder, appIdentifier);
        return true;
    }

    /// <summary>Remembers the cached directory's records: even outdated, they let unchanged files be recognised.</summary>
    /// <returns>The records, when the cached directory is the announced one.</returns>
    private List<ControllerAsset>? LoadCachedDirectory(uint announcedHash)
    {
        var directory = NewDirectoryAsset();
        if (!directory.LoadFromLocalStorage(gameRootCacheFolderPath) || ProcessDirectoryBlob(directory.bytes!) is not { } assets)
        {
            return null;
        }

        assets.ForEach(Keep);
        return announcedHash != 0 && directory.bytes.Hash() == announcedHash ? assets : null;
    }

    private List<ControllerAsset>? ProcessDirectoryBlob(byte[] blob)
    {
        if (DirectoryBlob.Parse(blob) is not { } records)
        {
            clog.LogError("The asset directory of '{0}' is truncated or of version 0.0.", appIdentifier);
            return null;
        }

        List<ControllerAsset> assets = [];
        foreach (var asset in records)
        {
            if (!CacheNames.IsPlain(asset.fileName))
            {
                clog.LogError("Asset '{0}' refused: it has no plain file name.", asset.url);
                continue;
            }

            asset.onAssetSavedToStorage += OnAssetAcquired;
            assets.Add(asset);
            clog.Log("Created Local Asset Tracker: {0}; {1}", asset.url, asset.hashOfData);
        }

        return assets;
    }
}
