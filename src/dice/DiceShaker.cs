using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// Turns the device into a dice cup: a box with a hinged lid toward -x, whose dice follow the device's motion and are reported
/// to the console as they leave. The console's commands may come while the dice rig is inactive, even before it ever woke.
/// </summary>
public sealed partial class DiceShaker : Component
{
    /// <summary>The inside of the box, from the shaker's origin; z runs from the glass down to the floor.</summary>
    public const float xBoxMin = -1.6f, xBoxMax = 1.6f, yBoxMin = -1.2f, yBoxMax = 1.2f, zBoxMin = 0, zBoxMax = 1.5f;

    /// <summary>The plane of the lid, and the one behind it at which dice wait to come in and count as thrown.</summary>
    public const float xMinLid = -1.6f, xMinOffView = -2.5f;

    private AudioSource? audioSource;
    private AudioFx? afxDiceClick, afxWallTock;

    public enum State
    {
        awaitingManifest = 0,
        uprighting = 1,
        touchToToggleLid = 2,
        loadingDice = 3,
        shaking = 4,
    }

    /// <summary>The shaker's origin, which carries the walls and the camera.</summary>
    public required Pose shakerBox { get; init; }

    public required Pose boxCenter { get; init; }

    /// <summary>The prompt to hold the device upright.</summary>
    public required SceneObject textUpright { get; init; }

    public required AudioClip clipDiceClick { get; init; }

    public required AudioClip clipWallTock { get; init; }

    public State state { get; private set; }

    internal IDiceHost host => field ??= Scene.Require<IDiceHost>();

    private IMotionSensors sensors => Scene.Device.Motion;

    /// <summary>Empties the box and shuts the lid, as the shaker opens or closes. Dice that were not loaded yet stay queued.</summary>
    public void Reset(bool on)
    {
        for (int i = listDiceObjects.Count - 1; i >= 0; i--)
        {
            listDiceObjects[i].SceneObject.Destroy();
        }

        attitudePortrait = Quaternion.Identity;
        if (sensors.HasGyroscope)
        {
            sensors.IsGyroscopeEnabled = on || host.optionalControllerInputsUsed.HasFlag(OptionalControllerInputs.Gyroscope);
            if (on)
            {
                LogAttitude("Gyro Attitude Init");
            }
        }

        shakerBox.LocalPosition = prevShakerPos = Vector3.Zero;
        state = State.awaitingManifest;
        textUpright.SetActive(true);
        isUnclosed = false;
        isUnOpened = true;
        CloseLid();
    }

    public void PlayDiceClickSfx(float volume) => afxDiceClick?.Play(volume, audioSource);

    public void PlayWallTockSfx(float volume) => afxWallTock?.Play(volume, audioSource);

    public void PlayLidCloseSfx(float volume) => PlayWallTockSfx(volume);

    protected override void Wake()
    {
        if (Scene.Find<DiceShaker>() != this)
        {
            SceneObject.Destroy();
            return;
        }

        audioSource = SceneObject.Get<AudioSource>();
        lidLightFullIntensity = lidLight.Intensity;
        quatLidOpen = lidHinge.LocalRotation;
        Array.Fill(gravityBuffer, physics.Gravity);
    }

    protected override void Start()
    {
        var acceleration = sensors.Acceleration;
        lastGravity = acceleration.Length() > 1e-5f ? Vector3.Normalize(acceleration) : Vector3.Zero;
        lastAttitude = sensors.Attitude;
        afxDiceClick = new AudioFx(clipDiceClick, audioSource);
        afxWallTock = new AudioFx(clipWallTock, audioSource);
    }

    protected override void Update()
    {
        UpdateLid();
        switch (state)
        {
            case State.uprighting when sensors.Orientation == DeviceOrientation.Portrait:
                BeginLoading();
                break;
            case State.loadingDice:
                UpdateMotion();
                UpdateLoading();
                break;
            case State.shaking:
                UpdateMotion();
                CheckThrown();
                break;
        }
    }

    protected override void OnDestroy()
    {
        afxDiceClick?.Unload();
        afxWallTock?.Unload();
    }

    private void BeginLoading()
    {
        textUpright.SetActive(false);
        state = State.loadingDice;
        timeNextInject = Scene.Time.Now + SecondsBeforeFirstDie;

        // Starting the gyroscope over sheds its drift.
        sensors.IsGyroscopeEnabled = false;
        sensors.IsGyroscopeEnabled = true;
        attitudePortrait = sensors.Attitude;
        LogAttitude("Gyro Attitude Portait");
        OpenLid();
    }

    /// <summary>The angles are those of turns about z, then x, then y.</summary>
    private void LogAttitude(string title)
    {
        var m = Matrix4x4.CreateFromQuaternion(sensors.Attitude);
        float x = MathF.Asin(Math.Clamp(-m.M32, -1, 1)), y = MathF.Atan2(m.M31, m.M33), z = MathF.Atan2(m.M12, m.M22);
        PlatformLog.Info(FormattableString.Invariant($"{title}: euler({Degrees(x)}, {Degrees(y)}, {Degrees(z)})"));

        static float Degrees(float radians) => (float.RadiansToDegrees(radians) + 360) % 360;
    }
}
