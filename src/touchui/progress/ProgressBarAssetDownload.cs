using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>Shows the download of a game's assets: first those that it needs to start, then the rest.</summary>
public sealed class ProgressBarAssetDownload : ProgressBar
{
    /// <summary>How long a full bar is left to be seen.</summary>
    private const float LingerSeconds = 0.25f;

    private static readonly Color RequiredColor = new(0.7921569f, 0.7131315f, 0.3019608f);
    private static readonly Color ExtraColor = new(0.3526708f, 0.7924528f, 0.3027768f);

    private ControllerAssetsClient? cac;
    private float? timeGotRequired, timeGotAll;

    public bool didSwitchToExtra { get; private set; }

    /// <summary>The bar is finished, and stays hidden until the next download.</summary>
    public bool didGetAll { get; private set; }

    public void Begin(ControllerAssetsClient controllerAssetsClient)
    {
        cac?.onControllerHasAcquiredAssets -= OnControllerHasAcquiredAssets;
        cac = controllerAssetsClient;
        (didSwitchToExtra, didGetAll, timeGotRequired, timeGotAll) = (false, false, null, null);
        SetText(Localized.Get("REQUIRED ASSETS"));
        SetFillColor(RequiredColor);
        Reset(false);
        cac.onControllerHasAcquiredAssets += OnControllerHasAcquiredAssets;
    }

    public void OnControllerHasAcquiredAssets(ControllerAssetsClient cac)
    {
        if (cac.hasRequiredAssets)
        {
            cac.onControllerHasAcquiredAssets -= OnControllerHasAcquiredAssets;
            timeGotRequired ??= Scene.Time.Now;
        }
    }

    /// <summary>Called in every frame by the screens that show the bar.</summary>
    public void UpdateProgress()
    {
        if (didGetAll || cac is not { hasDirectory: true })
        {
            return;
        }

        if (!IsShowing() && !cac.hasAllAssets)
        {
            Show(true);
        }

        float now = Scene.Time.Now;
        SetFillFraction(didSwitchToExtra ? cac.percentExtraAssetsLoaded : cac.percentRequiredAssetsLoaded);
        if (!didSwitchToExtra)
        {
            if (cac.hasRequiredAssets && (timeGotRequired is null || now - timeGotRequired > LingerSeconds))
            {
                didSwitchToExtra = true;
                SetText("EXTRA ASSETS");
                SetFillColor(ExtraColor);
            }
        }
        else if (timeGotAll is null && cac.hasAllAssets)
        {
            timeGotAll = now;
        }
        else if (now - timeGotAll > LingerSeconds)
        {
            didGetAll = true;
            Show(false);
        }
    }
}
