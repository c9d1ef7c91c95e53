using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>The state of every control in one frame.</summary>
public class ControllerInputXferData
{
    public const int numButtons = 5;
    public const int maxTouches = 2;
    public const float DiscDeadzoneRadiusDefault = 0.1f;
    public const float DiscDeadzoneGadget = 0.1f;
    public const float DiscDeadzoneFinger = 0.4f;

    /// <summary>The finger id of the page library's position stream.</summary>
    public const byte PosStreamFingerId = 255;

    /// <summary>The player slot that the console assigned, 0 to 7; -1 while there is none.</summary>
    public int controllerIndex { get; protected set; }

    public Vector3 accelermeter { get; set; }

    public Quaternion gyroQuat { get; set; }

    /// <summary>The home button, then the four logical action buttons.</summary>
    public bool[] buttons { get; } = new bool[numButtons];

    public Vector2 discOffset { get; set; }

    /// <summary>0 to 1.</summary>
    public float discPressure { get; set; }

    /// <summary>Where the finger is inside each of <see cref="buttons"/>, 0 to 1 on both axes.</summary>
    public Vector2[] buttonTouchOffsets { get; } = new Vector2[numButtons];

    public bool hasDiscInput { get; set; }

    public int numTouches { get; set; }

    public bool hasAccelerometerInput { get; set; }

    public bool hasGyroInput { get; set; }

    /// <summary>0 to 1 over the touch-screen area, turned to the screen's orientation.</summary>
    public Vector2[] touches { get; } = new Vector2[maxTouches];

    public Vector2[] touchesClamped { get; } = new Vector2[maxTouches];

    public float[] touchPressures { get; } = new float[maxTouches];

    public byte[] fingerIDs { get; } = new byte[maxTouches];

    public bool useDiscTouchLocator { get; set; }

    public bool useButtonTouchLocator { get; set; }

    /// <summary>The disc's offset lies outside the dead zone.</summary>
    public bool isDiscActivated { get; set; }

    public float radiusDiscDeadzone { get; set; } = DiscDeadzoneRadiusDefault;

    // The sender takes these three from elsewhere; they are for a record that was read from a packet.
    public DeviceOrientation uiOrientation { get; set; }

    public ushort msTimeStamp { get; set; }

    public byte version { get; set; }

    public bool homeButton
    {
        get => buttons[0];
        set => buttons[0] = value;
    }

    public bool GetActionButton(int indexActionButton) => buttons[indexActionButton + 1];

    public void SetActionButton(int indexActionButton, bool isPressed) => buttons[indexActionButton + 1] = isPressed;

    public void SetActionButtonTouchOffset(int indexActionButton, Vector2 touchOffset) =>
        buttonTouchOffsets[indexActionButton + 1] = touchOffset;
}
