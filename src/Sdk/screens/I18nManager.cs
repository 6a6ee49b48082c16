using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;

namespace Tavrin.Fenwork;

/// <summary>
/// Chooses the SDK's language (on the first start from the device's interface language, then only by
/// <see cref="SetLanguage"/>) and refreshes every registered translated text when it changes.
/// </summary>
public sealed partial class I18nManager : BaseManager
{
    /// <summary>The language before any is chosen.</summary>
    public const string DefaultLanguage = "EN";

    /// <summary>The tables component (set on the template).</summary>
    public I18nResourcesManager? i18NResourcesManager;

    /// <summary>Raised after a language change, once every registered text shows the new language.</summary>
    public event Action? onChange;

    private readonly List<I18nElement> _elements = new();

    // Device interface languages (two-letter codes) and the SDK language each stands for; anything else is EN.
    private static readonly Dictionary<string, string> SystemLanguages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "AF", ["ar"] = "AR", ["bg"] = "BG", ["cs"] = "CS", ["da"] = "DA", ["de"] = "DE", ["el"] = "EL",
        ["en"] = "EN", ["hi"] = "EN",
        ["es"] = "ES", ["eu"] = "ES", ["ca"] = "ES",
        ["et"] = "ET", ["fi"] = "FI", ["fo"] = "FO", ["fr"] = "FR", ["hu"] = "HU",
        ["id"] = "IN", ["in"] = "IN",
        ["is"] = "IS", ["it"] = "IT",
        ["he"] = "IW", ["iw"] = "IW",
        ["ja"] = "JA", ["ko"] = "KO", ["lt"] = "LT", ["lv"] = "LV", ["nl"] = "NL",
        ["no"] = "NO", ["nb"] = "NO", ["nn"] = "NO",
        ["pl"] = "PL", ["pt"] = "PT", ["ro"] = "RO",
        ["ru"] = "RU", ["be"] = "RU", ["uk"] = "RU",
        ["sh"] = "SH", ["sr"] = "SH", ["hr"] = "SH", ["bs"] = "SH",
        ["sk"] = "SK", ["sl"] = "SL", ["sv"] = "SV", ["th"] = "TH", ["tr"] = "TR", ["vi"] = "VI",
        ["zh"] = "ZH",
    };

    // The same languages by their English names, as some platforms report them ("Catalan", "ChineseSimplified").
    private static readonly Dictionary<string, string> SystemLanguageNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["afrikaans"] = "AF", ["arabic"] = "AR", ["bulgarian"] = "BG", ["czech"] = "CS", ["danish"] = "DA", ["german"] = "DE",
        ["greek"] = "EL", ["english"] = "EN", ["hindi"] = "EN", ["unknown"] = "EN",
        ["spanish"] = "ES", ["basque"] = "ES", ["catalan"] = "ES",
        ["estonian"] = "ET", ["finnish"] = "FI", ["faroese"] = "FO", ["french"] = "FR", ["hungarian"] = "HU", ["indonesian"] = "IN",
        ["icelandic"] = "IS", ["italian"] = "IT", ["hebrew"] = "IW", ["japanese"] = "JA", ["korean"] = "KO", ["lithuanian"] = "LT",
        ["latvian"] = "LV", ["dutch"] = "NL", ["norwegian"] = "NO", ["polish"] = "PL", ["portuguese"] = "PT", ["romanian"] = "RO",
        ["russian"] = "RU", ["belarusian"] = "RU", ["ukrainian"] = "RU", ["serbocroatian"] = "SH", ["slovak"] = "SK",
        ["slovenian"] = "SL", ["swedish"] = "SV", ["thai"] = "TH", ["turkish"] = "TR", ["vietnamese"] = "VI",
        ["chinese"] = "ZH", ["chinesesimplified"] = "ZH", ["chinesetraditional"] = "ZH", ["simplifiedchinese"] = "ZH", ["traditionalchinese"] = "ZH",
    };

    /// <summary>
    /// The SDK language a device interface language stands for: a language code ("ca", "pt-BR") or an English
    /// language name ("Catalan"); EN for anything else.
    /// </summary>
    public static string LanguageOfSystem(string? systemLanguage)
    {
        if (string.IsNullOrWhiteSpace(systemLanguage)) return DefaultLanguage;
        var value = systemLanguage.Trim();
        int cut = value.IndexOfAny(['-', '_']);
        var primary = cut > 0 ? value[..cut] : value;
        if (SystemLanguages.TryGetValue(primary, out var code)) return code;
        var name = value.Replace(" ", "").Replace("-", "").Replace("_", "");
        return SystemLanguageNames.TryGetValue(name, out code) ? code : DefaultLanguage;
    }

    /// <summary>Registers the service in the SDK root (the engine's creation callback).</summary>
    public override void OnCreate()
    {
        base.OnCreate();
        if (veskManager != null) veskManager.i18nManager = this;
        InitLanguage();
    }

    /// <summary>Leaves the root's slot when the service is destroyed during play.</summary>
    public override void OnDestroyNotQuitting()
    {
        if (veskManager?.i18nManager == this) veskManager.i18nManager = null;
    }

    /// <summary>On the first start (no language stored), stores the device's language, even one without a table.</summary>
    public void InitLanguage()
    {
        if (VeskDataManager.HasLanguage()) return;
        SetLanguage(LanguageOfSystem(World.Device.SystemLanguage));
    }

    /// <summary>The stored language when it has a table, else EN.</summary>
    public string GetLanguage()
    {
        var lang = VeskDataManager.GetLanguage();
        return i18NResourcesManager?.GetStrings(lang) != null ? lang : DefaultLanguage;
    }

    /// <summary>Stores the language and refreshes every registered text in registration order, then raises <see cref="onChange"/>.</summary>
    public void SetLanguage(string lang)
    {
        VeskDataManager.SetLanguage(lang);
        for (int i = 0; i < _elements.Count; i++) _elements[i].UpdateText();
        onChange?.Invoke();
    }

    /// <summary>
    /// The text of <paramref name="key"/> in the stored language (not the EN fallback of <see cref="GetLanguage"/>),
    /// or the key itself when there is none, or when the window cannot draw the text (no installed font has
    /// its script): a readable key rather than a row of missing glyphs.
    /// </summary>
    public string GetString(string key, GameObject? debugObject = null)
    {
        var text = i18NResourcesManager?.GetString(key, VeskDataManager.GetLanguage(), debugObject);
        if (string.IsNullOrEmpty(text)) return key;
        return ReferenceEquals(text, key) || UiModule.Of(World).CanDraw(text) ? text : key;
    }

    /// <summary>The flag of the language in use (<see cref="GetLanguage"/>).</summary>
    public Sprite? GetCurrentSprite() => GetLangSprite(GetLanguage());

    /// <summary>The name of a language's flag sprite.</summary>
    public Sprite? GetLangSprite(string lang) => i18NResourcesManager?.GetSprite(lang);

    /// <summary>Keeps a label to translate again when the language changes.</summary>
    public void AddElement(I18nElement element) => _elements.Add(element);

    /// <summary>Forgets a label.</summary>
    public void DelElement(I18nElement element) => _elements.Remove(element);
}
