/*
 * Lists the languages and, after a choice or the back button, returns to the page it was opened
 * from.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>The languages, over whichever page the language button was pressed on.</summary>
    private sealed class StateLanguageSelect(HalvoHomePause my) : MyBaseState(my)
    {
        private IReadOnlyList<LanguageInfo> languageInfos = [];
        private MyBaseState? origin;

        protected override string Title => Localized.Get("Language");

        protected override MyBaseState Back => origin ?? my.stateHomeMenu;

        protected override bool OffersLanguage => false;

        public override void OnEnter(StateBase? stateFrom)
        {
            // Entered again from itself, it would become its own origin and Back would lead
            // nowhere else.
            if (stateFrom != this)
            {
                origin = stateFrom as MyBaseState;
            }

            base.OnEnter(stateFrom);
        }

        protected override void AddItems() => languageInfos = root.AddLanguageItems(list);

        protected override void OnChosen(int id)
        {
            // The id serves as an index, so items and infos must share one order.
            if (languageInfos.ElementAtOrDefault(id) is { } chosen)
            {
                // Comes before GoTo, as pages look up their texts while being built.
                root.SetLanguage(chosen);
            }

            GoTo(Back);
        }
    }
}
