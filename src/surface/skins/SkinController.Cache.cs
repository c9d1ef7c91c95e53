using System.Security.Cryptography;
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

// The cache on the device: a folder for each collection, copied from the package or downloaded with a game's assets.
public sealed partial class SkinController
{
    public const string SystemSkinFolderName = ControllerAssetsClient.systemSkinsFolder;

    private const string PackagedRoot = "packaged/", PackagedFolder = "Skins";
    private const string CollectionFileName = "skins.json";

    private readonly HashSet<string> skinJsonsSet = [];
    private readonly List<SkinCollection> collections = [];

    // The skins.json files of each load that runs away from the frame.
    private readonly List<string[]> loading = [];

    public string SkinAssetCache => Path.Combine(Scene.Device.DataFolder, ControllerAssetsClient.skinCachesFolder);

    public string SystemSkinAssetCache => Path.Combine(SkinAssetCache, SystemSkinFolderName);

    /// <summary>In the order of their loading.</summary>
    public IReadOnlyList<SkinCollection> skinCollections => collections;

    /// <summary>Null when there is no such file.</summary>
    public static byte[]? GetHashSha256(string filename) =>
        File.Exists(filename) ? SHA256.HashData(File.ReadAllBytes(filename)) : null;

    public static bool isByteArrayEqual(byte[] b1, byte[] b2) => b1.AsSpan().SequenceEqual(b2);

    public SkinCollection? GetGameSkinCollection(string comPackageName) =>
        collections.Find(collection => collection.collectionName == comPackageName);

    /// <summary>Copies a folder of the packaged files into the system collection.</summary>
    public void SaveLocalSkinsToCache(string sourceFolderPath)
    {
        CondLog.Debug.Log("SaveLocalSkinsToCache('" + sourceFolderPath + "')");
        foreach (string file in Scene.Files.List(PackagedRoot + sourceFolderPath))
        {
            Guard(() => SaveToSkinAssetCache(Path.GetFileName(file), sourceFolderPath));
        }
    }

    /// <summary>Copies one packaged file, under its name in lower case, unless the cache has it already.</summary>
    public void SaveToSkinAssetCache(string filename, string sourcePath)
    {
        string destination = Path.Combine(SystemSkinAssetCache, filename.ToLowerInvariant());
        CondLog.Debug.Log("SaveToSkinAssetCache('" + filename + "', '" + sourcePath + "') to '" + destination + "'");
        byte[] bytes = Scene.Files.ReadAllBytes($"{PackagedRoot}{sourcePath}/{filename}");
        byte[]? storedHash = GetHashSha256(destination);
        if (storedHash is not null && isByteArrayEqual(storedHash, SHA256.HashData(bytes)))
        {
            CondLog.Debug.Log("***" + filename + " already existed in its current form");
            return;
        }

        string reason = storedHash is null ? " did not already exist. Writing it." : " was updated with new content";
        CondLog.Debug.Log("***" + filename + reason);
        AtomicFile.Write(destination, bytes, storage: Scene.Device.Storage);
        CondLog.Debug.Log("Wrote {0} bytes to '{1}'.", bytes.Length, destination);
    }

    /// <summary>Loads the collections at any depth below a folder that are not loaded yet.</summary>
    public void AddSkinCollectionsFromFolder(string folderPath)
    {
        foreach (string file in TakeNewCollectionFiles(folderPath))
        {
            Keep(file, new SkinCollection(file, SystemSkinAssetCache));
        }
    }

    /// <summary>
    /// As <see cref="AddSkinCollectionsFromFolder"/>, with the files read and the pictures decoded away from the frame. The
    /// collections join the list together, whole, in a later frame; a removal of their folder meanwhile drops them.
    /// </summary>
    private void AddSkinCollectionsFromFolderInBackground(string folderPath)
    {
        string[] files = TakeNewCollectionFiles(folderPath);
        if (files.Length == 0)
        {
            return;
        }

        string systemFolderPath = SystemSkinAssetCache;
        loading.Add(files);
        acs.backgroundWork.Run(() => Array.ConvertAll(files, file => new SkinCollection(file, systemFolderPath)), read =>
        {
            if (loading.Remove(files))
            {
                foreach (var (file, collection) in files.Zip(read))
                {
                    Keep(file, collection);
                }

                OnCollectionsLoaded();
            }
        });
    }

    /// <summary>Forgets what was loaded from a folder, so that it can be loaded anew.</summary>
    public void RemoveSkinCollection(string folderPath)
    {
        CondLog.Debug.Log("RemoveSkinCollection('" + folderPath + "')");
        skinJsonsSet.RemoveWhere(file => SkinPictures.IsBelow(folderPath, file));
        loading.RemoveAll(files => AnyBelow(folderPath, files));
        if (dueWhenLoaded?.FolderPath == folderPath)
        {
            (dueWhenLoaded, hintWhenLoaded) = (null, null);
        }
        collections.RemoveAll(collection =>
            SkinPictures.IsBelow(folderPath, Path.Combine(collection.folderPath, CollectionFileName)));
    }

    /// <summary>A full or read-only disk costs the skins, not the controller.</summary>
    private static void Guard(Action writeToCache)
    {
        try
        {
            writeToCache();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            CondLog.Debug.LogError("The skin cache cannot be written: {0}", exception.Message);
        }
    }

    private void LoadCollections()
    {
        Guard(() => Directory.CreateDirectory(SystemSkinAssetCache));
        SaveLocalSkinsToCache(PackagedFolder);
        AddSkinCollectionsFromFolder(SkinAssetCache);
    }

    private static bool AnyBelow(string folderPath, string[] files) =>
        Array.Exists(files, file => SkinPictures.IsBelow(folderPath, file));

    private bool IsLoading(string folderPath) => folderPath.Length > 0 && loading.Exists(files => AnyBelow(folderPath, files));

    /// <summary>The skins.json files at any depth below a folder that are not loaded yet, now counted as loaded.</summary>
    private string[] TakeNewCollectionFiles(string folderPath)
    {
        CondLog.Debug.Log("AddSkinCollectionsFromFolder('" + folderPath + "')");
        if (!Directory.Exists(folderPath))
        {
            CondLog.Debug.LogWarning("AddSkinCollectionsFromFolder(): No skin folder exists for '" + folderPath + "'.");
            return [];
        }

        var atAnyDepth = new EnumerationOptions { RecurseSubdirectories = true };
        string[] files = Directory.GetFiles(Path.GetFullPath(folderPath), CollectionFileName, atAnyDepth);
        CondLog.Debug.Log("Found {0} file(s) in folder '{1}'", files.Length, folderPath);

        // The system's comes first, so that no game's folder can take its name.
        Array.Sort(files, StringComparer.Ordinal);
        return [.. files.OrderByDescending(file => SkinPictures.IsBelow(SystemSkinAssetCache, file)).Where(IsNew)];
    }

    private bool IsNew(string file)
    {
        CondLog.Debug.Log("---- Check/Add skin file '" + file + "'");
        if (!skinJsonsSet.Add(file))
        {
            CondLog.Debug.Log("      Skin already added: '" + file + "'");
            return false;
        }

        CondLog.Debug.Log("Found new skin.json at '" + file + "'");
        return true;
    }

    private void Keep(string file, SkinCollection collection)
    {
        if (collection.isValid)
        {
            collections.Add(collection);
        }
        else
        {
            CondLog.Debug.LogWarning("Unable to create Skin Collection for '" + file + "'");
        }
    }
}
