using System.Reflection;
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>A button that tells the components of a target object when it is pressed and when it is clicked.</summary>
public class TSButton : TSUIBase
{
    private ButtonState state;
    private CondLog clog = null!;

    public ButtonState buttonState => state;

    public SceneObject? target { get; set; }

    /// <summary>The method without arguments that a press calls on every component of the target that has it.</summary>
    public string notifyPress { get; set; } = "";

    /// <summary>As <see cref="notifyPress"/>, for a release over the pressed button.</summary>
    public string notifyRelease { get; set; } = "";

    public override void OnTouchPress(float x, float y)
    {
        state.downVolatile = true;
        clog.Log("Pressed '{0}' at {1},{2}", Name, x, y);
        Notify(notifyPress);
    }

    public override void OnTouchRelease(float x, float y)
    {
        state.downVolatile = false;
        clog.Log("Released '{0}' at {1},{2}", Name, x, y);
    }

    public override void OnTouchClick(float releaseX, float releaseY, float pressX, float pressY)
    {
        clog.Log("clicked '{0}' at {1},{2}", Name, releaseX, releaseY);
        Notify(notifyRelease);
    }

    public override void OnTouchDrag(float xNew, float yNew, float xOld, float yOld) =>
        clog.Log("Dragged '{0}' to {1},{2}", Name, xNew, yNew);

    public override void OnGainTouch(float x, float y)
    {
        state.downVolatile = true;
        clog.Log("Gained touch '{0}' at {1},{2}", Name, x, y);
    }

    public override void OnLoseTouch(float x, float y)
    {
        state.downVolatile = false;
        clog.Log("Lost touch '{0}' at {1},{2}", Name, x, y);
    }

    protected override void Wake() => clog = new CondLog("Default", this);

    protected override void OnEnable()
    {
        base.OnEnable();
        state.Reset();
    }

    protected override void Update() => state.UpdateFrameState();

    private void Notify(string methodName)
    {
        if (target is null || methodName.Length == 0)
        {
            return;
        }

        const BindingFlags AnyInstanceMethod = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var component in target.Components.ToArray())
        {
            component.GetType().GetMethod(methodName, AnyInstanceMethod, Type.EmptyTypes)
                ?.Invoke(component, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
    }
}
