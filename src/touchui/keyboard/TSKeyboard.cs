using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>The on-screen keyboard: it asks the player for one string and answers through a callback.</summary>
public sealed partial class TSKeyboard : TSDialog
{
    private AudioFx? afxStroke, afxRelease, afxError;
    private KeyboardResultCallback? keyboardResultCallback;
    private bool reportEveryEdit;

    public delegate void KeyboardResultCallback(string userString, KeyboardResultStatus resultStatus);

    public required AudioClip keystrokeSfx { get; init; }

    public required AudioClip keyreleaseSfx { get; init; }

    public required AudioClip errorSfx { get; init; }

    /// <summary>The text is a secret: the box shows stars and a touched key shows nothing.</summary>
    public bool isMasked { get; private set; }

    private KeyboardPresence Presence => Scene.Shared<KeyboardPresence>();

    /// <summary>Opens the keyboard. The callback gets one final or cancelled text, after the keyboard has closed.</summary>
    /// <param name="queryDescription">The prompt, shown while the text is empty.</param>
    /// <param name="preFillString">The text to start from, whatever the limit and the filter.</param>
    /// <param name="resultCallback">Takes the results.</param>
    /// <param name="doAutoCaps">Each word starts with a capital.</param>
    /// <param name="maxStringLen">No limit when 0 or less.</param>
    /// <param name="keyFilter">The classes of characters that can be typed; all when 0.</param>
    /// <param name="onlyTheseChars">When not empty, the only characters that can be typed.</param>
    /// <param name="alsoTheseChars">Characters that can be typed besides those of the filter.</param>
    /// <param name="sendEveryEdit">The callback also gets an update after every edit.</param>
    /// <param name="isMasked">For a password.</param>
    /// <param name="maxStringBytes">
    /// The most bytes of UTF-8 that the answer may take, for one that must fit an event; no limit when 0 or less. A prefill is
    /// cut to it.
    /// </param>
    public void QueryUserForString(string? queryDescription, string? preFillString, KeyboardResultCallback? resultCallback,
        bool doAutoCaps = true, int maxStringLen = 0, KeyboardFilter keyFilter = 0, string? onlyTheseChars = "",
        string? alsoTheseChars = "", bool sendEveryEdit = false, bool isMasked = false, int maxStringBytes = 0)
    {
        ClearText();
        ForgetHeldKey();
        textInstruct.Text = queryDescription ?? "";
        (keyboardResultCallback, maxChars, maxBytes) = (resultCallback, maxStringLen, maxStringBytes);
        (reportEveryEdit, this.isMasked) = (sendEveryEdit, isMasked);
        SetFilter(keyFilter, onlyTheseChars ?? "", alsoTheseChars ?? "");
        OpenKeyboardUI();
        if (keyMode != KeyMode.alpha)
        {
            ShowPage(KeyMode.alpha);
        }

        (isAutoCapsOn, keepUppercase) = (doAutoCaps, false);
        FilterKeySetup();
        if (!string.IsNullOrEmpty(preFillString))
        {
            InsertTextAtCursor(FitPrefill(preFillString));
        }
    }

    public void OpenKeyboardUI()
    {
        if (!rootParent.IsActiveSelf)
        {
            Host.ChangeMode(modeName);
        }
    }

    /// <summary>Closes the keyboard without a result.</summary>
    public void CloseKeyboardUI() => rootParent.SetActive(false);

    public void OnReturnPressed() => Finish(KeyboardResultStatus.final);

    public void OnCancelPressed() => Finish(KeyboardResultStatus.cancel);

    public void SendIntermediateResults() => keyboardResultCallback?.Invoke(text, KeyboardResultStatus.update);

    protected override void Wake() => Presence.Instance = this;

    protected override void OnEnable()
    {
        base.OnEnable();
        Presence.Add(this);
        Host.OnUiOrientationChanged += OnUiOrientationChanged;
        OnUiOrientationChanged(DeviceOrientation.Unknown, Host.uiOrientCrnt);
        UpdateOrientation();
    }

    protected override void Start()
    {
        (afxStroke, afxRelease, afxError) = (new(keystrokeSfx), new(keyreleaseSfx), new(errorSfx));
        cursorField.onPress += OnTextPress;
        cursorField.onDrag += OnTextDrag;
        BuildKeys();
        FilterKeySetup();
    }

    protected override void Update()
    {
        BlinkCursor();
        RepeatKey();
        CheckTextScroll();
        if (Host.isTouchpadRotating || orientCrnt != Host.uiOrientCrnt)
        {
            UpdateOrientation();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Presence.Remove(this);
        Host.OnUiOrientationChanged -= OnUiOrientationChanged;
        ForgetHeldKey();
    }

    protected override void OnDestroy()
    {
        afxStroke?.Unload();
        afxRelease?.Unload();
        afxError?.Unload();
    }

    // A change of mode can show the keyboard again after its query has ended: it must not answer twice, nor hold a secret.
    private void Finish(KeyboardResultStatus status)
    {
        var (callback, result) = (keyboardResultCallback, text);
        keyboardResultCallback = null;
        CloseKeyboardUI();
        if (isMasked)
        {
            ClearText();
        }

        callback?.Invoke(result, status);
    }
}
