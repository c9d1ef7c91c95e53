/*
 * Builds the keys from a template and keeps their labels, places and colours in step with page and
 * orientation. A key is known by its index: the list, both layouts and the remap tables share one
 * order, so a change to one must be made in all. Start calls BuildKeys once; afterwards ShowPage
 * picks a table and RemapKeys passes it to Relabel, while UpdateOrientation moves the same keys.
 * Until the keys exist the loops have nothing to do, so OnEnable can run first.
 */
using Kesp.Engine;
using Kesp.Extensions;

namespace Kesp.Halvo;

// The keys are made once; a page or an orientation only relabels, moves and resizes them.
public sealed partial class TSKeyboard
{
    private readonly List<TSKeyButton> keys = [];
    /// <summary>
    /// Held by reference, because its label changes with case and page and ChangeCase must still
    /// find it.
    /// </summary>
    private TSKeyButton? tskeyShift;

    /// <summary>Kept, since a console may send its colours before the keys are built.</summary>
    private (Color Special, Color Controls, Color Characters)? consoleColors;

    public required Template keyTemplate { get; init; }

    public required UiRect canvasBacking { get; init; }

    public required Image keyboardBack { get; init; }

    /// <summary>In the order of the layouts; empty until the keyboard has started.</summary>
    public IReadOnlyList<TSKeyButton> listTSKeys => keys;

    public KeyMode keyMode { get; private set; }

    /// <summary>The orientation for which the keys were last placed.</summary>
    public DeviceOrientation orientCrnt { get; private set; } = DeviceOrientation.LandscapeLeft;

    /// <summary>Colours the key, and its label black or white to stand out from it.</summary>
    public static void SetKeyandLabelColor(TSKeyButton key, Color keyColor) =>
        key.SetColors(keyColor, keyColor.Brightness() > 0.5f ? Color.Black : Color.White);

    /// <summary>
    /// Searches the labels shown now, so "q" is not found while capitals show; null when nothing
    /// matches.
    /// </summary>
    public TSKeyButton? FindKey(string label) => keys.Find(key => key.label == label);

    public void OnColorChangeEventRecieved(Color backColor, Color specialColor, Color controlsColor, Color characterKeys)
    {
        keyboardBack.Color = backColor;
        consoleColors = (specialColor, controlsColor, characterKeys);
        ColorKeys();
    }

    /// <summary>Shows the letter page of a layout.</summary>
    public void RestoreKeys(KBInfo[] remap) => RemapKeys([.. remap.Select(info => info.label)]);

    public void RemapKeys(string[] remap)
    {
        foreach (var (key, label) in keys.Zip(remap))
        {
            Relabel(key, label);
        }

        // The tables hold unshifted letters, so shift is cleared to match; a caller that wants
        // capitals calls ChangeCaseToUpper afterwards, as ShowLetters does.
        isShiftOn = isShiftLocked = false;
    }

    public void OnUiOrientationChanged(DeviceOrientation orientPrev, DeviceOrientation orientNew)
    {
        // The accent pages use one table for both orientations and need no new labels.
        if (keyMode is KeyMode.alpha or KeyMode.numeric or KeyMode.extra)
        {
            ShowPage(keyMode, orientNew);
        }

        // Relabelling drops shift, which would leave a query for capitals with no letter to type.
        if (keyMode == KeyMode.alpha && IsUppercaseOnly)
        {
            ChangeCaseToUpper();
        }
    }

    public void UpdateOrientation()
    {
        // Update compares this with the host's orientation to see whether the keys must be placed
        // again.
        orientCrnt = Host.uiOrientCrnt;
        var layout = LayoutFor(orientCrnt);
        for (int i = 0; i < keys.Count; i++)
        {
            keys[i].Place(layout[i].offset, new Vector2(layout[i].width, layout[i].height));
        }

        UpdateTextboxOrientation(orientCrnt);
        canvasBacking.SizeDelta = TouchArea.SizeIn(orientCrnt);
    }

    public void UpdateTextboxOrientation(DeviceOrientation orientGoal)
    {
        if (orientGoal.IsUpright())
        {
            (canvasTextPanel.LocalPosition, canvasTextPanel.SizeDelta) =
                orientGoal.IsLandscape() ? LandscapeTextBox : PortraitTextBox;
        }
    }

    private void BuildKeys()
    {
        foreach (var info in LayoutFor(Host.uiOrientCrnt))
        {
            var copy = keyTemplate.Instantiate(SceneObject);
            copy.Name = "kb " + info.label;
            var key = copy.Get<TSKeyButton>()!;
            (key.keyboard, key.label) = (this, info.label);
            // A letter's 26 points become 52 here, and the scale of 0.5 brings them back to 26.
            key.uiText.FontSize = MathF.Floor(info.fontSize / KBInfo.scale);
            key.uiText.UiRect.Scale = new Vector2(KBInfo.scale);
            key.onKeyPress += OnKeyPress;
            key.onKeyRelease += OnKeyRelease;
            key.onKeyGainTouch += OnKeyGainTouch;
            key.onKeyLoseTouch += OnKeyLoseTouch;
            keys.Add(key);
            copy.SetActive(true);
        }

        // Found now, while the labels are still those of the letter layout, which has _Shift once.
        tskeyShift = FindKey(_Shift);
        ColorKeys();
        UpdateOrientation();
    }

    private void ColorKeys()
    {
        // The landscape layout serves both orientations, since the colour types agree at each
        // index. A layout's own colour is used until the console has sent some.
        foreach (var (key, info) in keys.Zip(kbInfosLandscape))
        {
            SetKeyandLabelColor(key, info.keyColorType switch
            {
                KeyColorType.controls => consoleColors?.Special,
                KeyColorType.okCancel => consoleColors?.Controls,
                _ => consoleColors?.Characters,
            } ?? info.color);
        }
    }

    private void ShowPage(KeyMode page) => ShowPage(page, Host.uiOrientCrnt);

    private void ShowPage(KeyMode page, DeviceOrientation orientation)
    {
        keyMode = page;
        if (page == KeyMode.alpha)
        {
            RestoreKeys(LayoutFor(orientation));
            return;
        }

        RemapKeys(page switch
        {
            KeyMode.numeric => orientation.IsLandscape() ? remapLandscapeNumeric : remapPortraitNumeric,
            KeyMode.extra => orientation.IsLandscape() ? remapLandscapeExtras : remapPortraitExtras,
            KeyMode.intl1 => remapLandscapeInternational1,
            KeyMode.intl2 => remapLandscapeInternational2,
            _ => remapLandscapeInternational3,
        });
    }

    private void Relabel(TSKeyButton key, string label)
    {
        key.label = label;
        // Whether a key works depends on its label: under a digits-only filter the key showing q
        // is disabled, and enabled once it shows 1.
        key.isDisabled = !IsKeyAllowed(key);
    }
}
