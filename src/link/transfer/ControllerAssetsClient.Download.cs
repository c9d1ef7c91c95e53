using static Kesp.Halvo.RemoteEvent.BlobSource;

namespace Kesp.Halvo;

// Works through the directory: what is here already, what has to be fetched, what is no longer wanted.
public sealed partial class ControllerAssetsClient
{
    private void RequestDirectory()
    {
        if (!blobXfer!.RequestBlob(directoryBlobFilename, directoryBlobFilenameHash, isStreaming: false, OnBlobXferComplete))
        {
            clog.LogError(
                "RequestBlob for BlobDirectory failed for new ConttollerAssetsClient instance for game ID '{0}'", appIdentifier);
        }
    }

    /// <summary>Adds up what has to be fetched and deletes the files that the directory does not name.</summary>
    /// <returns>Whether anything has to be fetched.</returns>
    private bool TabulateDownloadsNeeded()
    {
        var orphans = ListCachedFiles();
        sizeOfNewAssets = sizeOfReqNewAssets = bytesReceivedCompletedFiles = downloadedBytes = 0;
        ControllerAsset? firstNeeded = null;
        foreach (var asset in assetsToLoad)
        {
            orphans.Remove(asset.fileName);
            if (!IsOnDevice(asset))
            {
                firstNeeded ??= asset;
                int size = Math.Max(0, asset.fileSize);
                sizeOfNewAssets += size;
                sizeOfReqNewAssets += asset.cakind <= ControllerAssetKind.requiredForPlay ? size : 0;
            }
        }

        if (firstNeeded is not null)
        {
            UpdateAcquiredSet(firstNeeded);
        }

        DeleteOrphans(orphans);
        return firstNeeded is not null;
    }

    /// <summary>
    /// Fetches again the game's files that went from the device after they were written there, as when the user deletes the
    /// data folder, when the page being opened is one of them. One whose write failed is not fetched: the disk that refused its
    /// bytes would refuse a fetch's too; <see cref="SaveFailedFilesAgain"/> writes it. Nothing more is done while such a fetch
    /// runs; <see cref="onMissingFilesFetched"/> tells when it ends.
    /// </summary>
    /// <param name="blobXfer">The transfer of the current channel.</param>
    /// <param name="page">The page that could not be opened.</param>
    /// <returns>Whether the files are on their way.</returns>
    public bool FetchMissingFiles(BlobXfer blobXfer, string page)
    {
        if (!hasAllAssets || gameAssetsCacheFolderPath.Length == 0)
        {
            return isFetchingGoneFiles;
        }

        // The opened file alone is looked at first, so that a page that was never here costs no look at the others.
        string name = CacheNames.FileNameOf(page);
        if (!blobXfer.IsLinkConnected || !assetsByUrl.Values.Any(asset => asset.fileName == name && IsGone(asset)))
        {
            return false;
        }

        var present = ListFolders();
        var gone = assetsByUrl.Values.Where(asset => asset.isSavedToLocalStorage && !present.Contains(asset.fileName)).ToList();
        clog.LogWarning("{0} cached file(s) of '{1}' have gone from the device; fetching them again.", gone.Count, appIdentifier);
        (this.blobXfer, isFetchingGoneFiles) = (blobXfer, true);
        (sizeOfNewAssets, sizeOfReqNewAssets, bytesReceivedCompletedFiles, downloadedBytes, iAssetToLoadNext) = (0, 0, 0, 0, 0);
        foreach (var asset in gone)
        {
            // The one in the table keeps its bytes until the new one has its own, so one that fails is fetched at the next try.
            var renewed = new ControllerAsset(asset.url, asset.hashOfData, asset.hashOfFilename, asset.fileSize, asset.cakind);
            renewed.onAssetSavedToStorage += OnAssetAcquired;
            assetsToLoad.Add(renewed);
            int size = Math.Max(0, asset.fileSize);
            sizeOfNewAssets += size;
            sizeOfReqNewAssets += asset.cakind <= ControllerAssetKind.requiredForPlay ? size : 0;
        }

        LoadNextAsset();
        return true;
    }

    private string FolderOf(ControllerAsset asset) =>
        asset.cakind == ControllerAssetKind.skin ? skinCacheFolderPath : gameAssetsCacheFolderPath;

    private bool IsGone(ControllerAsset asset) =>
        asset.isSavedToLocalStorage && !File.Exists(Path.Combine(gameAssetsCacheFolderPath, asset.fileName))
        && !File.Exists(Path.Combine(skinCacheFolderPath, asset.fileName));

    /// <summary>The names of the files in the game's folders, from one listing of each.</summary>
    private HashSet<string> ListFolders()
    {
        HashSet<string> present = new(StringComparer.Ordinal);
        foreach (string folder in (string[])[gameAssetsCacheFolderPath, skinCacheFolderPath])
        {
            try
            {
                present.UnionWith(Directory.Exists(folder) ? Directory.EnumerateFiles(folder).Select(file => Path.GetFileName(file)) : []);
            }
            catch (Exception failure) when (IsStorageFailure(failure))
            {
                clog.LogWarning("Cannot list '{0}': {1}", folder, failure.Message);
            }
        }

        return present;
    }

    private bool IsOnDevice(ControllerAsset asset) =>
        assetsByUrl.TryGetValue(asset.url, out var known) && known.hashOfData == asset.hashOfData
        && (known.LoadFromLocalStorage(gameAssetsCacheFolderPath) || known.LoadFromLocalStorage(skinCacheFolderPath));

    private HashSet<string> ListCachedFiles()
    {
        HashSet<string> names = [];
        try
        {
            var folder = new DirectoryInfo(gameAssetsCacheFolderPath);
            foreach (var file in folder.Exists ? folder.GetFiles() : [])
            {
                names.Add(file.Name);
                clog.Log("Cached File {0}: '{1}'", names.Count, file.Name);
            }
        }
        catch (Exception failure) when (IsStorageFailure(failure))
        {
            clog.LogWarning("Cannot list '{0}': {1}", gameAssetsCacheFolderPath, failure.Message);
        }

        return names;
    }

    private void DeleteOrphans(HashSet<string> names)
    {
        clog.Log("Found {0} orphaned file(s):", names.Count);
        foreach (string name in names)
        {
            try
            {
                File.Delete(Path.Combine(gameAssetsCacheFolderPath, name));
                clog.Log("    Removed {0}", name);
            }
            catch (Exception failure) when (IsStorageFailure(failure))
            {
                clog.LogWarning("Cannot delete '{0}': {1}", name, failure.Message);
            }
        }
    }

    private void LoadNextAsset()
    {
        while (iAssetToLoadNext < assetsToLoad.Count)
        {
            var asset = assetsToLoad[iAssetToLoadNext++];
            UpdateAcquiredSet(asset);

            // A file that went is known by its old bytes, which must not pass for it.
            if (isFetchingGoneFiles || !IsOnDevice(asset))
            {
                blobXfer!.RequestBlob(asset.url, asset.hashOfFilename, isStreaming: false, OnBlobXferComplete);
                return;
            }
        }

        clog.Log("Got all ({0}) assets", assetsToLoad.Count);
        Finish();
    }

    private void OnBlobXferComplete(BlobXfer.XferData xferData)
    {
        if (xferData.didXferSucceed)
        {
            clog.Log("I got my blob!!!!: {0}", xferData.blobUrl);
        }

        if (!xferData.didXferSucceed || !Store(xferData.blobBytes!))
        {
            clog.Log("ControllerAsset transfer failed. HasDirectory={0}; iAsset = {1}", hasDirectory, iAssetToLoadNext);
        }
        else if (iAssetToLoadNext >= assetsToLoad.Count)
        {
            clog.Log("Has all ({0}) assets", assetsToLoad.Count);
            Finish();
            return;
        }

        // An asset that failed stays missing, but nothing goes without the directory.
        if (hasDirectory)
        {
            LoadNextAsset();
        }
        else
        {
            RequestDirectory();
        }
    }

    /// <returns>False when the blob is a directory that cannot be read.</returns>
    private bool Store(byte[] blob)
    {
        if (!hasDirectory)
        {
            return StoreDirectory(blob);
        }

        clog.Log("Is file I requested. asssetsToLoad.Count = {0}; iAssetToLoadNext = {1}", assetsToLoad.Count, iAssetToLoadNext);
        var asset = assetsToLoad[iAssetToLoadNext - 1];
        asset.bytes = blob;
        asset.SaveToLocalStorage(FolderOf(asset), storage);
        didSkinUpdate |= asset.cakind == ControllerAssetKind.skin;
        Keep(asset);
        bytesReceivedCompletedFiles += blob.Length;
        return true;
    }

    private bool StoreDirectory(byte[] blob)
    {
        if (ProcessDirectoryBlob(blob) is not { } assets)
        {
            return false;
        }

        // Kept, so that a write that fails is tried again: the next start needs it to know the files that did not change.
        directoryAsset = NewDirectoryAsset();
        directoryAsset.bytes = blob;
        directoryAsset.SaveToLocalStorage(gameRootCacheFolderPath, storage);
        assetsToLoad.AddRange(assets);
        hasDirectory = true;
        if (assets.Count > 0)
        {
            TabulateDownloadsNeeded();
        }
        else
        {
            clog.Log("There were no controller assets");
        }

        return true;
    }

    private void Finish()
    {
        bool wasFetchingGoneFiles = isFetchingGoneFiles;
        isFetchingGoneFiles = false;
        assetsToLoad.Clear();
        UpdateAcquiredSet(null);
        if (wasFetchingGoneFiles)
        {
            onMissingFilesFetched?.Invoke(this);
        }
    }
}
