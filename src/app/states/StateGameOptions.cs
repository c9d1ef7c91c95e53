namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The paused game shows its own settings.</summary>
    internal sealed class StateGameOptions(HalvoControllerSys my) : MyBaseState(my)
    {
        public override StateBase? OnUpdate() => my.isGameSettingsOpen ? null : my.statePaused;
    }
}
