using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

// The lights of the buttons and of the ring, and the other ways of catching the player's eye and ear.
public sealed partial class HalvoControllerSys
{
    private const float AttendSeconds = 0.5f;

    private ActionButtonOrienter buttonOrienter = null!;
    private LightEvents lightEvents = null!;
    private AudioFx myAudioFx = null!;

    public required RingLights ringLights { get; init; }

    public required AudioClip attendTouchScreenClip { get; init; }

    public int numButtonsUsedInit { get; init; }

    public int numDiscLEDs => ringLights.ledFxDisc.Count;

    public int numActionButtonsUsed { get; private set; }

    /// <summary>Dims the buttons while a game says goodbye.</summary>
    public float buttonFade { get; private set; } = 1;

    public Color playerColor { get; private set; } = Color.White;

    public void UpdateNumActionButtonsUsed(int numButtons)
    {
        buttonFade = 1;
        numActionButtonsUsed = Math.Clamp(numButtons, 0, ActionButtonOrienter.NUM_HARDWARE_BUTTONS);
        buttonOrienter.UpdateNumButtonsUsed(numActionButtonsUsed);
    }

    public void ResetButtonsAndDisc()
    {
        for (int i = 0; i < ActionButtonOrienter.NUM_HARDWARE_BUTTONS; i++)
        {
            buttonOrienter.SetButtonSolidColor(i, Color.Clear);
        }

        UpdateNumActionButtonsUsed(0);
        ringLights.Reset();
    }

    public void SetPlayerColor(Color color) => ringLights.SetSolidColor(playerColor = color);

    private void WakeLights()
    {
        buttonOrienter = Scene.Shared<ActionButtonOrienter>();
        buttonOrienter.Init(actionButtons, numButtonsUsedInit);
        lightEvents = new LightEvents(buttonOrienter, ringLights, Scene.Time);
        OnUiOrientationChanged += ringLights.ReOrientDiscLeds;
        myAudioFx = new AudioFx(attendTouchScreenClip);
    }

    // The ring is dark until the player is ready, whatever colours it was given.
    private void OnReadyFlagChanged(bool isReady) => ringLights.Repaint();

    private void AttendTouchscreen()
    {
        ringLights.StartAttendTouchscreen(AttendSeconds);
        myAudioFx.Play();
        Vibration.VibrateWithStyle(VibrateStyle.TouchScreenInfo);
    }
}
