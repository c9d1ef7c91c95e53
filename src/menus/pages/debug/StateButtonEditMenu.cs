/*
 * Drives the scene's ButtonLocation in step with the page. Entering enables all buttons, the items
 * start dragging, save, cancel, reset or ghost, and leaving reloads the stored locations and ends
 * the editing. Because Save stores the locations first, the reload on leaving keeps saved moves
 * and drops the rest.
 */
namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>Moves and hides the buttons on the screen. Leaving the page drops the moves that were not saved.</summary>
    private sealed class StateButtonEditMenu(HalvoHomePause my) : DebugPage(my, "Edit Buttons")
    {
        private const int iDrag = 1, iSave = 2, iCancel = 3, iFactoryReset = 4, iShowHide = 5;

        /// <summary>
        /// Looked up on first use, then kept for the life of the page.
        /// </summary>
        private ButtonLocation BL => field ??= my.Scene.Require<ButtonLocation>();

        public override void OnEnter(StateBase? stateFrom)
        {
            BL.EnableAll();
            base.OnEnter(stateFrom);
        }

        public override void OnExit(StateBase stateTo)
        {
            base.OnExit(stateTo);
            StopEditing();
            // Comes after the reload, and takes back for ghosted buttons what EnableAll did on
            // entry.
            BL.DisableGhosted();
        }

        protected override void AddItems()
        {
            AddSwitch("Drag Input Widgets", iDrag);
            AddSwitch("Save", iSave);
            AddSwitch("Cancel", iCancel);
            AddSwitch("Factory Reset", iFactoryReset);
            AddSwitch("Show/Hide", iShowHide);
        }

        protected override void OnChosen(int id)
        {
            switch (id)
            {
                case iDrag: BL.EditLocations(true); break;
                case iFactoryReset: BL.FactoryReset(); break;
                case iShowHide: BL.GhostButton(BL.lastButtonSelected); break;
                case iSave:
                    BL.SaveLocations();
                    BL.EditLocations(false);
                    break;
                case iCancel:
                    // The same revert as on leaving, but the page stays open, so all buttons are
                    // enabled again.
                    StopEditing();
                    BL.EnableAll();
                    break;
            }
        }

        private void StopEditing()
        {
            BL.LoadLocations();
            BL.EditLocations(false);
        }
    }
}
