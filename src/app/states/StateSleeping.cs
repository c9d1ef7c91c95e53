using Kesp.Utils;
using static Kesp.Halvo.RemoteEvent;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The console sleeps. When it says that it is awake, the player is back where they were.</summary>
    internal sealed class StateSleeping(HalvoControllerSys my) : PowerState(my, ModeNames.SleepSymbol)
    {
        private const int idAwaken = 1;

        private readonly CoveredScreen covered = new(my);
        private StateBase? cachedState;

        public override void OnEnter(StateBase? stateFrom)
        {
            // A second word of sleep finds the notice up; the list of languages is left for the screen that asked for it.
            if (stateFrom is StateLanguageSelect languages)
            {
                cachedState = languages.Origin;
                covered.Forget();
            }
            else if (stateFrom != this)
            {
                cachedState = stateFrom;
                covered.Take();
            }

            ShowNotice();
            my.channel?.Protocol.OnNetworkEvent += OnNetworkEvent;
        }

        public override StateBase? OnUpdate()
        {
            // The button must stay within reach: the console may not answer it, or may open a dialog in its sleep.
            if (!list.rootParent.IsActive)
            {
                ShowNotice();
            }

            return null;
        }

        public override void OnExit(StateBase stateTo)
        {
            my.channel?.Protocol.OnNetworkEvent -= OnNetworkEvent;
            base.OnExit(stateTo);
        }

        private void ShowNotice()
        {
            OpenNotice("Halvo is sleeping.", OnChosen);
            list.AddButton(Localized.Get("Awaken Halvo"), idAwaken, Previous.Below.Offset(-32), minWidth: 162);
            list.FlushAddedItems();
        }

        private void OnChosen(int id)
        {
            if (id == idAwaken)
            {
                my.networkEventXfer?.Send_ConsoleCommand(ConsoleCommand.Awaken);
            }
            else
            {
                LogUnknownItem(id);
            }
        }

        private void OnNetworkEvent(XferCodec.Reader reader)
        {
            var code = (Code)reader.ReadByte();
            clogRemote.Log("Sleep state Received Network Event {0} = {1}", (int)code, code);
            if (my.state == this && code == Code.Console && (ConsoleCommand)reader.ReadByte() == ConsoleCommand.Awaken)
            {
                covered.Restore();
                GoTo(cachedState?.ReInit());
            }
        }
    }
}
