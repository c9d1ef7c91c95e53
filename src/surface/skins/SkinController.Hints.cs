using Kesp.Engine;

namespace Kesp.Halvo;

// A game's icons on the buttons and the disc.
public sealed partial class SkinController
{
    public const int hintIdMenuMode = 0, hintIdPlayMode = 1;

    private const int NoHint = -1;

    private (string CollectionName, int Id)? hintWhenLoaded;

    private HintIcons? hintShown;

    /// <summary>The hint that the game asked for last; -1 for none.</summary>
    public int hintIdCrnt { get; private set; } = NoHint;

    /// <summary>
    /// The console's hint for the running application, which shows only on the collection of that name: the game's own skin.
    /// While a download's skins are still being read, it is kept for them too.
    /// </summary>
    public void SetGameHint(string collectionName, int id)
    {
        if (dueWhenLoaded is not null)
        {
            hintWhenLoaded = (collectionName, id);
        }

        if (mySkinCollection?.collectionName == collectionName)
        {
            SetHint(mySkinCollection, id);
        }
    }

    /// <summary>An id that the collection does not have takes the icons away.</summary>
    public void SetHint(SkinCollection? sc, int id)
    {
        var hint = sc?.GetHintIconsById(id);
        hintIdCrnt = hint is null ? NoHint : id;
        ShowHint(hint);
    }

    public void ClearHint() => ShowHint(null);

    /// <summary>Shows the hint that was asked for while the skins were read, if the game's own skin now shows.</summary>
    private void ShowHintAskedWhileLoading()
    {
        if (hintWhenLoaded is var (collectionName, id) && mySkinCollection?.collectionName == collectionName)
        {
            SetHint(mySkinCollection, id);
        }

        hintWhenLoaded = null;
    }

    /// <summary>Once its pictures are in, decoded away from the frame; the icons shown before stay until then.</summary>
    private void ShowHint(HintIcons? hint) => ShowOrBringIn(hint, () => Show(hint));

    private void Show(HintIcons? hint)
    {
        var orienter = Scene.Shared<ActionButtonOrienter>();
        foreach (var button in halvoButtons)
        {
            ShowIcon(button.imageButtonIcon, hint?.spritesButtons[orienter.LogicalButtonOf(button.buttonNum - 1)]);
        }

        ShowIcon(halvoDisc.imageDiscIcon, hint?.spriteDiscIcon);
        halvoDisc.imageDiscIcon?.Color = hint is { tintDisc: true } ? acs.playerColor : Color.White;
        halvoDisc.discRotate?.SetRotationLock(hint is { lockDisc: true }, 0);
        hintShown = hint;
        KeepOnlyShownPixels();
    }

    private void ShowIcon(Image? icon, Sprite? picture)
    {
        icon?.Sprite = picture;
        icon?.Enabled = picture is not null;
        icon?.UiRect.Rotation = -acs.UIDegreesRotationOfUIOrientation(acs.uiOrientCrnt);
    }
}
