using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>What the pages need of the application's root.</summary>
public interface IPageHost
{
    event OrientationChanged? OnUiOrientationChanged;

    /// <summary>Null until the first connection.</summary>
    NetworkEventXferClient? networkEventXfer { get; }

    bool isPlayerReady { get; }

    string gameIdentifierName { get; }

    DeviceOrientation uiOrientCrnt { get; }

    ControllerOrientationLimit controllerOrientationLimit { get; }

    bool isDiscForTiltUsed { get; }

    bool isDiscActivated { get; }

    Vector2 discOriented { get; }

    float discPressure { get; }

    /// <summary>Switches the game rig to its page mode.</summary>
    void ShowFlareOrbTouchScreen();

    /// <summary>Fetches again the game's files that have gone from the device since they were cached, when the page is one.</summary>
    /// <returns>Whether they are on their way; the asset client tells when the fetch ends.</returns>
    bool FetchMissingAssets(string page);

    /// <summary>Writes again the files that could not be written, before a page is read from them.</summary>
    /// <param name="page">The page about to be read; null when it is read already.</param>
    void SaveFailedAssetsAgain(string? page);
}
