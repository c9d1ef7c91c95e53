using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The first is for a user whose language is not among them.</summary>
    public static readonly IReadOnlyList<LanguageInfo> langInfosArray =
    [
        new("en-US", "English", "en-us", "Dialogs/LanguageFlags/us.png"),
        new("en-GB", "English - Great Britain", "en-gb", "Dialogs/LanguageFlags/gb.png"),
        new("es-ES", "Español - España", "es-es", "Dialogs/LanguageFlags/es.png"),
        new("es-MX", "Español - Mexico", "es-mx", "Dialogs/LanguageFlags/mx.png"),
        new("fr-FR", "Français", "fr-fr", "Dialogs/LanguageFlags/fr.png"),
        new("it", "Italiano", "it-it", "Dialogs/LanguageFlags/it.png"),
        new("de-DE", "Deutsch", "de-de", "Dialogs/LanguageFlags/de.png"),
        new("pt-BR", "Português", "pt-br", "Dialogs/LanguageFlags/br.png"),
        new("nl-NL", "Nederlands", "nl-nl", "Dialogs/LanguageFlags/nl.png"),
        new("pl", "Polski", "pl-pl", "Dialogs/LanguageFlags/pl.png"),
    ];

    /// <summary>Every language under both its codes and its name.</summary>
    public static readonly IReadOnlyDictionary<string, LanguageInfo> dictLanguageInfo = langInfosArray
        .SelectMany(info => new[] { info.isoCodeName, info.halvoCodeName, info.displayName }, (info, name) => (name, info))
        .ToDictionary();

    public LanguageInfo languageInfo { get; private set; } = langInfosArray[0];

    public void SetLanguage(LanguageInfo languageInfoNew)
    {
        languageInfo = languageInfoNew;
        CondLog.Debug.Log("SetLanguage: '{0} ({1})", languageInfo.displayName, languageInfo.halvoCodeName);
        Scene.Localization.CurrentLanguage = languageInfo.halvoCodeName;
        flareOrb.orbSetLanguage(languageInfo.halvoCodeName);
    }

    /// <summary>The language button of the sign-in screens, which their list reports as its language item.</summary>
    public void OnLanguageButtonReleased() => TransitionToState(stateLanguageSelect, noStateReentry: true);

    /// <summary>Fills an open list with the translated languages and their flags; an item's id is its index in the answer.</summary>
    public IReadOnlyList<LanguageInfo> AddLanguageItems(TSListScroll list)
    {
        var languages = Scene.Localization.Languages.Select(dictLanguageInfo.GetValueOrDefault).OfType<LanguageInfo>()
            .OrderBy(info => info.displayName, StringComparer.CurrentCulture).ToList();
        foreach (var (id, info) in languages.Index())
        {
            list.AddImageText(ListTexts.Marked(info.displayName, info == languageInfo), id, GetSprite(info.flagFilename));
        }

        return languages;
    }
}
