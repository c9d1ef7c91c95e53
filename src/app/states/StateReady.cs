namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>Playing. The frame loop sends the controls, and the console decides what the touch-screen area shows.</summary>
    internal sealed class StateReady(HalvoControllerSys my) : MyBaseState(my)
    {
        public override StateBase? OnUpdate() => my.consoleState == ConsoleState.GamePaused ? my.statePaused : null;
    }
}
