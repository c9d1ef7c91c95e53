using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// The root of the application and its top state machine. Each frame it runs the state, then sends the controls, then handles the
/// console's events. This file has its life cycle; each of the others has one side of its work.
/// </summary>
public sealed partial class HalvoControllerSys
    : StateBehaviour, ISurfaceHost, ITouchUiHost, IPageHost, IDiceHost, IControllerInputHost, IRemoteLog
{
#if DEBUG
    private const bool IsDebugBuild = true;
#else
    private const bool IsDebugBuild = false;
#endif

    private static readonly CondLog clog = CondLog.Shared(LogChannel.Default, typeof(HalvoControllerSys));
    private static readonly CondLog clogDialog = new(LogChannel.Default, typeof(HalvoControllerSys), "Dialog");
    private static readonly CondLog clogRemote = CondLog.Shared(LogChannel.RemoteComm, typeof(HalvoControllerSys));

    private readonly FpsCalc fpsCalc = new(5, 0);
    private Vector2 resolution;

    public event Action? OnScreenResolutionChanged;

    /// <summary>The scene's root. A second one removes itself when it wakes.</summary>
    public HalvoControllerSys? Instance => Scene.Shared<Singleton>().Root;

    public required IHomePauseMenu halvoHomePause { get; init; }

    public required SkinController skinController { get; init; }

    public required TouchScreenSizer touchscreenSizer { get; init; }

    public required AudioListener audioListenerMain { get; init; }

    /// <summary>Shortens the splash in a debug build.</summary>
    public bool skipSplashScreen { get; init; }

    public MicrophoneRecorder micRecorder { get; private set; } = null!;

    public ControllerAssetsClient controllerAssetsClient { get; private set; } = null!;

    /// <summary>Where passwords are hashed and a game's pictures decoded, so that no frame waits for one.</summary>
    public BackgroundWork backgroundWork { get; } = new();

    public void TriggerScreenRectRecalcs() => OnScreenResolutionChanged?.Invoke();

    public void ExitControllerApp() => Scene.Quit();

    /// <summary>0 to 1; a battery that tells nothing counts as full.</summary>
    public float GetBatteryLevel() =>
        Scene.Device.Battery is { Status: not BatteryStatus.Unknown, Level: >= 0 and var level } ? level : 1;

    protected override void Wake()
    {
        base.Wake();
        if (Instance is not null)
        {
            SceneObject.Destroy();
            return;
        }

        Scene.Shared<Singleton>().Root = this;
        Scene.Pictures.Work = backgroundWork;
        controllerAssetsClient = new ControllerAssetsClient(
            Scene.Device.DataFolder, Scene.Files, Scene.Device.Storage, Scene.Pictures, Scene.Device.Clock);
        micRecorder = new MicrophoneRecorder(Scene);
        accountCache = new HalvoPlayerAccountsShared.PlayerAccountCache(Scene.Preferences);
        pageEvents = new PageEvents(this, flareOrb, clog, clogRemote);
        controllerAssetsClient.onMissingFilesFetched += _ => pageEvents.OpenPageAwaitingFile();
        resolution = Scene.ScreenSize;
        LoadBrightness();
        WakeScreens();
        WakeInput();
        WakeLights();
        WakeDebugWidgets();
    }

    protected override void OnEnable() => link.On_ClientStateChanged += OnClientStateChanged;

    protected override void Start()
    {
        SetLanguage(dictLanguageInfo.GetValueOrDefault(Scene.Localization.CurrentLanguage, langInfosArray[0]));
        controllerAssetsClient.LoadAllLocalControllerAssets(flareOrb.localAppAssetCacheFolderPath);
        TransitionToState(stateSplash);
        StartAppTravel(null);
        RestoreOrientation();
        SetDpadDeadzoneRadius(discDeadZoneRadius, updateServer: true);
    }

    protected override void Update()
    {
        if (resolution != Scene.ScreenSize)
        {
            resolution = Scene.ScreenSize;
            TriggerScreenRectRecalcs();
        }

        UpdateGyroEnabled();
        if (link.IsConnected)
        {
            micRecorder.Tick();
            blobXfer?.Update(Scene.Time.Delta, 1);
        }

        GiveUpEndlessWait();
        backgroundWork.ApplyFinished();
        base.Update();
        UpdateOrientation();
        buttonOrienter.Update(Scene.Time.Now);
        ringLights.Update(Scene.Time.Now);
        UpdateLatencyPanel();
    }

    protected override void LateUpdate()
    {
        fpsCalc.FrameUpdate(Scene.Time.Delta);
        UpdateControllerInputXfer();
        screenInput.ClearLastTouchedIfNoInput();

        // During a travel the old server's events are still delivered, until the new server is taken on.
        if (link.IsConnected || link.IsSuspended)
        {
            channel?.Tick();
        }
    }

    protected override void OnDisable() => link.On_ClientStateChanged -= OnClientStateChanged;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            touchpad.onTouchUpdate -= touchDispatcher.OnTouchpadUpdate;
            micRecorder.Destroy();
            myAudioFx.Unload();
        }
    }

    private sealed class Singleton
    {
        public HalvoControllerSys? Root { get; set; }
    }
}
