using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// The list dialog: a caller opens it with a title and a callback, adds items, and is told the id of the one chosen.
/// The list's own object holds the items and moves behind the viewport, a page at a time.
/// </summary>
public partial class TSListScroll : TSDialog, ITSList
{
    /// <summary>The result of the close button, whichever icon it has.</summary>
    public const int idClose = -32768;

    /// <summary>The result of the language button.</summary>
    public const int idLanguage = -32767;

    /// <summary>The id of a text that cannot be chosen.</summary>
    public const int idNone = -1;

    public const string HomeMenuModeName = "Home Menu";

    private Sprite? titleBackground;

    public TSListScroll() => pageScroller.onPageChanged += _ => RememberFirstShownItem();

    public delegate void CallBackListdResult(int itemId);

    public delegate void HandleClick(TSListItem item);

    public event HandleClick? OnItemClicked;

    public required UiRect scrollView { get; init; }

    public required Mask contentMaskImage { get; init; }

    /// <summary>The title.</summary>
    public required Label textQuery { get; init; }

    public required Image headerImage { get; init; }

    public required Image iconQuery { get; init; }

    /// <summary>The icon on the close button.</summary>
    public required Image dismissQuery { get; init; }

    public required Image panelImage { get; init; }

    public required Image tornTop { get; init; }

    public required Image tornBottom { get; init; }

    public required SceneObject closeButton { get; init; }

    public required Sprite defaultBGLandscape { get; init; }

    public required Sprite defaultBGPortrait { get; init; }

    public required Sprite buttonSprite { get; init; }

    public Sprite? buttonSpritePressed { get; init; }

    public required Sprite fieldSprite { get; init; }

    /// <summary>By <see cref="DialogIconType"/>.</summary>
    public IReadOnlyList<Sprite?> dialogTypeIcons { get; init; } = [];

    /// <summary>By <see cref="DialogDismissType"/>.</summary>
    public IReadOnlyList<Sprite?> dialogDismissIcons { get; init; } = [];

    public float panelGutterWidth { get; init; } = 4;

    public CallBackListdResult? callbackListResult { get; private set; }

    /// <summary>The player has closed the last dialog, by a choice or with a button.</summary>
    public bool isAnswered { get; private set; }

    public bool isHomeMenu => modeName == HomeMenuModeName;

    /// <summary>
    /// Opens an empty dialog in place of the last. A title that starts with '@' is not shown: the rest of it names a sprite
    /// for the panel. The colour and the icon type have no effect.
    /// </summary>
    public void QueryUserFromList(string? queryDescription, CallBackListdResult? callbackResult, Color colorBG = default,
        DialogIconType iconType = DialogIconType.none, DialogDismissType dismissType = DialogDismissType.none)
    {
        if (queryDescription is ['@', .. var spriteName])
        {
            titleBackground = spriteName.Length > 0 ? Host.GetSprite(spriteName) : null;
            SetUpPanel("", gutter: 0, isMasked: false);
        }
        else
        {
            titleBackground = null;
            dismissQuery.Sprite = dialogDismissIcons.ElementAtOrDefault((int)dismissType);
            dismissQuery.Enabled = dismissQuery.Sprite is not null;
            closeButton.SetActive(dismissType != DialogDismissType.none);
            iconQuery.Sprite = dialogTypeIcons.ElementAtOrDefault(0);
            iconQuery.Enabled = false;
            SetUpPanel(queryDescription ?? "", panelGutterWidth, isMasked: true);
        }

        (callbackListResult, isAnswered) = (callbackResult, false);
        OpenListUI();
    }

    /// <summary>Opens a dialog with a close button of the given kind.</summary>
    public void QueryUserFromList(string? queryDescription, CallBackListdResult? callbackResult, DialogDismissType dismissType) =>
        QueryUserFromList(queryDescription, callbackResult, default, DialogIconType.none, dismissType);

    public virtual void OpenListUI()
    {
        PurgeListUI();
        InitScrollValues();
        if (isHomeMenu)
        {
            rootParent.SetActive(true);
        }
        else
        {
            Host.ChangeMode(modeName);
        }
    }

    public virtual void CloseListUI() => rootParent.SetActive(false);

    /// <summary>Closes the dialog and destroys its items.</summary>
    public void PurgeListUI()
    {
        CloseListUI();
        items.Clear();
        placedItems.Clear();
        foreach (var child in SceneObject.Children.ToArray())
        {
            child.Destroy();
        }
    }

    public void SetBGColor(Color color) => panelImage.Color = tornTop.Color = tornBottom.Color = color;

    public void OnCloseButtonReleased() => CloseWith(idClose);

    public void OnLanguageButtonReleased() => CloseWith(idLanguage);

    public void HandleItemRelease(TSListItem item, float x, float y)
    {
        isInScrollMode = false;
        if (!item.isHighlighted)
        {
            return;
        }

        CondLog.generic.LogChan("Default", "List clicked item ");
        if (!item.isNonClosing)
        {
            CloseAsAnswered();
        }

        OnItemClicked?.Invoke(item);
        callbackListResult?.Invoke(item.id);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        LayOut();
    }

    private void CloseWith(int id)
    {
        CloseAsAnswered();
        callbackListResult?.Invoke(id);
    }

    private void CloseAsAnswered()
    {
        isAnswered = true;
        CloseListUI();
    }

    private void SetUpPanel(string title, float gutter, bool isMasked)
    {
        textQuery.Text = title;
        headerImage.Enabled = title.Length > 0;

        // Without a title the close button still needs its row, or it would lie on the first item.
        bool hasTopRow = title.Length > 0 || (isMasked && closeButton.IsActiveSelf);
        scrollView.SetOffsets(new Vector2(gutter), -new Vector2(gutter, hasTopRow ? textQuery.UiRect.Size.Y : gutter));
        contentMaskImage.Enabled = isMasked;
        ShowBackground();
    }

    /// <summary>The default background stands in for a game's picture that is not in yet.</summary>
    private void ShowBackground()
    {
        panelImage.Placeholder = Host.uiOrientCrnt.IsLandscape() ? defaultBGLandscape : defaultBGPortrait;
        panelImage.Sprite = titleBackground ?? panelImage.Placeholder;
    }
}
