using TwinOars.Engine.UI;

namespace Tavrin.Fenwork;

/// <summary>One button of the SDK's language list: the language's flag (and its own name) that chooses it.</summary>
public sealed class LangSelector : BaseManager
{
    /// <summary>Resource key of a table's own name for its language ("Français" in the FR table).</summary>
    public const string LanguageNameKey = "LanguageName";

    /// <summary>The language's button.</summary>
    public Button bLang = null!;
    /// <summary>The language's flag.</summary>
    public Image icon = null!;

    /// <summary>The language's name under the flag; shows the code when the window has no font for the name.</summary>
    public Label? nameLabel;

    /// <summary>The language's code.</summary>
    public string _lang = "";

    /// <summary>Shows <paramref name="lang"/>'s flag and makes a tap choose that language, then run <paramref name="onChoose"/>.</summary>
    public void Init(string lang, Action? onChoose)
    {
        _lang = lang;
        var i18n = veskManager?.i18nManager;
        var flag = i18n?.GetLangSprite(lang);
        // No flag picture: the button's image stays empty.
        icon.Sprite = flag?.Name;
        icon.Enabled = flag != null;
        if (nameLabel != null)
        {
            var name = i18n?.i18NResourcesManager?.GetStrings(lang)?.GetValueOrDefault(LanguageNameKey);
            nameLabel.Text = name != null && UiModule.Of(World).CanDraw(name) ? name : lang;
        }
        bLang.OnClick.RemoveAllListeners();
        bLang.OnClick.AddListener(() =>
        {
            veskManager?.i18nManager?.SetLanguage(lang);
            onChoose?.Invoke();
        });
    }
}
