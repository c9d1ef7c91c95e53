using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>Holds the skins, and decides which one shows: the user's stored choice, or the running game's own.</summary>
public sealed partial class SkinController : SurfaceComponent, IUnsavedFiles
{
    public const float discRadiusDefault = 0.336f;

    private const string SkinNameKey = "SkinName", CollectionNameKey = "SkinCollectionName", LockKey = "SkinIsLockedOn";
    private const string DefaultSkinName = "IvoryMarble";

    // What the last download asks to show, once the collections of its folder that are still loading are in.
    private (string FolderPath, Action Show)? dueWhenLoaded;

    // Counts the stored choices that were shown: a download that is overtaken by one no longer decides the skin.
    private int choicesShown;

    /// <summary>Raised after every skin that was applied.</summary>
    public event Action? onSkinChanged;

    public SkinCollection? mySkinCollection { get; private set; }

    public Skin? mySkin { get; private set; }

    public int myIndex { get; private set; }

    /// <summary>The user's choice holds against the games' own skins.</summary>
    public bool isSkinLockedOn { get; set; }

    /// <summary>A fraction of the disc's zone.</summary>
    public float mySkinDiscRadius => mySkin?.discRadius ?? discRadiusDefault;

    public void SetSkin(SkinCollection? sc, int iSkin, bool isLocked, bool dontSavePref = false, bool dontClearHints = false)
    {
        if (sc is null)
        {
            return;
        }

        if (iSkin < 0 || iSkin >= sc.skins.Length)
        {
            CondLog.Debug.LogError(
                "{0} is out of bounds (Length: {1}) for collection '{2}'", iSkin, sc.skins.Length, sc.collectionName);
            return;
        }

        mySkin?.isInUse = false;
        (mySkinCollection, myIndex, mySkin, isSkinLockedOn) = (sc, iSkin, sc.skins[iSkin], isLocked);
        mySkin.isInUse = true;
        if (!dontClearHints)
        {
            // Forgotten too, or the next turn of the device would show that id's icons of the new collection.
            hintIdCrnt = NoHint;
            ClearHint();
        }

        if (!dontSavePref)
        {
            choicesShown++;
            SaveSkinPref();
        }

        PaintOrBringIn(mySkin);

        // Its pictures are read from the device, so what a full disk refused is written now that it is used.
        acs.controllerAssetsClient.SaveFailedFilesAgain();
    }

    public void SaveSkinPref()
    {
        if (mySkin is not null && mySkinCollection is not null)
        {
            Scene.Preferences.SetString(SkinNameKey, mySkin.nameLocKey ?? "");
            Scene.Preferences.SetString(CollectionNameKey, mySkinCollection.collectionName);
            Scene.Preferences.SetInt(LockKey, isSkinLockedOn ? 1 : 0);
        }
    }

    /// <summary>Shows the stored choice; what is gone gives way to the first skin of its collection, or of the system's.</summary>
    public void LoadSkinPref()
    {
        isSkinLockedOn = Scene.Preferences.GetInt(LockKey) != 0;
        var choice = StoredChoice(orSystem: true);
        if (choice.Find(collections) is var (collection, index))
        {
            // While the chosen collection is still being read, the system's stands in for it, and is not stored in its place.
            bool standsIn = collection.collectionName != choice.CollectionName
                && IsLoading(Path.Combine(SkinAssetCache, choice.CollectionName));
            SetSkin(collection, index, isSkinLockedOn, dontSavePref: standsIn);
        }
    }

    /// <summary>Shows the game's first skin, if it has one and the user's is not locked, without storing it.</summary>
    public void ShowCurrentGameSkin(string appIdentifier)
    {
        // Collections are compared, not their names: one that was downloaded anew replaces its older self.
        var collection = GetGameSkinCollection(appIdentifier);
        if (!isSkinLockedOn && collection is { skins.Length: > 0 } && collection != mySkinCollection)
        {
            CondLog.Debug.Log("Loading users Game Custom skin for " + appIdentifier + ".");
            SetSkin(collection, 0, isLocked: false, dontSavePref: true);
        }
    }

    /// <summary>
    /// Loads the skins that came with a download, and shows the one that is due once they are in. They are read away from the
    /// frame, and so are the pictures decoded, so the skin shown until then stays a little longer.
    /// </summary>
    public void OnAcquiredAllAssets(ControllerAssetsClient? cas)
    {
        CondLog.Debug.Log("OnAcquiredAllAssets cas is " + (cas is null ? "NULL" : " Not null") + ".");
        if (cas is null)
        {
            return;
        }

        if (cas.skinCacheFolderPath.Length > 0)
        {
            // The older collection stays until the new one takes its place, so that the user's choice of it is not lost meanwhile.
            if (cas.didSkinUpdate)
            {
                CondLog.Debug.Log("Removing loaded skin because it was newly downloaded for " + cas.appIdentifier + ".");
                ForgetFiles(cas.skinCacheFolderPath, fromLoads: false);
            }

            CondLog.Debug.Log("Loading updated skin from folder for " + cas.appIdentifier + ".");
            AddSkinCollectionsFromFolderInBackground(cas.skinCacheFolderPath, replaces: cas.didSkinUpdate);
        }

        var (appIdentifier, choices) = (cas.appIdentifier, choicesShown);
        dueWhenLoaded = (cas.skinCacheFolderPath, () => ShowDueSkin(cas, appIdentifier, choices));
        OnCollectionsLoaded();
    }

    public void OnOrientationChanged(DeviceOrientation orientOld, DeviceOrientation orientNew)
    {
        SetSkin(mySkinCollection, myIndex, isSkinLockedOn, dontSavePref: true, dontClearHints: true);
        if (hintIdCrnt != NoHint)
        {
            SetHint(mySkinCollection, hintIdCrnt);
        }
    }

    private void OnCollectionsLoaded()
    {
        if (dueWhenLoaded is { } due && !IsLoading(due.FolderPath))
        {
            dueWhenLoaded = null;
            due.Show();
            ShowHintAskedWhileLoading();
        }
    }

    /// <summary>The game's skin, or the user's own; unless another game has come, or the user's choice was shown meanwhile.</summary>
    private void ShowDueSkin(ControllerAssetsClient cas, string appIdentifier, int choices)
    {
        if (cas.appIdentifier != appIdentifier || choicesShown != choices)
        {
            CondLog.Debug.Log("The skins of " + appIdentifier + " came after the controller had moved on.");
            return;
        }

        CondLog.Debug.Log("OnAcquiredAllAssets: isServerAGame =  {0}.", acs.isServerAGame);
        if (acs.isServerAGame)
        {
            ShowCurrentGameSkin(appIdentifier);
        }
        else
        {
            CondLog.Debug.Log("Loading users prefs skin.");
            LoadSkinPref();
        }
    }

    private Choice StoredChoice(bool orSystem) => new(
        Scene.Preferences.GetString(CollectionNameKey, SystemSkinFolderName), Scene.Preferences.GetString(SkinNameKey, DefaultSkinName),
        orSystem);

    protected override void Wake()
    {
        LoadCollections();
        acs.controllerAssetsClient.AddUnsavedFiles(this);
        acs.OnUiOrientationChanged += OnOrientationChanged;
    }

    protected override void OnEnable() => acs.controllerAssetsClient.onControllerHasAcquiredAllAssets += OnAcquiredAllAssets;

    protected override void Start() => LoadSkinPref();

    protected override void OnDisable() => acs.controllerAssetsClient.onControllerHasAcquiredAllAssets -= OnAcquiredAllAssets;

    protected override void OnDestroy() => acs.OnUiOrientationChanged -= OnOrientationChanged;

    /// <summary>
    /// A skin by the name of its collection and its own; the first of the collection when it has no such skin or none is named, and
    /// with <paramref name="OrSystem"/> the system's first when there is no such collection.
    /// </summary>
    private readonly record struct Choice(string CollectionName, string? SkinName, bool OrSystem)
    {
        public (SkinCollection Collection, int Index)? Find(IEnumerable<SkinCollection> collections)
        {
            var (collectionName, skinName) = (CollectionName, SkinName);
            if (collections.FirstOrDefault(collection => collection.collectionName == collectionName) is { skins.Length: > 0 } chosen)
            {
                return (chosen, Math.Max(0, Array.FindIndex(chosen.skins, skin => skin.nameLocKey == skinName)));
            }

            return OrSystem && collections.FirstOrDefault(collection => collection.collectionName == SystemSkinFolderName) is { } system
                ? (system, 0)
                : null;
        }
    }
}
