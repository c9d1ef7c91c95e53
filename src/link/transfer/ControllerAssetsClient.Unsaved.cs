namespace Kesp.Halvo;

/// <summary>A writer of copies on the device besides the client's own, whose failed writes are tried again with the client's.</summary>
public interface IUnsavedFiles
{
    bool hasUnsavedFiles { get; }

    /// <summary>Writes again what could not be written; a failure that repeats is not logged again.</summary>
    void SaveFailedFilesAgain();
}

// Files whose write failed, as on a full disk: they are written again from the bytes that the run holds at the next use of any
// of them, since pages and pictures are read from the device.
public sealed partial class ControllerAssetsClient
{
    /// <summary>While writes keep failing, they are tried again no more often than this.</summary>
    public static readonly TimeSpan saveAgainInterval = TimeSpan.FromSeconds(3);

    // The packaged files whose copy failed, by url, with the folder of the copy.
    private readonly Dictionary<string, string> unsavedLocalAssets = [];
    private readonly List<IUnsavedFiles> otherUnsavedFiles = [];
    private long? lastSaveAgain;

    /// <summary>Whether a file of the game, a packaged file or another writer's copy could not be written.</summary>
    public bool hasUnsavedFiles =>
        directoryAsset is { hasFailedToSave: true } || unsavedLocalAssets.Count > 0
        || assetsByUrl.Values.Any(asset => asset.hasFailedToSave) || otherUnsavedFiles.Exists(other => other.hasUnsavedFiles);

    /// <summary>Has the writer's failed copies written again with the client's.</summary>
    public void AddUnsavedFiles(IUnsavedFiles other) => otherUnsavedFiles.Add(other);

    /// <summary>
    /// Writes again, from the bytes that the run holds, every file whose write failed, as on a disk that was full and may have room
    /// now. Called at each use of a file: a page that shows, the pause's page, a page that comes back, a skin. While writes keep
    /// failing they are tried again every <see cref="saveAgainInterval"/> at most, except the file in use, which is tried on its
    /// own and, once written, has the others follow. A skin's file that is written so raises
    /// <see cref="onControllerHasAcquiredAllAssets"/> again.
    /// </summary>
    /// <param name="inUse">The name of the game's file about to be read, when there is one.</param>
    public void SaveFailedFilesAgain(string? inUse = null)
    {
        if (!hasUnsavedFiles)
        {
            return;
        }

        var time = clock ?? TimeProvider.System;
        if (lastSaveAgain is { } last && time.GetElapsedTime(last) < saveAgainInterval
            && !(inUse is not null && Find(inUse) is { hasFailedToSave: true } asset && SavedAgain(asset)))
        {
            return;
        }

        if (directoryAsset is { hasFailedToSave: true })
        {
            directoryAsset.SaveToLocalStorage(gameRootCacheFolderPath, storage);
        }

        bool isSkinRenewed = false;
        foreach (var unsaved in assetsByUrl.Values.Where(asset => asset.hasFailedToSave))
        {
            isSkinRenewed |= SavedAgain(unsaved) && unsaved.cakind == ControllerAssetKind.skin;
        }

        foreach (var (url, folder) in unsavedLocalAssets.ToList())
        {
            LoadALocalControllerAsset(url, folder);
        }

        foreach (var other in otherUnsavedFiles.Where(other => other.hasUnsavedFiles))
        {
            other.SaveFailedFilesAgain();
        }

        lastSaveAgain = hasUnsavedFiles ? time.GetTimestamp() : null;

        // The skins were read without it: they are read again, as after a download.
        if (isSkinRenewed && hasAllAssets)
        {
            didSkinUpdate = true;
            onControllerHasAcquiredAllAssets?.Invoke(this);
        }
    }

    private bool SavedAgain(ControllerAsset asset)
    {
        asset.SaveToLocalStorage(FolderOf(asset), storage);
        return !asset.hasFailedToSave;
    }
}
