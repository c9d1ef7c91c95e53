using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>A state that shows a notice on the power rig, and gives the area back to the game rig when it is left.</summary>
    internal abstract class PowerState(HalvoControllerSys my, string symbol) : MyBaseState(my)
    {
        protected TSListScroll list => my.tsListScrollPower;

        /// <summary>Unless the screen that was covered has been shown again already.</summary>
        public override void OnExit(StateBase stateTo)
        {
            if (my.rigCrnt == my.cameraRigPower)
            {
                my.ChangeMode(null, my.cameraRigGame);
            }
        }

        protected void OpenNotice(string textKey, TSListScroll.CallBackListdResult? onChosen = null)
        {
            my.ChangeMode(ModeNames.PowerStage, my.cameraRigPower);
            list.QueryUserFromList("", onChosen, my.playerColor);
            my.powerSymbols.SwitchTo(symbol);
            list.AddLabel(Localized.Get(textKey), Panel.UpperCenter.Offset(-32), id: 0);
        }
    }
}
