using Kesp.Engine;
using Kesp.Extensions;

namespace Kesp.Halvo;

public sealed partial class ControllerAssetsClient
{
    /// <summary>One file of a game or of the application: what its directory says about it and, once here, its content.</summary>
    /// <param name="url">Its name; in lower case when it comes from a directory.</param>
    /// <param name="dataHash">The hash of its content; 0 when none is known.</param>
    /// <param name="hashOfFilename">The name under which the console knows it.</param>
    /// <param name="sizeOfAsset">Its length in bytes.</param>
    /// <param name="controllerAssetKind">When it is needed.</param>
    public sealed class ControllerAsset(
        string url, uint dataHash, uint hashOfFilename, int sizeOfAsset, ControllerAssetKind controllerAssetKind)
    {
        /// <summary>Raised when the content is known to be on the device: loaded from there or written there.</summary>
        public event Action<ControllerAsset>? onAssetSavedToStorage;

        public string url { get; } = url;

        public string fileName { get; } = CacheNames.FileNameOf(url);

        public uint hashOfData { get; } = dataHash;

        public uint hashOfFilename { get; } = hashOfFilename;

        public int fileSize { get; } = sizeOfAsset;

        public ControllerAssetKind cakind { get; } = controllerAssetKind;

        public byte[]? bytes { get; set; }

        public bool isSavedToLocalStorage { get; private set; }

        /// <summary>Its last write failed: the file on the device is missing, and it is written again at its next use.</summary>
        public bool hasFailedToSave { get; private set; }

        /// <summary>Takes the file from a folder, unless it is missing, unreadable or has another hash than the record.</summary>
        /// <returns>Whether the asset has its bytes now.</returns>
        public bool LoadFromLocalStorage(string appStorageFolderPath)
        {
            if (bytes is null && PathIn(appStorageFolderPath) is { } path)
            {
                clog.Log("Try Load from local storage: {0}", path);
                if (TryRead(path) is { } content && (hashOfData == 0 || content.Hash() == hashOfData))
                {
                    bytes = content;
                    NoteSaved();
                    clog.Log("Loaded from local storage: {0}.", path);
                }
            }

            return bytes is not null;
        }

        /// <summary>
        /// Writes the file whole or not at all. A failure is logged, and deletes an older file of the name, which must not pass for
        /// this one; a file that holds the same bytes is kept as written. The bytes still serve this run.
        /// </summary>
        /// <param name="appStorageFolderPath">The folder, which is made when it is missing.</param>
        /// <param name="storage">The disk behind the folder; the real one by default.</param>
        public void SaveToLocalStorage(string appStorageFolderPath, FileStorage? storage = null)
        {
            if (bytes is null || PathIn(appStorageFolderPath) is not { } path)
            {
                return;
            }

            clog.Log("Writing to local storage: {0}", path);
            try
            {
                AtomicFile.Write(path, bytes, storage: storage);
            }
            catch (Exception failure) when (IsStorageFailure(failure))
            {
                // A file that holds these very bytes already is kept, as if written: only an older one must not pass for this one.
                if (!Holds(path, bytes))
                {
                    // Said once, however often it is tried again, until a write of it succeeds.
                    if (!hasFailedToSave)
                    {
                        clog.LogError("Cannot write '{0}': {1}", path, failure.Message);
                    }

                    hasFailedToSave = true;
                    DeleteOlder(path);
                    return;
                }
            }

            hasFailedToSave = false;
            NoteSaved();
        }

        private static bool Holds(string path, byte[] content)
        {
            try
            {
                var file = new FileInfo(path);
                return file.Exists && file.Length == content.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(content);
            }
            catch (Exception failure) when (IsStorageFailure(failure))
            {
                return false;
            }
        }

        private static void DeleteOlder(string path)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception failure) when (IsStorageFailure(failure))
            {
                clog.LogWarning("Cannot delete the older '{0}': {1}", path, failure.Message);
            }
        }

        private string? PathIn(string folder) => CacheNames.IsPlain(fileName) ? Path.Combine(folder, fileName) : null;

        private void NoteSaved()
        {
            isSavedToLocalStorage = true;
            onAssetSavedToStorage?.Invoke(this);
        }
    }
}
