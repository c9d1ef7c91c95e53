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

    // The packaged skins whose copy failed, by file name and packaged folder.
    private readonly HashSet<(string, string)> unsavedCopies = [];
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
            SaveOrNote(Path.GetFileName(file), sourceFolderPath);
        }
    }

    public bool hasUnsavedFiles => unsavedCopies.Count > 0;

    /// <summary>
    /// Copies again the packaged skins whose copy failed, as on a disk that was full and has room now; once one is written the
    /// system's collection is read again, and its skin shows.
    /// </summary>
    public void SaveFailedFilesAgain()
    {
        int before = unsavedCopies.Count;
        foreach (var (filename, sourcePath) in unsavedCopies.ToList())
        {
            SaveOrNote(filename, sourcePath);
        }

        if (unsavedCopies.Count < before)
        {
            ForgetFiles(SystemSkinAssetCache, fromLoads: false);
            AddSkinCollectionsFromFolderInBackground(SystemSkinAssetCache, replaces: true, then: () =>
            {
                if (mySkin is null)
                {
                    LoadSkinPref();
                }
            });
        }
    }

    /// <summary>A copy that fails is noted, to be written again, and said once until it is written.</summary>
    private void SaveOrNote(string filename, string sourcePath)
    {
        try
        {
            SaveToSkinAssetCache(filename, sourcePath);
            unsavedCopies.Remove((filename, sourcePath));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            if (unsavedCopies.Add((filename, sourcePath)))
            {
                CondLog.Debug.LogError("The skin cache cannot be written: {0}", exception.Message);
            }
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
    /// As <see cref="AddSkinCollectionsFromFolder"/>, with the files read away from the frame: each skins.json, and the heads of
    /// the pictures that it names. The collections join the list together, whole, in a later frame, in place of those of the
    /// folder when it <paramref name="replaces"/> them; a removal of their folder meanwhile drops them. A renewal of the folder
    /// whose read has not begun yet takes the place of that read. A load that fails ends as one that found nothing, keeps what
    /// was loaded before, and may be tried again.
    /// </summary>
    private void AddSkinCollectionsFromFolderInBackground(string folderPath, bool replaces = false, Action? then = null) =>
        LoadInBackground(folderPath, TakeNewCollectionFiles(folderPath), replaces, then);

    private void LoadInBackground(string folderPath, string[] files, bool replaces = false, Action? then = null)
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

        if (replaces && loading.Find(load => load.Replaces && load.FolderPath == folderPath) is { } waiting
            && waiting.TryRenew(files, then) is { } dropped)
        {
            skinJsonsSet.ExceptWith(dropped);
            return;
        }

        var load = new Load(folderPath, files, replaces, then);
        string systemFolderPath = SystemSkinAssetCache;
        loading.Add(load);
        acs.backgroundWork.Run(() => Read(load, systemFolderPath), read => Finish(load, read), _ => Failed(load));
    }

    /// <summary>Forgets what was loaded from a folder, so that it can be loaded anew.</summary>
    public void RemoveSkinCollection(string folderPath)
    {
        CondLog.Debug.Log("RemoveSkinCollection('" + folderPath + "')");
        ForgetFiles(folderPath, fromLoads: true);
        DropCollections(folderPath);
    }

    /// <summary>Runs away from the frame. A collection that throws is left out, and the others are read all the same.</summary>
    private static (string File, SkinCollection? Collection)[] Read(Load load, string systemFolderPath) =>
        [.. load.Begin().Select(file => (file, ReadCollection(file, systemFolderPath)))];

    private static SkinCollection? ReadCollection(string file, string systemFolderPath)
    {
        try
        {
            return new SkinCollection(file, systemFolderPath);
        }
        catch (Exception exception)
        {
            CondLog.Debug.LogError("The skins of '{0}' could not be read: {1}", file, exception);
            return null;
        }
    }

    private void Finish(Load load, (string File, SkinCollection? Collection)[] read)
    {
        var collectionsRead = read.Select(file => file.Collection).OfType<SkinCollection>();
        int at = loading.IndexOf(load);
        if (at < 0)
        {
            ReleaseUnshown(collectionsRead);
            return;
        }

        // Loads that began earlier must not bring back what this one replaces, whenever they end.
        HashSet<string> kept = [.. read.Where(file => file.Collection is not null && load.Files.Contains(file.File)).Select(file => file.File)];
        foreach (var earlier in loading.Take(at))
        {
            earlier.Files.ExceptWith(kept);
        }

        loading.RemoveAt(at);
        var replaced = mySkinCollection;
        if (load.Replaces)
        {
            // What could not be read keeps its older self.
            var unread = read.Where(file => file.Collection is null).Select(file => Path.GetDirectoryName(file.File));
            DropCollections(load.FolderPath, except: [.. unread]);
        }

        foreach (var (file, collection) in read)
        {
            if (collection is null && load.Files.Contains(file))
            {
                skinJsonsSet.Remove(file);
            }
            else if (collection is not null && kept.Contains(file))
            {
                Keep(file, collection);
            }
        }

        // A collection that shows gives way on the screen too, to the skin of its name in the new one.
        if (replaced is not null && !collections.Contains(replaced) && replaced.folderPath.Length > 0
            && kept.Contains(Path.Combine(replaced.folderPath, CollectionFileName))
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
        load.Then?.Invoke();
        ReleaseUnshown(collectionsRead);
    }

    /// <summary>Ends a load that threw as one that found nothing: what was loaded before stays, and its files may be read again.</summary>
    private void Failed(Load load)
    {
        CondLog.Debug.LogError("The skins below '{0}' could not be loaded.", load.FolderPath);
        if (loading.Remove(load))
        {
            skinJsonsSet.ExceptWith(load.Files);
            OnCollectionsLoaded();
            load.Then?.Invoke();
        }
    }

    /// <summary>
    /// Takes the folder's files out of the set of those loaded, so that they can be loaded anew; and, for a removal, out of the
    /// loads that still run. A renewal leaves those: what they bring stays until the renewal's own load replaces it.
    /// </summary>
    private void ForgetFiles(string folderPath, bool fromLoads)
    {
        skinJsonsSet.RemoveWhere(file => SkinPictures.IsBelow(folderPath, file));
        if (fromLoads)
        {
            foreach (var load in loading)
            {
                load.Files.RemoveWhere(file => SkinPictures.IsBelow(folderPath, file));
            }

            loading.RemoveAll(load => load.Files.Count == 0);
        }

        if (dueWhenLoaded?.FolderPath == folderPath)
        {
            (dueWhenLoaded, hintWhenLoaded) = (null, null);
        }
    }

    /// <summary>Takes the folder's collections out of the list, and lets go of their pixels unless they show.</summary>
    private void DropCollections(string folderPath, IReadOnlyCollection<string?>? except = null)
    {
        bool IsInFolder(SkinCollection collection) =>
            SkinPictures.IsBelow(folderPath, Path.Combine(collection.folderPath, CollectionFileName))
            && except?.Contains(collection.folderPath) != true;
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
    /// All of them away from the frame: first the system's and the stored choice's, whose skin shows once they are in unless a skin
    /// does; then the others.
    /// </summary>
    private void LoadCollections()
    {
        Guard(() => Directory.CreateDirectory(SystemSkinAssetCache));
        SaveLocalSkinsToCache(PackagedFolder);
        var choice = StoredChoice(orSystem: true);
        var firstOrNot = TakeNewCollectionFiles(SkinAssetCache).ToLookup(file =>
            SkinPictures.IsBelow(SystemSkinAssetCache, file) || SkinPictures.IsBelow(Path.Combine(SkinAssetCache, choice.CollectionName), file));
        LoadInBackground(SkinAssetCache, [.. firstOrNot[true]], then: () =>
        {
            if (mySkin is null)
            {
                LoadSkinPref();
            }
        });
        LoadInBackground(SkinAssetCache, [.. firstOrNot[false]]);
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

        // A link below the folder (the folder itself may be one) may lead back up it, round and round.
        var atAnyDepth = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint | FileAttributes.Hidden | FileAttributes.System,
        };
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
        foreach (var texture in collection.textures)
        {
            SkinPictures.Listen(texture, OnDrawn);
        }

        // A collection read again, after a load of it failed, takes the place of its older self.
        if (collection.isValid && collections.FindIndex(loaded => loaded.folderPath == collection.folderPath) is var same and >= 0)
        {
            var older = collections[same];
            collections[same] = collection;
            ReleaseUnshown([older]);
            return;
        }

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

    /// <summary>
    /// One load's request: the skins.json files to read, which a renewal may change until the read begins; and the files that a
    /// removal or a later load has not taken out since.
    /// </summary>
    private sealed class Load(string folderPath, string[] files, bool replaces, Action? then)
    {
        private readonly Lock gate = new();
        private string[] files = files;
        private bool begun;

        public string FolderPath => folderPath;

        public bool Replaces => replaces;

        public Action? Then { get; private set; } = then;

        public HashSet<string> Files { get; private set; } = [.. files];

        /// <summary>Away from the frame: what to read, which no renewal changes from now on.</summary>
        public string[] Begin()
        {
            lock (gate)
            {
                begun = true;
                return files;
            }
        }

        /// <summary>Takes a later request's place while the read has not begun; gives the files that it no longer reads, or null.</summary>
        public string[]? TryRenew(string[] newFiles, Action? newThen)
        {
            lock (gate)
            {
                if (begun)
                {
                    return null;
                }

                string[] dropped = [.. Files.Except(newFiles)];
                (files, Files) = (newFiles, [.. newFiles]);
                Then += newThen;
                return dropped;
            }
        }
    }
}
