namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The console restarts. It ends when the link is lost, and the splash then says why.</summary>
    internal sealed class StateHalvoRestarting(HalvoControllerSys my) : PowerState(my, ModeNames.RestartSymbol)
    {
        private const string Notice = "Halvo_Restarting";

        public override void OnEnter(StateBase? stateFrom)
        {
            OpenNotice(Notice);
            list.FlushAddedItems();
            my.linkManager.reasonHeartbeatLost = Notice;
        }
    }
}
