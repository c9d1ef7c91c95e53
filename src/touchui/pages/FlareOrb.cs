using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// The bridge to the page library, which draws the console's interactive pages. It starts the library, shows its picture,
/// plays its sound, passes on commands and touches, and turns the library's reports into events for the console.
/// </summary>
public sealed partial class FlareOrb : Component
{
    public const string libraryName = "FlareOrbHost";
    private const int MixerBufferLength = 2048;

    // The texture update's user data: 0 asks for 32-bit pixels, the only kind that a texture has.
    private const uint Native565 = 0;

    private static readonly CondLog clog = new(LogChannel.FileIO, typeof(FlareOrb), "", CondLog.Frequency.common);

    private static readonly (int Width, int Height)[] dimFlareOrbOrientations =
        [(0, 0), (320, 240), (240, 320), (320, 240), (240, 320)];

    private IPageHost host = null!;
    private nint globals;
    private TextureUpdateCallback? textureUpdateCallbackPtr;

    public required IFlareOrbHost Library { get; init; }

    /// <summary>The page's drawing surface, which is kept at the page's size.</summary>
    public required UiRect OrbDrawingCanvas { get; init; }

    /// <summary>When absent, the raw image on the bridge's own object shows the page.</summary>
    public RawImage? rawImageOrbTexture { get; init; }

    /// <summary>The texture's pixels for each point of the page.</summary>
    public int Density { get; init; } = 1;

    public AudioSource AudioMixer { get; private set; } = null!;

    public Texture texture { get; private set; } = null!;

    public int theWidth { get; private set; } = 320;

    public int theHeight { get; private set; } = 240;

    /// <summary>A page is open. Without one, most commands, the touches and the frame update are skipped.</summary>
    public bool isActive { get; private set; }

    public void orbSetOrientation(DeviceOrientation orientPrev, DeviceOrientation orientNew)
    {
        CondLog.Debug.Log("FlareOrb UI orientation mediaValue= {0}", orientNew);
        var orientation = orientNew switch
        {
            DeviceOrientation.Portrait => FlareOrbOrientations.portrait,
            DeviceOrientation.PortraitUpsideDown => FlareOrbOrientations.uportrait,
            DeviceOrientation.LandscapeLeft => FlareOrbOrientations.landscape,
            DeviceOrientation.LandscapeRight => FlareOrbOrientations.ulandscape,
            _ => FlareOrbOrientations.none,
        };

        // A device that lies flat gives the page no size, and a texture needs one: the page stays as it is.
        if (orientation != FlareOrbOrientations.none)
        {
            (theWidth, theHeight) = dimFlareOrbOrientations[(int)orientation];
            MakeTexture();
        }

        Library.OrientationOrb(globals, orientation);
        Redraw();
    }

    /// <summary>The reader of the page's audio stream; it runs on the audio thread.</summary>
    public void processMixer(float[] data) => Library.ProcessOrbMixer(data);

    protected override void Wake()
    {
        host = Scene.Require<IPageHost>();
        localAppAssetCacheFolderPath = Path.Combine(Scene.Device.DataFolder, localAssetCache);
        thePath = SetRemoteAppAssetCachFolderByGameID(host.gameIdentifierName);
        CondLog.Debug.Log("Setting initial FlareOrb path to: {0}", thePath);
        globals = Library.InitOrb(theWidth, theHeight, thePath, localAppAssetCacheFolderPath);
        host.OnUiOrientationChanged += orbSetOrientation;
        Library.SetOrbCallback(globals, OnOrbCallback);
        Library.SetAccelerometerCallback(globals, AccelerometerCallback);
        AudioMixer = SceneObject.Get<AudioSource>() ?? SceneObject.Add(new AudioSource());
        AudioMixer.Play(new StreamedClip("mixer", MixerBufferLength, processMixer));
        MakeTexture();
        textureUpdateCallbackPtr = Library.GetTextureUpdateCallback();
        CondLog.Debug.Log("Init Finished.");
    }

    protected override void Update()
    {
        if (isActive)
        {
            Library.UpdateOrb(globals);
            Redraw();
        }
    }

    protected override void OnDestroy()
    {
        if (textureUpdateCallbackPtr is null)
        {
            return;
        }

        textureUpdateCallbackPtr = null;
        host.OnUiOrientationChanged -= orbSetOrientation;
        AudioMixer.Stop();
        isActive = false;
        theCurrentOrb = "";
        Library.ExitOrb(globals);
    }

    /// <summary>Also called when the page or its size changes, or the wrong picture would show until the next update.</summary>
    private void Redraw()
    {
        if (isActive)
        {
            textureUpdateCallbackPtr?.Invoke(texture, Native565);
        }
    }

    private void MakeTexture()
    {
        texture?.Release();
        texture = new Texture(theWidth, theHeight, Density);
        OrbDrawingCanvas.SizeDelta = texture.Size;
        (rawImageOrbTexture ?? SceneObject.Get<RawImage>())?.Texture = texture;
    }
}
