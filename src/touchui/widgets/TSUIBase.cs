using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>
/// A widget of the touch-screen area. While it is enabled it is registered with the nearest widget above it, and of two that
/// overlap the one registered later is touched. Touch points are in the space of the layer: centred on the area, y up.
/// </summary>
public class TSUIBase : Component
{
    private readonly List<TSUIBase> subItems = [];
    private TSUIBase? tsuiParent;

    /// <summary>The widgets registered with this one, oldest first.</summary>
    public IReadOnlyList<TSUIBase> listSubItems => subItems;

    /// <summary>Once pressed, the widget keeps the finger wherever it goes.</summary>
    public bool doesPressCaptureDrag { get; set; }

    /// <summary>The widget is dragged in every frame of a touch, even by a resting finger.</summary>
    public bool doContinuousTouchUpdate { get; set; }

    /// <summary>A disabled widget shows but is never hit.</summary>
    public bool isDisabled
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                OnDisabledChanged();
            }
        }
    }

    public UiRect rtBase => UiRect;

    /// <summary>The pivot in the space of the widget above, whatever plain objects lie between the two.</summary>
    public Vector2 PositionInParentWidget
    {
        get
        {
            var position = UiRect.LocalPosition;
            var end = tsuiParent?.SceneObject ?? SceneObject.Parent;
            for (var between = SceneObject.Parent; between != end && between is not null; between = between.Parent)
            {
                position += between.UiRect.LocalPosition;
            }

            return position;
        }
    }

    // Not taken at wake: a dialog is given its items before it is first shown.
    protected ITouchUiHost Host => field ??= Scene.Require<ITouchUiHost>();

    /// <summary>The sum of the characters' advances; in rich text, tags count for nothing.</summary>
    public static float GetPixelWidthOfFontText(Font font, float fontSize, string textToMeasure, bool isRichText)
    {
        var rest = textToMeasure.AsSpan();
        float width = 0;
        while (isRichText && rest.IndexOf('<') is >= 0 and var open && rest[open..].IndexOf('>') is >= 0 and var length)
        {
            width += font.Measure(rest[..open], fontSize);
            rest = rest[(open + length + 1)..];
        }

        return width + font.Measure(rest, fontSize);
    }

    public static float GetPixelWidthOfUIText(Label uitext, string textToMeasure) =>
        GetPixelWidthOfFontText(uitext.Font, uitext.FontSize, textToMeasure, uitext.IsRichText) * uitext.UiRect.Scale.X;

    public TSUIBase? GetTsuiParent() => tsuiParent ??= SceneObject.Parent?.GetInParents<TSUIBase>();

    public virtual void AddChild(TSUIBase child) => subItems.Add(child);

    public virtual void RemoveChild(TSUIBase child) => subItems.Remove(child);

    /// <summary>Where the widget can be hit, in the space of the widget above.</summary>
    public virtual Rect GetRect()
    {
        if (isDisabled)
        {
            return default;
        }

        var (rect, scale) = (UiRect.Rect, UiRect.WorldScale);
        return new Rect(PositionInParentWidget + rect.Min * scale, rect.Size * scale);
    }

    public virtual void OnTouchPress(float x, float y)
    {
    }

    public virtual void OnTouchRelease(float x, float y)
    {
    }

    public virtual void OnTouchDrag(float xNew, float yNew, float xOld, float yOld)
    {
    }

    public virtual void OnGainTouch(float x, float y)
    {
    }

    public virtual void OnLoseTouch(float x, float y)
    {
    }

    /// <summary>The finger lifts on the widget that it pressed; comes before <see cref="OnTouchRelease"/>.</summary>
    public virtual void OnTouchClick(float releaseX, float releaseY, float pressX, float pressY)
    {
    }

    /// <summary>Gives the dialog that this widget is part of a layer of its own, when the widget above is a stack.</summary>
    protected void PushUILayer(SceneObject dialogRoot) => (GetTsuiParent() as TSUIStack)?.PushLayer(dialogRoot);

    protected void PopUILayer(SceneObject dialogRoot) => (GetTsuiParent() as TSUIStack)?.PopLayer(dialogRoot);

    protected virtual void OnDisabledChanged()
    {
    }

    protected override void OnEnable() => GetTsuiParent()?.AddChild(this);

    protected override void OnDisable() => tsuiParent?.RemoveChild(this);
}
