using System.Globalization;
using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>A list item whose backing is the track of a knob. It follows only a finger that pressed it, wherever that goes.</summary>
public sealed class TSListItemSlider : TSListItem
{
    private const float SecondsBetweenReports = 0.1f;
    private const float HeldKnobScale = 1.2f;

    private (int Number, bool IsRange)? shown;
    private float timeLastSent;
    private bool isHeld;

    public TSListItemSlider() => doesPressCaptureDrag = true;

    /// <summary>On the press, on the release, and ten times a second at most while the knob is dragged.</summary>
    public event Action<TSListItemSlider>? OnSliderChanged;

    public event Action<TSListItemSlider>? OnSliderRelease;

    /// <summary>The knob.</summary>
    public required Image sliderImage { get; init; }

    /// <summary>Covers the track from its left end to the knob.</summary>
    public Image? fillImage { get; init; }

    public required Label textPercent { get; init; }

    public required Label textMin { get; init; }

    public required Label textMax { get; init; }

    /// <summary>The fraction of the track over which the knob travels.</summary>
    public float barUsePercent { get; init; } = 0.925f;

    /// <summary>0 to 1. Setting it changes the label but does not move the knob.</summary>
    public float sliderValue
    {
        get;
        set
        {
            field = value;
            ShowValue();
        }
    } = 0.5f;

    public float sliderMin { get; private set; }

    public float sliderMax { get; private set; }

    public float widthSlide { get; private set; } = 320;

    public float halfWidthSlide => widthSlide / 2;

    public bool usingRange { get; private set; }

    /// <summary>In a range the value shows as a whole number from min to max, otherwise as a percentage.</summary>
    public void SetUsingRange(bool use, int min, int max)
    {
        (usingRange, sliderMin, sliderMax) = (use, min, max);
        SetUsingLabels(min.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture));
        textMin.Enabled = textMax.Enabled = use;
        ShowValue();
    }

    public void SetUsingLabels(string minLabel, string maxLabel)
    {
        (textMin.Text, textMax.Text) = (minLabel, maxLabel);
        textMin.Enabled = textMax.Enabled = true;
    }

    /// <summary>Sets the value and moves the knob, without raising an event.</summary>
    public void UpdateSliderXByValue(float sliderValNormalized)
    {
        sliderValue = sliderValNormalized;
        float x = sliderValue * widthSlide - halfWidthSlide;
        sliderImage.UiRect.AnchoredPosition = sliderImage.UiRect.AnchoredPosition with { X = x };
        fillImage?.UiRect.SizeDelta = fillImage.UiRect.SizeDelta with { X = backImage.UiRect.Size.X / 2 + x };
    }

    public void UpdateSliderXByValueInRange(float sliderVal) =>
        UpdateSliderXByValue((sliderVal - sliderMin) / (sliderMax - sliderMin));

    public void CalcSliderWidth() => widthSlide = backImage.UiRect.Size.X * barUsePercent;

    public override void OnTouchPress(float x, float y)
    {
        isHeld = true;
        base.OnTouchPress(x, y);
        MoveKnobTo(x);
        OnSliderChanged?.Invoke(this);
    }

    // A vertical swipe that starts on the slider turns the list's pages, and the knob goes on following the finger across.
    public override void OnTouchDrag(float xNew, float yNew, float xOld, float yOld)
    {
        base.OnTouchDrag(xNew, yNew, xOld, yOld);
        if (!isHeld)
        {
            return;
        }

        MoveKnobTo(xNew);
        if (Scene.Time.Now - timeLastSent >= SecondsBetweenReports)
        {
            timeLastSent = Scene.Time.Now;
            OnSliderChanged?.Invoke(this);
        }
    }

    // The click has reported the id already.
    public override void OnTouchRelease(float x, float y)
    {
        bool wasHeld = isHeld;
        isHeld = false;
        base.OnTouchRelease(x, y);
        if (wasHeld)
        {
            MoveKnobTo(x);
            OnSliderChanged?.Invoke(this);
            OnSliderRelease?.Invoke(this);
        }
    }

    // Its page has gone, and with it whoever would act on the release.
    protected override void OnDisable()
    {
        isHeld = false;
        base.OnDisable();
    }

    protected override void ShowBacking() => sliderImage.UiRect.Scale = new Vector2(isHeld ? HeldKnobScale : 1);

    // The labels have their places in the template; it is the track whose width changes.
    protected override void FitLabel()
    {
        CalcSliderWidth();
        UpdateSliderXByValue(sliderValue);
    }

    // A slider spans the panel, so its middle is the middle of the area.
    private void MoveKnobTo(float touchX) => UpdateSliderXByValue(Math.Clamp(touchX / widthSlide + 0.5f, 0, 1));

    private void ShowValue()
    {
        int number = (int)MathF.Floor(usingRange ? sliderMin + (sliderMax - sliderMin) * sliderValue : sliderValue * 100);
        if (shown != (number, usingRange))
        {
            shown = (number, usingRange);
            textPercent.Text = string.Create(CultureInfo.InvariantCulture, $"{number}{(usingRange ? "" : "%")}");
        }
    }
}
