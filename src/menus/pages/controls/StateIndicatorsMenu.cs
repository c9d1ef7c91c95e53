namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>Whether the controller itself shows where it is touched.</summary>
    private sealed class StateIndicatorsMenu(HalvoHomePause my) : SwitchesPage(my, "Indicators", "Indicators_Description",
        (my.GetDiscDirIndicatorLocString, my.ToggleDiscDirIndicator),
        (my.GetTouchscreenIndicatorLocString, my.ToggleTouchscreenIndicator));
}
