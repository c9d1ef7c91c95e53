using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>Turns its object against the device, so that the player sees it the right way up.</summary>
public sealed class KeepUpright : SurfaceComponent
{
    /// <summary>For something that lies along an edge and has no room for a quarter turn.</summary>
    public bool OnlyFlips { get; init; }

    protected override void Update() =>
        UiRect.Rotation = OnlyFlips ? (acs.uiOrientCrnt.IsUpsideDown() ? 180 : 0) : -90 * acs.uiOrientCrnt.QuarterTurns();
}
