using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The list of languages, over the screen that asked for it.</summary>
    internal sealed class StateLanguageSelect(HalvoControllerSys my) : ScreenState(my)
    {
        private IReadOnlyList<LanguageInfo> languageInfos = [];

        /// <summary>The state to which the list returns.</summary>
        public StateBase? Origin { get; private set; }

        /// <summary>The console's list of languages is not used.</summary>
        public static void ParseLanguageString(string str) => CondLog.Debug.LogWarning("ParseLanguageString({0}) called!", str);

        public override void OnEnter(StateBase? stateFrom)
        {
            Origin = stateFrom;
            Open(Localized.Get("Language"), OnChosen, DialogDismissType.back);
            languageInfos = my.AddLanguageItems(list);
            list.FlushAddedItems();
        }

        private void OnChosen(int id)
        {
            if (languageInfos.ElementAtOrDefault(id) is { } chosen)
            {
                my.SetLanguage(chosen);
                if (Origin is AccountFormState or StateCreateAccount)
                {
                    form.language = chosen.displayName;
                }
            }

            GoTo(Origin?.ReInit());
        }
    }
}
