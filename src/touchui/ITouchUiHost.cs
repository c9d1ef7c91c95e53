using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>What the widgets of the touch-screen area need of the root.</summary>
public interface ITouchUiHost
{
    event OrientationChanged? OnUiOrientationChanged;

    /// <summary>The orientation that the area has, or is turning to.</summary>
    DeviceOrientation uiOrientCrnt { get; }

    DeviceOrientation uiOrientOld { get; }

    bool isTouchpadRotating { get; }

    /// <summary>How far the turn has come, 0 to 1.</summary>
    float interpTouchPadRotation { get; }

    /// <summary>The present rotation of the rigs' cameras, counter-clockwise.</summary>
    float uiRotationDegrees { get; }

    /// <summary>The layers of the rig that shows.</summary>
    TSUIStack? tsuiStack { get; }

    ButtonState bsDisc { get; }

    Vector2 discOriented { get; }

    float pageScrollFps { get; }

    /// <summary>Seconds for one page.</summary>
    float pageScrollDuration { get; }

    bool pageScrollDoubleCos { get; }

    /// <summary>The least angle to the horizontal at which a swipe or the disc turns a page.</summary>
    float pageScrollDegToYAxis { get; }

    float pageScrollOverShootSize { get; }

    float pageScrollOverShootPortion { get; }

    /// <summary>Shows the named mode of the rig that shows.</summary>
    void ChangeMode(string newModeId);

    Sprite? GetSprite(string url);
}
