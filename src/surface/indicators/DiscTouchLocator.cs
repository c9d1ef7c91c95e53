using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>The arrow that shows in which direction the disc is pressed.</summary>
public sealed class DiscTouchLocator : FadingIndicator
{
    /// <summary>Holds the arrow, which points along its x axis.</summary>
    public required UiRect touchRotator { get; init; }

    private HalvoDisc disc => field ??= Scene.Require<HalvoDisc>();

    protected override bool TryFollowFinger()
    {
        if (!disc.hasInput || !acs.isDiscDirIndicatorOn)
        {
            return false;
        }

        touchRotator.Rotation = disc.touchedDegrees;
        return true;
    }
}
