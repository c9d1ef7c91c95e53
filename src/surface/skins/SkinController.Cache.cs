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

    // The loads that run away from the frame.
    private readonly List<Load> loading = [];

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
    /// As <see cref="AddSkinCollectionsFromFolder"/>, with the files read and the pictures checked away from the frame, and the
    /// pixels of the skin that <paramref name="bringIn"/> names decoded there too. The collections join the list together, whole,
    /// in a later frame, in place of those of the folder when it <paramref name="replaces"/> them; a removal of their folder
    /// meanwhile drops them. A load that fails ends as one that found nothing, and may be tried again.
    /// </summary>
    private void AddSkinCollectionsFromFolderInBackground(string folderPath, Choice bringIn, bool replaces = false, Action? then = null) =>
        LoadInBackground(folderPath, TakeNewCollectionFiles(folderPath), bringIn, replaces, then);

    private void LoadInBackground(string folderPath, string[] files, Choice bringIn, bool replaces = false, Action? then = null)
    {
        if (files.Length == 0)
        {
            if (replaces)
            {
                DropCollections(folderPath);
            }

            then?.Invoke();
            return;
        }

        var load = new Load(files);
        string systemFolderPath = SystemSkinAssetCache;
        loading.Add(load);
        acs.backgroundWork.Run(() => Read(files, systemFolderPath, bringIn), read => Finish(load, folderPath, replaces, read, then), _ =>
        {
            CondLog.Debug.LogError("The skins below '{0}' could not be loaded.", folderPath);
            if (loading.Contains(load))
            {
                skinJsonsSet.ExceptWith(load.Files);
            }

            Finish(load, folderPath, replaces, [], then);
        });
    }

    /// <summary>Forgets what was loaded from a folder, so that it can be loaded anew.</summary>
    public void RemoveSkinCollection(string folderPath)
    {
        CondLog.Debug.Log("RemoveSkinCollection('" + folderPath + "')");
        ForgetFiles(folderPath);
        DropCollections(folderPath);
    }

    /// <summary>Runs away from the frame, one picture at a time: decoded side by side, they would leave the memory in pieces.</summary>
    private static SkinCollection[] Read(string[] files, string systemFolderPath, Choice bringIn)
    {
        SkinCollection[] read = [.. files.Select(file => new SkinCollection(file, systemFolderPath))];
        if (bringIn.Find(read.Where(collection => collection.isValid)) is var (collection, index) && index < collection.skins.Length)
        {
            foreach (var texture in collection.skins[index].textures)
            {
                texture.DecodeNow();
            }
        }

        return read;
    }

    private void Finish(Load load, string folderPath, bool replaces, SkinCollection[] read, Action? then)
    {
        if (!loading.Remove(load))
        {
            ReleaseUnshown(read);
            return;
        }

        var replaced = mySkinCollection;
        if (replaces)
        {
            DropCollections(folderPath);
        }

        foreach (var (file, collection) in load.All.Zip(read))
        {
            if (load.Files.Contains(file))
            {
                Keep(file, collection);
            }
        }

        // A collection that shows gives way on the screen too, to the skin of its name in the new one.
        if (replaces && replaced is not null && !collections.Contains(replaced)
            && GetGameSkinCollection(replaced.collectionName) is { skins.Length: > 0 } renewed)
        {
            SetSkin(renewed, Math.Max(0, Array.FindIndex(renewed.skins, skin => skin.nameLocKey == mySkin?.nameLocKey)),
                isSkinLockedOn, dontSavePref: true, dontClearHints: true);
            if (hintIdCrnt != NoHint)
            {
                SetHint(renewed, hintIdCrnt);
            }
        }

        OnCollectionsLoaded();
        then?.Invoke();
        ReleaseUnshown(read);
    }

    /// <summary>Takes the folder's files out of the set of those loaded, and out of the loads that still run.</summary>
    private void ForgetFiles(string folderPath)
    {
        skinJsonsSet.RemoveWhere(file => SkinPictures.IsBelow(folderPath, file));
        foreach (var load in loading)
        {
            load.Files.RemoveWhere(file => SkinPictures.IsBelow(folderPath, file));
        }

        loading.RemoveAll(load => load.Files.Count == 0);
        if (dueWhenLoaded?.FolderPath == folderPath)
        {
            (dueWhenLoaded, hintWhenLoaded) = (null, null);
        }
    }

    /// <summary>Takes the folder's collections out of the list, and lets go of their pixels unless they show.</summary>
    private void DropCollections(string folderPath)
    {
        bool IsInFolder(SkinCollection collection) =>
            SkinPictures.IsBelow(folderPath, Path.Combine(collection.folderPath, CollectionFileName));
        var dropped = collections.FindAll(IsInFolder);
        collections.RemoveAll(IsInFolder);
        ReleaseUnshown(dropped);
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

    /// <summary>
    /// All of them away from the frame: first the system's and the stored choice's, with the pixels of the stored choice, which shows
    /// once they are in unless a skin does; then the others.
    /// </summary>
    private void LoadCollections()
    {
        Guard(() => Directory.CreateDirectory(SystemSkinAssetCache));
        SaveLocalSkinsToCache(PackagedFolder);
        var choice = StoredChoice(orSystem: true);
        var firstOrNot = TakeNewCollectionFiles(SkinAssetCache).ToLookup(file =>
            SkinPictures.IsBelow(SystemSkinAssetCache, file) || SkinPictures.IsBelow(Path.Combine(SkinAssetCache, choice.CollectionName), file));
        LoadInBackground(SkinAssetCache, [.. firstOrNot[true]], choice, then: () =>
        {
            if (mySkin is null)
            {
                LoadSkinPref();
            }
        });
        LoadInBackground(SkinAssetCache, [.. firstOrNot[false]], Choice.None);
    }

    private bool IsLoading(string folderPath) =>
        folderPath.Length > 0 && loading.Exists(load => load.Files.Any(file => SkinPictures.IsBelow(folderPath, file)));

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
        // The system's comes first whenever it comes, so that no game's folder can take its name.
        if (collection.isValid && SkinPictures.IsBelow(SystemSkinAssetCache, file))
        {
            collections.Insert(collections.TakeWhile(loaded => SkinPictures.IsBelow(SystemSkinAssetCache, Path.Combine(loaded.folderPath, CollectionFileName))).Count(), collection);
        }
        else if (collection.isValid)
        {
            collections.Add(collection);
        }
        else
        {
            CondLog.Debug.LogWarning("Unable to create Skin Collection for '" + file + "'");
        }
    }

    /// <summary>The skins.json files of one load, and those of them that a removal has not taken out since.</summary>
    private sealed class Load(string[] files)
    {
        public string[] All { get; } = files;

        public HashSet<string> Files { get; } = [.. files];
    }
}
