using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>One of the things that the touch-screen area can show: a group of modes of which one is on, and their widgets.</summary>
public sealed class CameraRig : Component
{
    /// <summary>What shows the rig in the touch-screen area.</summary>
    public required SceneObject goTouchscreen { get; init; }

    /// <summary>The modes; the dice have none.</summary>
    public RadioGameObjects? radioGameObjects { get => field ??= SceneObject.GetInChildren<RadioGameObjects>(); init; }

    public TSUIStack? tsuiStack { get => field ??= SceneObject.GetInChildren<TSUIStack>(); init; }

    public TSListScroll? tsListScroll { get; init; }

    public bool activeInHierarchy => SceneObject.IsActive;

    public void SetActive(bool on) => SceneObject.SetActive(on);
}
