namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>Whether the television shows where the player's fingers are.</summary>
    private sealed class StateTouchLocMenu(HalvoHomePause my) : SwitchesPage(my, "Locators", "Touch_Locator_Description",
        (my.GetDiscTouchLocString, my.ToggleDiscTouchLocator),
        (my.GetButtonsTouchLocString, my.ToggleButtonsTouchLocator));
}
