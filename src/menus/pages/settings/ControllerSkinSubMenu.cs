/*
 * Lists the skins of the collection in sc, with the index in sc.skins as id. Choosing one calls
 * SetSkin, after which MarkSkinInUse goes over the whole list to move the mark and the padlock.
 * The property sc must be set before the page is entered, as the title and the items come from it.
 */
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>The skins of one collection. Choosing the one in use locks it against the games' own skins, or unlocks it.</summary>
    private sealed class ControllerSkinSubMenu(HalvoHomePause my) : MyBaseState(my)
    {
        /// <summary>Set by the page that leads here.</summary>
        public SkinController.SkinCollection sc { get; set; } = null!;

        protected override string Title => sc.GetLocalizedCollectionName(Language);

        protected override MyBaseState Back => my.controllerSkinMenu;

        private string Language => root.languageInfo.halvoCodeName;

        private SkinController skins => my.skinController;

        protected override void AddItems()
        {
            for (int i = 0; i < sc.skins.Length; i++)
            {
                // MarkSkinInUse casts all items to the image text type, so an item of another type
                // would make it throw.
                list.AddImageText(sc.GetLocalizedSkinName(i, Language), i, image: null, kind: Kind._nonClosing);
            }

            MarkSkinInUse();
        }

        protected override void OnChosen(int id)
        {
            // The index alone is not enough, since another collection can have a skin at the same
            // place.
            bool isShowing = sc == skins.mySkinCollection && id == skins.myIndex;
            // Choosing another skin carries the lock over; choosing the one that shows flips it.
            skins.SetSkin(sc, id, isShowing ? !skins.isSkinLockedOn : skins.isSkinLockedOn);
            MarkSkinInUse();
        }

        private void MarkSkinInUse()
        {
            var padlock = my.GetSprite(skins.isSkinLockedOn ? "Dialogs/locked.png" : "Dialogs/unlocked.png");
            foreach (var item in list.Items.Cast<TSListItemImageText>())
            {
                bool isInUse = sc.skins[item.id].isInUse;
                // The text is built from the name each time, so old marks do not pile up.
                item.ChangeText(ListTexts.Marked(sc.GetLocalizedSkinName(item.id, Language), isInUse));
                if (isInUse)
                {
                    item.SetDecoImage(padlock);
                }
                else
                {
                    item.ClearDecoImage();
                }
            }
        }
    }
}
