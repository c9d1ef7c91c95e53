using Kesp.Engine;
using Kesp.Extensions;

namespace Kesp.Halvo;

/// <summary>
/// Maps the six soft buttons on the screen to the console's four logical ("hardware") buttons, by orientation and by the number
/// that the game uses, and lights them. Soft buttons 4 and 5 double logical 0 and 1. Each logical button in use shows exactly one
/// soft button. One for each scene: <c>Scene.Shared&lt;ActionButtonOrienter&gt;()</c>.
/// </summary>
public sealed class ActionButtonOrienter
{
    public const int NUM_SOFTWARE_BUTTONS = 6, NUM_HARDWARE_BUTTONS = 4;

    private const int NoDouble = -1;

    private static readonly ButtonData[] buttonDatasOriginal =
        [new(0, 0), new(1, 1), new(2, 2), new(3, 3), new(4, 4), new(5, 5)];

    private static readonly ButtonData[] buttonDatasLandscapeRight =
        [new(0, 0), new(1, 1), new(3, 3), new(2, 2), new(5, 4), new(4, 5)];

    /// <summary>Degrees, by <see cref="DeviceOrientation"/>.</summary>
    private static readonly float[] labelRotationsOfOrientation = [0, 90, -90, 0, 180, 0, 0];

    /// <summary>By the number of buttons used, then by mapped index.</summary>
    private static readonly bool[,] buttonOnbyNumAvailable =
    {
        { false, false, false, false, false, false },
        { true, false, false, false, false, false },
        { false, false, false, false, true, true },
        { false, false, true, false, true, true },
        { false, false, true, true, true, true },
    };

    private readonly Scene scene = Scene.Current!;
    private readonly ColorSeeSaw[] colorMakers = [new(), new(), new(), new(), new(), new()];
    private readonly bool[] hiddenByLayout = new bool[NUM_SOFTWARE_BUTTONS];
    private HalvoButton[] actionButtons = [];
    private HalvoButton.Button[] buttonControllers = [];
    private int numButtonsUsed;
    private bool isShowingAll;

    /// <summary>By soft index.</summary>
    public IReadOnlyList<ButtonData> buttonDatasCrnt { get; private set; } = buttonDatasOriginal;

    private ISurfaceHost acs => field ??= scene.Require<ISurfaceHost>();

    public static int HardwareButtonIndexOfSoftwareButtonIndex(int iSoftButton) => iSoftButton % NUM_HARDWARE_BUTTONS;

    public void Init(IEnumerable<HalvoButton> actionButtonsAvailable, int numToUse)
    {
        actionButtons = [.. actionButtonsAvailable];
        buttonControllers = [.. actionButtons.Select(soft => soft.button)];
        acs.OnUiOrientationChanged += OnOrientationChanged;
        MapButtons(DeviceOrientation.LandscapeLeft);
        UpdateNumButtonsUsed(numToUse);
    }

    /// <summary>The logical button that a soft button presses in the present orientation.</summary>
    public int LogicalButtonOf(int iSoftButton) => HardwareButtonIndexOfSoftwareButtonIndex(buttonDatasCrnt[iSoftButton].indexMapped);

    /// <summary>
    /// The record that stands for a logical button in this frame, once the soft buttons were polled: that of its own soft button,
    /// or its double's when only the double is pressed.
    /// </summary>
    public HalvoButton.Button GetLogicalButton(int indexButtonLogical)
    {
        int soft = buttonDatasCrnt[indexButtonLogical].reverseLookup, other = DoubleOf(soft);
        var own = actionButtons[soft].button;
        return !own.isPressed && other != NoDouble && actionButtons[other].button.isPressed ? actionButtons[other].button : own;
    }

    /// <summary>Shows that many buttons in their default colours; a number outside 0 to 4 changes nothing.</summary>
    public void UpdateNumButtonsUsed(int numUsed)
    {
        if (numUsed is < 0 or > NUM_HARDWARE_BUTTONS)
        {
            return;
        }

        numButtonsUsed = numUsed;
        var defaults = RemoteEvent.ColorButtonIndexOfActionButtonIndexByNumUsed[numUsed];
        for (int i = 0; i < colorMakers.Length; i++)
        {
            colorMakers[i].SetSolidColor(RemoteEvent.colorOfButtonColor(defaults[HardwareButtonIndexOfSoftwareButtonIndex(i)]));
        }

        ShowHideByNumberAndOrientation();
    }

    public void SetButtonSolidColor(int indexButtonLogical, Color color) => colorMakers[indexButtonLogical].SetSolidColor(color);

    public void SetButtonMorphTo(int indexButtonLogical, Color color, float seconds, ColorSeeSaw.TransitionKind transkind) =>
        colorMakers[indexButtonLogical].MorphTo(scene.Time.Now, seconds, color, transkind);

    public void SetButtonPingPong(
        int indexButtonLogical, Color color1, Color color2, float c1, float c1toc2, float c2, float c2toc1,
        ColorSeeSaw.TransitionKind transkind) =>
        colorMakers[indexButtonLogical].MorphPingPong(scene.Time.Now, c1, c1toc2, c2, c2toc1, color1, color2, transkind);

    /// <summary>Each frame: runs the colour effects and lights the buttons.</summary>
    public void Update(float timeNow)
    {
        for (int i = 0; i < NUM_HARDWARE_BUTTONS; i++)
        {
            colorMakers[i].Update(timeNow);
        }

        bool isTurning = acs.uiOrientCrnt.IsUpright() && acs.isTouchpadRotating;
        for (int i = 0; i < actionButtons.Length; i++)
        {
            var color = colorMakers[LogicalButtonOf(i)].color;
            if (isTurning && i < NUM_HARDWARE_BUTTONS)
            {
                var before = colorMakers[ButtonDatasOf(acs.uiOrientOld)[i].indexMapped].color;
                color = Color.Lerp(before, color, acs.interpTouchPadRotation);
            }

            actionButtons[i].ReceiveColor(color);
            actionButtons[i].textLabel?.Color = color.Brightness() > 0.5f ? Color.Black : Color.White;
        }
    }

    public void ToggleButtonLabels()
    {
        foreach (var soft in actionButtons)
        {
            soft.textLabel?.Enabled = !soft.textLabel.Enabled;
        }
    }

    public void OnOrientationChanged(DeviceOrientation orientPrev, DeviceOrientation orientGoal)
    {
        if (acs.uiOrientCrnt.IsUpright())
        {
            MapButtons(orientGoal);
            ShowHideByNumberAndOrientation();
        }
    }

    /// <summary>
    /// Takes, by soft index, the buttons that the layout would hide. One that the game uses gives way to its double; it stays when
    /// nothing can stand in for it.
    /// </summary>
    internal void ApplyLayout(ReadOnlySpan<bool> hidden, bool showAll)
    {
        hidden.CopyTo(hiddenByLayout);
        isShowingAll = showAll;
        ShowHideByNumberAndOrientation();
    }

    private static ButtonData[] ButtonDatasOf(DeviceOrientation orientation) =>
        orientation == DeviceOrientation.LandscapeRight ? buttonDatasLandscapeRight : buttonDatasOriginal;

    private void MapButtons(DeviceOrientation orientation)
    {
        buttonDatasCrnt = ButtonDatasOf(orientation);
        for (int i = 0; i < actionButtons.Length; i++)
        {
            var soft = actionButtons[i];
            soft.controlName = buttonDatasCrnt[i].controlName;
            soft.button = buttonControllers[buttonDatasCrnt[i].indexMapped];
            soft.buttonInputString = VirtualControls.Actions[LogicalButtonOf(i)];
            soft.textLabel?.Text = $"{LogicalButtonOf(i)}";
            soft.textLabel?.UiRect.Rotation = labelRotationsOfOrientation[(int)orientation];
        }
    }

    /// <summary>The other soft button that presses the same logical one.</summary>
    private int DoubleOf(int soft)
    {
        for (int other = 0; other < NUM_SOFTWARE_BUTTONS; other++)
        {
            if (other != soft && LogicalButtonOf(other) == LogicalButtonOf(soft))
            {
                return other;
            }
        }

        return NoDouble;
    }

    private void ShowHideByNumberAndOrientation()
    {
        for (int i = 0; i < actionButtons.Length; i++)
        {
            actionButtons[i].SceneObject.SetActive(isShowingAll || IsShown(i));
        }
    }

    private bool IsShown(int soft)
    {
        int other = DoubleOf(soft);
        return other == NoDouble || hiddenByLayout[soft] == hiddenByLayout[other]
            ? IsUsed(soft)
            : !hiddenByLayout[soft] && (IsUsed(soft) || IsUsed(other));
    }

    private bool IsUsed(int soft) => buttonOnbyNumAvailable[numButtonsUsed, buttonDatasCrnt[soft].indexMapped];

    /// <summary>One row of a mapping table.</summary>
    /// <param name="indexMapped">The place that the soft button of this row takes.</param>
    /// <param name="reverseLookup">The soft button that takes the place of this row.</param>
    public readonly record struct ButtonData(int indexMapped, int reverseLookup)
    {
        public string controlName => $"B{indexMapped}";
    }
}
