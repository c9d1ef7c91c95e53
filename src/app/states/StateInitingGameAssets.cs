/*
 * Keeps the player on a waiting screen until either asset flag is set, then leaves for whatever
 * state GetNextStateTowardPlayerReady gives. Entry builds the list once, each update moves the
 * controller's download bar on and polls the flags, and exit decides whether that bar outlives the
 * screen.
 */
using Kesp.Utils;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>Waits, without limit, for the assets that the game cannot start without.</summary>
    internal sealed class StateInitingGameAssets(HalvoControllerSys my) : ScreenState(my)
    {
        private const int idWithdraw = 2, idChangePlayer = 3, idSignOut = 4;

        public override void OnEnter(StateBase? stateFrom)
        {
            Open("", OnChosen);
            // Without a connection the list opens empty, with neither a name nor a Sign Out
            // button.
            if (my.link.IsConnected)
            {
                list.AddLabel(my.GetPlayerName(), Previous.Below.Offset(-8));
                list.AddLabel(Localized.Get("Downloading assets..."), Previous.Below.Offset(-16));
                list.AddButton(Localized.Get("Sign Out"), idSignOut, Panel.MiddleCenter.Offset(-16), Kind.tight);
            }

            list.FlushAddedItems();
        }

        public override StateBase? OnUpdate()
        {
            my.downloadBar.UpdateProgress();
            // Either flag is enough to go on; null means stay here and ask again at the next
            // update.
            return my.hasSplashAssets || my.hasRequiredAssets ? my.GetNextStateTowardPlayerReady() : null;
        }

        public override void OnExit(StateBase stateTo)
        {
            base.OnExit(stateTo);

            // The game's splash and the welcome carry the bar on; anywhere else it would stand still.
            if (!my.isAnyoneSignedIn || stateTo is not (StateGameSplash or StateWelcome))
            {
                // With nobody signed in, the bar goes even on the way to the splash or the
                // welcome.
                my.downloadBar.Show(false);
            }
        }

        private void OnChosen(int id)
        {
            switch (id)
            {
                case idSignOut or idChangePlayer: my.SignOut(); break;
                case idWithdraw: my.WithdrawPlayer(); break;
                default: LogUnknownItem(id); break;
            }
        }
    }
}
