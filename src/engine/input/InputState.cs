using System.Runtime.InteropServices;

namespace Kesp.Engine;

/// <summary>
/// The fingers, axes and buttons of the current frame. The device reports changes as they come; each finger and control goes
/// down or up at most once in a frame, so a tap shorter than a frame still shows for one.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> touches = [];
    private readonly List<Touch> touchReports = [];
    private readonly Dictionary<string, float> controls = [];
    private readonly List<(string Name, float Value)> controlReports = [];
    private readonly HashSet<int> heldBackFingers = [];
    private readonly HashSet<string> flippedControls = [];
    private readonly HashSet<string> heldBackControls = [];

    /// <summary>Oldest first. A lifted finger is listed once more, as ended or cancelled.</summary>
    public ReadOnlySpan<Touch> Touches => CollectionsMarshal.AsSpan(touches);

    /// <summary>-1 to 1.</summary>
    public float GetAxis(string name) => controls.GetValueOrDefault(name);

    public bool GetButton(string name) => GetAxis(name) != 0;

    public void ReportFingerDown(int fingerId, Vector2 position, float pressure = 1) =>
        touchReports.Add(new Touch(fingerId, position, pressure, TouchPhase.Began));

    public void ReportFingerMove(int fingerId, Vector2 position, float pressure = 1) =>
        touchReports.Add(new Touch(fingerId, position, pressure, TouchPhase.Moved));

    public void ReportFingerUp(int fingerId) => touchReports.Add(new Touch(fingerId, default, 0, TouchPhase.Ended));

    public void ReportAxis(string name, float value) => controlReports.Add((name, value));

    public void ReportButton(string name, bool isDown) => ReportAxis(name, isDown ? 1 : 0);

    /// <summary>Cancels every finger and releases every control, for a device that can no longer follow them.</summary>
    public void ReportAllLifted()
    {
        touchReports.Clear();
        touchReports.AddRange(touches.Select(touch => touch with { Phase = TouchPhase.Canceled }));
        controlReports.Clear();
        controls.Clear();
    }

    internal void BeginFrame()
    {
        touches.RemoveAll(static touch => touch.IsLifted);
        foreach (ref var touch in CollectionsMarshal.AsSpan(touches))
        {
            touch = touch with { Phase = TouchPhase.Stationary };
        }

        heldBackFingers.Clear();
        ApplyInOrder(touchReports, static (input, report) => input.TryApply(report));
        flippedControls.Clear();
        heldBackControls.Clear();
        ApplyInOrder(controlReports, static (input, report) => input.TryApply(report.Name, report.Value));
    }

    /// <summary>Leaves the reports that have to wait for the next frame.</summary>
    private void ApplyInOrder<T>(List<T> reports, Func<InputState, T, bool> tryApply)
    {
        int kept = 0;
        for (int i = 0; i < reports.Count; i++)
        {
            if (!tryApply(this, reports[i]))
            {
                reports[kept++] = reports[i];
            }
        }

        reports.RemoveRange(kept, reports.Count - kept);
    }

    private bool TryApply(Touch report)
    {
        int index = touches.Count - 1;
        while (index >= 0 && touches[index].FingerId != report.FingerId)
        {
            index--;
        }

        if (index < 0)
        {
            if (report.Phase == TouchPhase.Began)
            {
                touches.Add(report);
            }

            return true;
        }

        // A finger is seen where it came down and where it last was, before anything else happens to it.
        var touch = touches[index];
        bool mustWait = touch.Phase == TouchPhase.Began || touch.IsLifted || (report.IsLifted && touch.Phase == TouchPhase.Moved);
        if (mustWait || heldBackFingers.Contains(report.FingerId))
        {
            heldBackFingers.Add(report.FingerId);
            return false;
        }

        touches[index] = report.IsLifted ? touch with { Phase = report.Phase } : report with { Phase = TouchPhase.Moved };
        return true;
    }

    private bool TryApply(string name, float value)
    {
        bool flips = GetButton(name) != (value != 0);
        if (heldBackControls.Contains(name) || (flips && !flippedControls.Add(name)))
        {
            heldBackControls.Add(name);
            return false;
        }

        controls[name] = value;
        return true;
    }
}
