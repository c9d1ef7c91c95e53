namespace Kesp.Halvo;

// How far the download has come: in categories, so that a game can start before all is here, and in bytes.
public sealed partial class ControllerAssetsClient
{
    /// <summary>The category under way while an asset is next, by its <see cref="ControllerAssetKind"/>.</summary>
    private static readonly Acquired[] acquiredSetByCAKind =
        [Acquired.none, Acquired.splash, Acquired.required, Acquired.regular, Acquired.regular, Acquired.regular];

    // The category under way when the page arrived; none while it has not.
    private Acquired acquiredCategoryForSplash;
    private Acquired acquiredCategoryForGoodbye;

    private long bytesReceivedCompletedFiles;
    private long downloadedBytes;

    /// <summary>Raised whenever <see cref="acquired"/> rises.</summary>
    public event Action<ControllerAssetsClient>? onControllerHasAcquiredAssets;

    public event Action<ControllerAssetsClient>? onControllerHasAcquiredAllAssets;

    public enum Acquired
    {
        none,
        splash,
        required,
        regular,
        skin,
        all,
    }

    /// <summary>The last category that is complete; skin at the end.</summary>
    public Acquired acquired { get; private set; }

    /// <summary>The url of the game's splash page, once <see cref="hasSplashAssets"/>.</summary>
    public string FlareOrbSplashFile { get; private set; } = "";

    /// <summary>The url of the game's goodbye page, once <see cref="hasGoodbyeAssets"/>.</summary>
    public string FlareOrbGoodbyeFile { get; private set; } = "";

    /// <summary>The splash page is here with the rest of its category.</summary>
    public bool hasSplashAssets { get; private set; }

    public bool hasGoodbyeAssets { get; private set; }

    public bool hasRequiredAssets => acquired > Acquired.splash;

    public bool hasAllAssets => hasDirectory && assetsToLoad.Count == 0;

    public int numAssets => hasAllAssets ? assetsByUrl.Count : assetsToLoad.Count;

    /// <summary>Always 0: the required assets are measured in bytes.</summary>
    public int numRequiredAssets => 0;

    public int numExtraAssets => numAssets - numRequiredAssets;

    public int numAssetsDownloaded => hasAllAssets ? assetsByUrl.Count : assetsToLoad.Count > 0 ? iAssetToLoadNext - 1 : 0;

    /// <summary>The bytes that have to be fetched in all.</summary>
    public long sizeOfNewAssets { get; private set; }

    /// <summary>The part of them that the splash page and play need.</summary>
    public long sizeOfReqNewAssets { get; private set; }

    public long sizeOfExtraNewAssets => sizeOfNewAssets - sizeOfReqNewAssets;

    public int bytesReceivedCurrentFile => blobXfer is { receiveXfer.isBusy: true } ? blobXfer.receiveXfer.bytesReceivedBlob : 0;

    /// <summary>Never falls, not even when a transfer fails.</summary>
    public long downloadedBytesTotal =>
        downloadedBytes = Math.Max(downloadedBytes, bytesReceivedCompletedFiles + bytesReceivedCurrentFile);

    public long downloadedBytesRequiredAssets => Math.Min(downloadedBytesTotal, sizeOfNewAssets);

    public long downloadedBytesExtraAssets => downloadedBytesTotal - sizeOfReqNewAssets;

    public float percentAssetsLoaded => Fraction(downloadedBytesTotal, sizeOfNewAssets);

    /// <summary>Passes 1 while the other assets arrive.</summary>
    public float percentRequiredAssetsLoaded => Fraction(downloadedBytesRequiredAssets, sizeOfReqNewAssets);

    /// <summary>Negative while the required assets arrive.</summary>
    public float percentExtraAssetsLoaded => Fraction(downloadedBytesExtraAssets, sizeOfExtraNewAssets);

    private float Fraction(long part, long whole) => !hasDirectory ? 0 : whole <= 0 ? 1 : (float)part / whole;

    private void ResetProgress()
    {
        acquired = acquiredCategoryForSplash = acquiredCategoryForGoodbye = Acquired.none;
        hasSplashAssets = hasGoodbyeAssets = false;
        sizeOfNewAssets = sizeOfReqNewAssets = bytesReceivedCompletedFiles = downloadedBytes = 0;
    }

    /// <param name="caNext">The next asset to be looked at; null when none is left.</param>
    private void UpdateAcquiredSet(ControllerAsset? caNext)
    {
        var underWay = caNext is null ? Acquired.all : acquiredSetByCAKind[(int)caNext.cakind];
        if (acquired + 1 < underWay)
        {
            hasSplashAssets = hasSplashAssets || IsPageComplete("Splash", acquiredCategoryForSplash, underWay);
            hasGoodbyeAssets = hasGoodbyeAssets || IsPageComplete("Goodbye", acquiredCategoryForGoodbye, underWay);
            acquired = underWay - 1;
            onControllerHasAcquiredAssets?.Invoke(this);
            clog.Log("Finished getting '{0}' asset set!", acquired);
        }

        if (underWay == Acquired.all)
        {
            onControllerHasAcquiredAllAssets?.Invoke(this);
        }
    }

    private static bool IsPageComplete(string page, Acquired category, Acquired underWay)
    {
        bool isComplete = category != Acquired.none && category < underWay;
        if (isComplete)
        {
            clog.Log("~~~~~~~~~~~~~~~~~~~~~ got {0} Assets ~~~~~~~~~~~~~~~~~~~~~~~", page);
        }

        return isComplete;
    }

    private void OnAssetAcquired(ControllerAsset ca)
    {
        clog.Log("ControllerAsset acquired: '{0}'", ca.url);
        if (acquiredCategoryForSplash == Acquired.none && ca.fileName == "splash.orb")
        {
            (FlareOrbSplashFile, acquiredCategoryForSplash) = (ca.url, acquired + 1);
            clog.Log("Found splash.orb '{0}' in asset category '{1}'", ca.url, acquiredCategoryForSplash);
        }
        else if (acquiredCategoryForGoodbye == Acquired.none && ca.fileName == "goodbye.orb")
        {
            (FlareOrbGoodbyeFile, acquiredCategoryForGoodbye) = (ca.url, acquired + 1);
            clog.Log("Found goodbye.orb in asset category '{0}'", acquiredCategoryForGoodbye);
        }
    }
}
