/*
 * Lists the skin collections and leads to the page of the chosen one. AddItems copies the
 * collections and uses indexes into that copy as ids, and OnChosen looks the id up in the same
 * copy, so the two agree even if the skin controller's list has changed since.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>The collections of skins: the system's first, then those that games have brought.</summary>
    private sealed class ControllerSkinMenu(HalvoHomePause my) : MyBaseState(my)
    {
        // A copy, since a download can change the skin controller's list while the page is open.
        private SkinController.SkinCollection[] collections = [];

        protected override string Title => Localized.Get("Skin");

        protected override MyBaseState Back => my.stateEffectsMenu;

        protected override void AddItems()
        {
            collections = [.. my.skinController.skinCollections];
            // FindIndex gives -1 when there is no such collection; no id equals that, so the loop
            // then adds them all. With the system's at index 2 of 4, the page shows 2, 0, 1, 3,
            // and each keeps its index as id.
            int system = Array.FindIndex(collections, collection => collection.collectionName == SkinController.SystemSkinFolderName);
            if (system >= 0)
            {
                AddCollection(system).uiText.Color = HalvoControllerSys.colorSpecialBlue;
            }
            else
            {
                CondLog.Debug.LogWarning("Could not find 'System' skin collection");
            }

            foreach (var (id, collection) in collections.Index())
            {
                CondLog.Debug.Log("Check/Add skin menu item {0}: '{1}' from path '{2}'",
                    id, collection.collectionName, collection.folderPath);
                if (id != system)
                {
                    AddCollection(id);
                }
            }
        }

        protected override void OnChosen(int id)
        {
            // Set before the move, because the next page reads sc for its title and items.
            my.controllerSkinSubMenu.sc = collections[id];
            GoTo(my.controllerSkinSubMenu);
        }

        private TSListItem AddCollection(int id)
        {
            string text = collections[id].GetLocalizedCollectionName(root.languageInfo.halvoCodeName);
            return list.AddButton(ListTexts.Marked(text, collections[id].isInUse), id);
        }
    }
}
