using Kesp.Extensions;
using Kesp.Utils;

namespace Kesp.Halvo;

// Finding, opening and stashing pages.
public sealed partial class FlareOrb
{
    public const string localAssetCache = "LocalAssetCache";
    private const string NoGame = "-";
    private const int MaxStashCount = 4;

    private readonly Stack<(CallBackOrbtouchUpdate? Callback, bool SendsUpdates, uint HashLC, string OrbName, int Serial)> stash = [];

    private int numPagesOpened;

    /// <summary>The folder that the library loads pages from.</summary>
    public string thePath { get; private set; } = "";

    public string remoteAppAssetCacheFolderPath { get; private set; } = "";

    public string localAppAssetCacheFolderPath { get; private set; } = "";

    public string theCurrentOrb { get; private set; } = "<none>";

    /// <summary>The hash of the open page's bare file name, by which the console knows it.</summary>
    public uint hashLCFlareOrbCrnt { get; private set; }

    public bool isOrbFileLocal { get; private set; }

    public CallBackOrbtouchUpdate? callBackOrbTouchUpdate { get; private set; }

    /// <summary>The open page reports presses and drags as well as releases.</summary>
    public bool doSendTouchUpdates { get; private set; }

    public int stashCount => stash.Count;

    /// <summary>Tells the page that shows from others of the same file, opened before or after it.</summary>
    private int pageSerial { get; set; }

    public string SetRemoteAppAssetCachFolderByGameID(string gameIdentifier)
    {
        if (!CacheNames.IsPlain(gameIdentifier))
        {
            clog.LogError("The game identifier '{0}' cannot name a folder.", gameIdentifier);
            gameIdentifier = NoGame;
        }

        return remoteAppAssetCacheFolderPath = Path.Combine(
            Scene.Device.DataFolder, ControllerAssetsClient.gameCachesFolder, gameIdentifier, ControllerAssetsClient.gameAssetsFolder);
    }

    public bool orbSet(
        string fNamePath, string assetCacheBasePath, orbPopulate[]? pData, CallBackOrbtouchUpdate? callback, bool doTouchUpdates)
    {
        // The page and its pictures are read from the files, so those that a full disk refused are written first.
        host.SaveFailedAssetsAgain(fNamePath);

        isOrbFileLocal = false;
        callBackOrbTouchUpdate = callback;
        doSendTouchUpdates = doTouchUpdates;
        isActive = false;
        CondLog.Debug.Log("ORB called with : {2}/{0} - Pop: {1}", fNamePath, pData?.Length ?? 0, assetCacheBasePath);
        theCurrentOrb = fNamePath;
        pageSerial = ++numPagesOpened;
        if (assetCacheBasePath != thePath)
        {
            Library.SetOrbPath(globals, assetCacheBasePath);
            CondLog.Debug.Log("Changing OrbPath from '{0}' to '{1}'", thePath, assetCacheBasePath);
            thePath = assetCacheBasePath;
        }

        string fileName = CacheNames.FileNameOf(fNamePath).ToLowerInvariant();
        hashLCFlareOrbCrnt = StringExtension.HashLC(fileName);
        if (pData is [_, ..])
        {
            using var block = new NativeBlock(Halvo.orbPopulate.ToBlock(pData));
            isActive = Library.DisplayOrb(globals, fileName, new OrbEventInfo { userData = block.Address, value = pData.Length });
        }
        else
        {
            isActive = Library.DisplayOrb(globals, fileName, null);
        }

        if (!isActive)
        {
            // The last page's picture would invite touches that nothing takes.
            MakeTexture();
            clog.LogError("Unable to load Orb file: {0}/{1}", assetCacheBasePath, fNamePath);
        }

        Redraw();
        return isActive;
    }

    public bool orbSetRemote(string fNamePath, orbPopulate[]? pData, CallBackOrbtouchUpdate? callback, bool doTouchUpdates) =>
        orbSet(fNamePath, remoteAppAssetCacheFolderPath, pData, callback, doTouchUpdates);

    public bool orbSetLocal(string fNamePath, orbPopulate[]? pData, CallBackOrbtouchUpdate? callback, bool doTouchUpdates) =>
        orbSet(fNamePath, localAppAssetCacheFolderPath, pData, callback, doTouchUpdates);

    /// <summary>Opens the game's page if it has one of that name, and otherwise the built-in one.</summary>
    public bool orbSetRemoteOrDefaultLocal(
        string fNamePath, string fnamePathDefault, orbPopulate[]? pData, CallBackOrbtouchUpdate? callback, bool doTouchUpdates) =>
        existsAssetRemote(fNamePath)
            ? orbSetRemote(fNamePath, pData, callback, doTouchUpdates)
            : orbSetLocal(fnamePathDefault, pData, callback, doTouchUpdates);

    /// <summary>A path that leads out of the folder names no asset.</summary>
    public static bool existsAsset(string fNamePath, string folder)
    {
        string[] names = fNamePath.Split('/', '\\');
        names[^1] = CacheNames.FileNameOf(fNamePath);
        string path = Path.Join(names), fullPath = Path.Join(folder, path);
        CondLog.Debug.Log("Checking if file {0} exists in {1}...", path, folder);
        bool exists = names.All(CacheNames.IsPlain) && File.Exists(fullPath);
        CondLog.Debug.Log("File {0} {1}.", fullPath, exists ? "exists" : "is missing");
        return exists;
    }

    public bool existsAssetRemote(string fNamePath) => existsAsset(fNamePath, remoteAppAssetCacheFolderPath);

    public bool existsAssetLocal(string fNamePath) => existsAsset(fNamePath, localAppAssetCacheFolderPath);

    /// <summary>Puts the open page aside, as it is, until <see cref="UnstashOrb"/>.</summary>
    public void StashOrb()
    {
        if (stashCount == MaxStashCount)
        {
            clog.LogError("StashOrb stack overflow!");
            return;
        }

        Library.StashOrbTree();
        isActive = false;
        stash.Push((callBackOrbTouchUpdate, doSendTouchUpdates, hashLCFlareOrbCrnt, theCurrentOrb, pageSerial));
    }

    public void UnstashOrb()
    {
        if (stashCount == 0)
        {
            clog.LogError("StashOrb stack underflow!");
            return;
        }

        host.SaveFailedAssetsAgain(null);
        Library.ResetOrb(globals);
        Library.UnstashOrbTree();
        isActive = true;
        (callBackOrbTouchUpdate, doSendTouchUpdates, hashLCFlareOrbCrnt, theCurrentOrb, pageSerial) = stash.Pop();
        Redraw();
    }

    public void orbDisable()
    {
        isActive = false;
        theCurrentOrb = "<disabled>";
        Library.ResetOrb(globals);
    }
}
