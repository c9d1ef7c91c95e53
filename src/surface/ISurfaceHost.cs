using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>What the controls, lights and skins need of the application's root.</summary>
public interface ISurfaceHost
{
    event OrientationChanged? OnUiOrientationChanged;

    event Action? OnScreenResolutionChanged;

    event Action<float>? OnDiscDeadzoneRadiusChanged;

    event Action<bool>? OnHomeMenuToggled;

    DeviceOrientation uiOrientCrnt { get; }

    DeviceOrientation uiOrientOld { get; }

    bool isTouchpadRotating { get; }

    /// <summary>How far the turn from <see cref="uiOrientOld"/> has come, 0 to 1.</summary>
    float interpTouchPadRotation { get; }

    float buttonBrightness { get; }

    float buttonFade { get; }

    /// <summary>0 until the player is ready.</summary>
    float discBrightness { get; }

    Color playerColor { get; }

    /// <summary>The disc is pressed outside its dead zone.</summary>
    bool isDiscActivated { get; }

    bool doShowDiscDeadZone { get; }

    bool isDiscDirIndicatorOn { get; }

    bool isTouchscreenIndicatorOn { get; }

    bool isServerAGame { get; }

    MicrophoneRecorder micRecorder { get; }

    ControllerAssetsClient controllerAssetsClient { get; }

    /// <summary>Work too slow for a frame; its results come back in a later one.</summary>
    BackgroundWork backgroundWork { get; }

    float UIDegreesRotationOfUIOrientation(DeviceOrientation orientation);
}
