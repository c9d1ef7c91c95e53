using System.Globalization;
using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>
/// The user's layout of the buttons, its editing and its storage. A location is a button's anchors as they are in landscape.
/// Which action buttons show is up to the <see cref="ActionButtonOrienter"/>, which is told the ones that the layout would hide.
/// </summary>
public sealed class ButtonLocation : SurfaceComponent
{
    private const string VersionKey = "ButtonSettingsFactoryVersion", GhostedSuffix = "Ghosted";
    private const int HomeIndex = 0;

    // Fractions of the screen.
    private const float HomeWidth = 0.05f, Tolerance = 0.01f, PortraitShift = -0.55f;

    private static readonly string[] AnchorSuffixes = ["x", "y", "z", "w"];
    private static readonly int[] ShiftedInPortrait = [2, 3], HiddenInPortrait = [5, 6];

    private Vector4[] savedLocations = [];
    private bool[] ghosted = [];
    private int factoryVersionSaved;
    private bool isPortrait;

    /// <summary>Raising it discards every user's layout once.</summary>
    public int factoryVersion { get; init; } = 1;

    /// <summary>By <see cref="HalvoButton.buttonNum"/>: the home button, 0.05 wide, then the six action buttons.</summary>
    public required IReadOnlyList<HalvoButton> buttons { get; init; }

    /// <summary>By default where the scene put the buttons.</summary>
    public IReadOnlyList<Vector4> factoryLocations { get => field ??= [.. buttons.Select(button => button.anchors)]; init; }

    /// <summary>The action button that was touched last.</summary>
    public int lastButtonSelected { get; set; }

    public bool onEditMenu { get; private set; }

    /// <summary>Reads the stored layout, without applying it.</summary>
    public void LoadButtonLocations()
    {
        for (int i = 0; i < savedLocations.Length; i++)
        {
            for (int anchor = 0; anchor < AnchorSuffixes.Length; anchor++)
            {
                savedLocations[i][anchor] = Scene.Preferences.GetFloat(Key(i, AnchorSuffixes[anchor]), float.NaN);
            }

            ghosted[i] = i != HomeIndex && Scene.Preferences.GetInt(Key(i, GhostedSuffix)) == 1;
        }

        factoryVersionSaved = Scene.Preferences.GetInt(VersionKey);
    }

    /// <summary>Writes the saved layout to the store.</summary>
    public void SaveButtonLocations()
    {
        for (int i = 0; i < savedLocations.Length; i++)
        {
            for (int anchor = 0; anchor < AnchorSuffixes.Length; anchor++)
            {
                Scene.Preferences.SetFloat(Key(i, AnchorSuffixes[anchor]), savedLocations[i][anchor]);
            }

            Scene.Preferences.SetInt(Key(i, GhostedSuffix), ghosted[i] ? 1 : 0);
        }

        Scene.Preferences.SetInt(VersionKey, factoryVersion);
        Scene.Preferences.Save();
    }

    /// <summary>Saves the buttons where they are now.</summary>
    public void SaveLocations()
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            savedLocations[i] = buttons[i].anchors - Shift(i, isPortrait);
        }

        SaveButtonLocations();
    }

    /// <summary>Puts the buttons back where they were saved.</summary>
    public void LoadLocations() => Place(savedLocations);

    /// <summary>Stores nothing until <see cref="SaveLocations"/>.</summary>
    public void FactoryReset()
    {
        Place(factoryLocations);
        Array.Clear(ghosted);
        ShowButtons();
    }

    public void EditLocations(bool enter)
    {
        foreach (var button in buttons)
        {
            button.inEditMode = enter;
        }
    }

    /// <summary>Hides an action button, or brings it back.</summary>
    public void GhostButton(int button)
    {
        if (button != HomeIndex)
        {
            ghosted[button] = !ghosted[button];
            ShowButtons();
        }
    }

    /// <summary>For the editor: shows every button, the hidden ones faint.</summary>
    public void EnableAll()
    {
        onEditMenu = true;
        ShowButtons();
    }

    /// <summary>After the editor: shows the buttons in use again.</summary>
    public void DisableGhosted()
    {
        onEditMenu = false;
        ShowButtons();
    }

    public void OnOrientationChanged(DeviceOrientation orientPrev, DeviceOrientation orientGoal)
    {
        isPortrait = orientGoal.IsPortrait();
        foreach (int i in ShiftedInPortrait)
        {
            buttons[i].MoveTo(savedLocations[i] + Shift(i, isPortrait));
        }

        ShowButtons();
    }

    protected override void Wake()
    {
        savedLocations = [.. factoryLocations];
        ghosted = new bool[buttons.Count];
        foreach (var button in buttons.Skip(HomeIndex + 1))
        {
            button.onSelected += buttonNum => lastButtonSelected = buttonNum;
        }
    }

    protected override void Start()
    {
        LoadButtonLocations();
        if (IsSavedLayoutUsable())
        {
            LoadLocations();
        }
        else
        {
            FactoryReset();
            SaveLocations();
        }

        OnOrientationChanged(DeviceOrientation.Unknown, acs.uiOrientCrnt);
        acs.OnUiOrientationChanged += OnOrientationChanged;
    }

    protected override void OnDestroy() => acs.OnUiOrientationChanged -= OnOrientationChanged;

    private static string Key(int index, string suffix) => index.ToString(CultureInfo.InvariantCulture) + suffix;

    private static Vector4 Shift(int index, bool inPortrait) =>
        inPortrait && ShiftedInPortrait.Contains(index) ? new Vector4(PortraitShift, 0, PortraitShift, 0) : Vector4.Zero;

    /// <summary>It has a size and lies on the screen in landscape or in portrait. An unreadable anchor is NaN, and fails.</summary>
    private static bool IsInRange(Vector4 location, int index) =>
        location.X >= -Tolerance && location.Z + Shift(index, inPortrait: true).Z <= 1 + Tolerance
        && location.Y >= -Tolerance && location.W <= 1 + Tolerance
        && location.Z - location.X > Tolerance && location.W - location.Y > Tolerance;

    private bool IsSavedLayoutUsable() =>
        factoryVersionSaved == factoryVersion
        && Math.Abs(savedLocations[HomeIndex].X + HomeWidth - savedLocations[HomeIndex].Z) <= Tolerance
        && savedLocations.Index().All(entry => IsInRange(entry.Item, entry.Index));

    private void Place(IReadOnlyList<Vector4> locations)
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            buttons[i].MoveTo(locations[i] + Shift(i, isPortrait));
        }
    }

    private void ShowButtons()
    {
        Span<bool> hidden = stackalloc bool[buttons.Count];
        for (int i = 0; i < buttons.Count; i++)
        {
            hidden[i] = ghosted[i] || (isPortrait && HiddenInPortrait.Contains(i));
            if (onEditMenu && ghosted[i])
            {
                buttons[i].GhostButton();
            }
            else if (buttons[i].isGhosted)
            {
                buttons[i].RestoreButton();
            }
        }

        Scene.Shared<ActionButtonOrienter>().ApplyLayout(hidden[(HomeIndex + 1)..], showAll: onEditMenu);
    }
}
