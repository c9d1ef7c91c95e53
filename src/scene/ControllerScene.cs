/*
 * Builds the object tree of the application in its constructor and starts it in Begin. The
 * constructor goes from what is needed to what needs it: log switches, link, surface, then the
 * rigs with their lists, the menu, and finally the root component, which receives references to
 * nearly all of it. A rig begins in CreateRig, gets its modes through RigParts.Mode and is closed
 * by RigParts.Finish. References that point back to the root are set after it exists. Begin comes
 * once the constructor is done, since it wakes the log switches and the root.
 */
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>The whole application in a scene: the link, the surface, the four rigs, the menu and the root, wired together.</summary>
public sealed class ControllerScene
{
    private const float HeartbeatTimeoutSeconds = 5;

    private readonly Scene scene;
    private readonly TouchUiKit kit;
    /// <summary>
    /// Two parallel groups: a camera hangs under the first, and the layer that shows its picture
    /// under the second. CreateCamera fills both, so that they stay in pairs.
    /// </summary>
    private readonly RadioGameObjects rigs, views;

    /// <param name="scene">Empty, and not yet begun.</param>
    /// <param name="network">What the link sends and listens on.</param>
    /// <param name="linkOptions">Its addresses and ports.</param>
    /// <param name="random">For the link's back-off, the dice and the simulated inputs.</param>
    public ControllerScene(Scene scene, ILinkNetwork network, LinkOptions linkOptions, Random random)
    {
        this.scene = scene;
        scene.SweepDrafts(ControllerAssetsClient.gameCachesFolder, ControllerAssetsClient.skinCachesFolder, FlareOrb.localAssetCache);
        kit = new TouchUiKit(scene);
        LogSwitches = scene.Root.CreateChild("CondLogControl").Add(new CondLogControl());

        // Components update in the order in which they are added: the link hands over its notices first, and the root comes last.
        var link = scene.Root.CreateChild("PlayerCommsManagerClient").Add(new PlayerCommsManagerClient
        {
            Network = network,
            Options = linkOptions,
            Random = new Random(random.Next()),
            heartbeatTimeout = HeartbeatTimeoutSeconds,
            allowServerSelection = true,
        });
        // The surface has to exist before the views, which are attached to its touch area, and
        // before the menu, which takes its skin controller.
        Surface = new SurfaceScene(scene);
        rigs = scene.Root.CreateChild("Rigs").Add(new RadioGameObjects());
        views = Surface.TouchArea.Add(new RadioGameObjects());

        var game = CreateRig("Game");
        StatusScreens.FillSplash(game.Mode(ModeNames.Splash));
        StatusScreens.FillSuspended(game.Mode(ModeNames.Suspended));
        // This one list is used twice below: as the list of the game's camera rig and as the
        // root's system list. The home and power lists are shared in the same way, so pass the
        // same instance on instead of building another.
        var systemList = kit.BuildList(game.Mode(ModeNames.SystemDialog));
        var languageButton = kit.AddLanguageButton(systemList);

        var home = CreateRig("Home Menu");
        var menuList = kit.BuildList(home.Mode(ModeNames.HomeMenu));
        Menu = scene.Root.CreateChild("HalvoHomePause").Add(new HalvoHomePause
        {
            tsListScroll = menuList,
            skinController = Surface.SkinController,
            languageButton = kit.AddLanguageButton(menuList).SceneObject,
            batteryImage = kit.AddBatteryImage(menuList),
            batteryIcons = kit.BatteryIcons,
        });

        var power = CreateRig("Power");
        var powerList = kit.BuildList(power.Mode(ModeNames.PowerStage));
        // The dice have a camera and a view but no modes and no list, so they skip CreateRig and
        // Finish, and their CameraRig is added by hand.
        var (diceCamera, diceView) = CreateCamera("Dice");

        // The initializer runs from top to bottom before Add is called, so whatever the Build,
        // Fill and Finish calls in it add to the scene is there before the root component, which
        // keeps the root last in the update order. The order of lines matters for random too: the
        // link took the first number as its seed, the dice take the second and the simulated
        // inputs the third. Another draw in between would change the later seeds, and so what a
        // given random produces.
        Root = scene.Root.CreateChild("HalvoControllerSys").Add(new HalvoControllerSys
        {
            linkManager = link,
            halvoHomePause = Menu,
            flareOrb = PageScene.Build(scene.Root.CreateChild("FlareOrb"), game.Mode(ModeNames.Page)),
            diceShaker = DiceScene.Build(diceCamera.SceneObject, new Random(random.Next())),

            cameraRigsRadio = rigs,
            touchscreenRadio = views,
            cameraRigGame = game.Finish(systemList),
            cameraRigHomeMenu = home.Finish(menuList),
            cameraRigPower = power.Finish(powerList),
            cameraRigDice = diceCamera.SceneObject.Add(new CameraRig { goTouchscreen = diceView }),
            listCameras = [game.Camera, home.Camera, power.Camera],

            tsListScrollSystem = systemList,
            tsListScrollPower = powerList,
            powerSymbols = StatusScreens.AddPowerSymbols(powerList.rootParent),
            tsListScrollGame = kit.BuildList(game.Mode(ModeNames.GameDialog)),
            tsListScrollGameSettings = kit.BuildList(game.Mode(ModeNames.GameSettings)),
            tsKeyboardSystem = kit.BuildKeyboard(game.Mode(ModeNames.SystemKeyboard)),
            tsKeyboardGame = kit.BuildKeyboard(game.Mode(ModeNames.GameKeyboard)),
            tsKeyboardGameSettings = kit.BuildKeyboard(game.Mode(ModeNames.GameSettingsKeyboard)),
            tsKeyboardHomeMenu = kit.BuildKeyboard(home.Mode(ModeNames.HomeMenuKeyboard)),
            textSearching = StatusScreens.FillSearch(game.Mode(ModeNames.Search)),
            textHandingOff = StatusScreens.FillHandOff(game.Mode(ModeNames.HandingOff)),
            downloadBar = kit.BuildDownloadBar(game.Camera.SceneObject),
            languageButton = languageButton.SceneObject,
            pageScrollFps = 60,
            pageScrollDuration = 0.45f,
            pageScrollOverShootSize = 24,

            touchpad = Surface.Touchpad,
            dDisc = Surface.Disc,
            homeButton = Surface.HomeButton,
            homeButtonLedFx = Surface.HomeButtonLight,
            actionButtons = Surface.ActionButtons,
            ringLights = new RingLights(Surface.RingLights),
            skinController = Surface.SkinController,
            touchscreenSizer = Surface.Sizer,
            imageTouchScreenFader = Surface.Fader,

            audioListenerMain = scene.Root.CreateChild("Listener").Add(new AudioListener()),
            attendTouchScreenClip = scene.Files.LoadClip("sounds/attend.wav"),
            isVibrateOn = true,

            connectionWidget = Surface.ConnectionWidget.SceneObject,
            textLatency = Surface.TextLatency,
            myFrameCounter = Surface.FrameCounterLabel.SceneObject.Add(new FrameCounter()),
            simulationRandom = new Random(random.Next()),
            logOverlay = scene.Root.CreateChild("Log Overlay").Add(new LogOverlay()),
        });

        // The button was built before the root and the root's initializer already refers to it, so
        // the link in the other direction can only be made now.
        languageButton.target = Root.SceneObject;
        // The surface is older than the root, so its switch is connected here. The two groups then
        // start on the game's camera and the game's view; change them together, or the layer shown
        // belongs to another camera than the active one.
        Surface.HiddenSwitch.Tapped += Root.OnConnectionWidgetToggle;
        (rigs.initialOn, views.initialOn) = (game.Camera.SceneObject, game.View);
    }

    public HalvoControllerSys Root { get; }

    public HalvoHomePause Menu { get; }

    public SurfaceScene Surface { get; }

    /// <summary>
    /// Kept so that Begin can hand it to the scene ahead of the root.
    /// </summary>
    private CondLogControl LogSwitches { get; }

    /// <summary>Starts the application. Everything else needs the root, so it wakes as soon as the log switches are loaded.</summary>
    public void Begin() => scene.Begin(LogSwitches, Root);

    /// <summary>
    /// Makes a camera and the layer that shows it, named after the rig: "Game" gives "Game Rig" and
    /// "Game View". The camera's object starts inactive.
    /// </summary>
    private (Camera Camera, SceneObject View) CreateCamera(string name)
    {
        var camera = rigs.SceneObject.CreateChild(name + " Rig", isActive: false).Add(new Camera { ViewSize = TouchArea.Landscape });
        var view = views.SceneObject.CreateLayer(name + " View");
        view.Add(new CameraView { Camera = camera, Color = SceneArt.Navy });
        return (camera, view);
    }

    /// <summary>
    /// Adds to a camera what a rig with dialogs needs: a backdrop, and a Modes object with its own
    /// stack and radio group. The caller still has to fill the modes and call Finish, which adds
    /// the CameraRig.
    /// </summary>
    private RigParts CreateRig(string name)
    {
        var (camera, view) = CreateCamera(name);

        // What shows between two dialogs.
        var backdrop = TouchUiKit.CreateMode(camera.SceneObject, "Backdrop");
        // The backdrop hangs beside Modes and not under it, so it is not one of the children of
        // that radio group and is switched on by itself.
        StatusScreens.FillBackdrop(backdrop);
        backdrop.SetActive(true);

        var modes = camera.SceneObject.CreateChild("Modes");
        modes.Add(new TSUIStack { stackName = name });
        modes.Add(new RadioGameObjects());
        return new RigParts(camera, view, modes);
    }

    /// <summary>A rig with modes, while it is being built.</summary>
    private sealed record RigParts(Camera Camera, SceneObject View, SceneObject Modes)
    {
        /// <summary>
        /// Asks for a new mode at each call and looks up none, so call it once for each name and
        /// keep what is built in it.
        /// </summary>
        public SceneObject Mode(string name) => TouchUiKit.CreateMode(Modes, name);

        /// <summary>
        /// Call it once for each rig, after its list is built, because the CameraRig takes that
        /// list along with the view.
        /// </summary>
        public CameraRig Finish(TSListScroll list) => Camera.SceneObject.Add(new CameraRig { goTouchscreen = View, tsListScroll = list });
    }
}
