using Kesp.Utils;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>
    /// A page of the menu. It names its title and the page behind it, adds its items, and is told which was chosen;
    /// opening and closing the list, the back button and the language button are the same for all.
    /// </summary>
    private abstract class MyBaseState(HalvoHomePause my) : StateBase
    {
        protected HalvoHomePause my { get; } = my;

        protected HalvoControllerSys root => my.root;

        protected TSListScroll list => my.tsListScroll;

        protected bool IsConnected => root.link.IsConnected;

        protected abstract string Title { get; }

        /// <summary>Where the back button leads. A page without one has nothing behind it.</summary>
        protected abstract MyBaseState? Back { get; }

        protected virtual bool OffersLanguage => true;

        public override void OnEnter(StateBase? stateFrom) => ShowPage();

        public override void OnExit(StateBase stateTo) => list.CloseListUI();

        /// <summary>Builds the page, in place of whatever the list shows.</summary>
        protected void ShowPage()
        {
            my.languageButton.SetActive(OffersLanguage);
            OpenList();
        }

        protected virtual void OpenList()
        {
            var dismiss = Back is null ? DialogDismissType.none : DialogDismissType.back;
            list.QueryUserFromList(ListTexts.Title(Title), OnResult, QuestionDialogs.borderColor, DialogIconType.none, dismiss);
            AddItems();
            list.FlushAddedItems();
        }

        protected virtual void AddItems()
        {
        }

        /// <summary>Unless the item is non-closing the list has closed by now, so this must lead somewhere.</summary>
        protected virtual void OnChosen(int id)
        {
        }

        /// <summary>The standard item: a wide button below the last, which closes the list.</summary>
        protected void AddItem(string key, int id, bool when = true)
        {
            if (when)
            {
                list.AddButton(Localized.Get(key), id);
            }
        }

        /// <summary>A button that leaves the page open.</summary>
        protected TSListItem AddSwitch(string text, int id) => list.AddButton(text, id, kind: Kind._nonClosing);

        protected void Relabel(int id, string text) => list.FindItem(id)?.ChangeText(text);

        protected void GoTo(MyBaseState page) => my.GoTo(page);

        protected void CloseMenu() => root.ShowHomePauseMenu(false);

        protected void RejectUnknownItem(int id)
        {
            CloseMenu();
            my.clogBase.LogError("Unkown item index: {0}", id);
        }

        protected void SendActivity(HomeMenuAction action) => root.networkEventXfer?.Send_HomeMenuActivity(action);

        private void OnResult(int id)
        {
            switch (id)
            {
                case TSListScroll.idLanguage:
                    my.OnLanguageButtonReleased();
                    break;
                case TSListScroll.idClose when Back is { } back:
                    GoTo(back);
                    break;
                case TSListScroll.idClose:
                    CloseMenu();
                    break;
                default:
                    OnChosen(id);
                    break;
            }
        }
    }
}
