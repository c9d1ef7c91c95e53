namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>A state of the application.</summary>
    internal abstract class MyBaseState(HalvoControllerSys my) : StateBase
    {
        protected HalvoControllerSys my { get; } = my;

        protected float Now => my.Scene.Time.Now;

        /// <summary>Whether a state only covers another for a while: coming back from it is no new arrival.</summary>
        protected static bool IsInterruption(StateBase? state) => state is StateHomeMenu or StateSleeping or StateLanguageSelect;

        protected static void LogUnknownItem(int id) => clog.LogError("Unkown item index: {0}", id);

        protected void GoTo(StateBase? next) => my.TransitionToState(next);
    }
}
