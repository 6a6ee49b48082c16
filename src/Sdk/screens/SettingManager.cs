using System.Numerics;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;

namespace Tavrin.Fenwork;

/// <summary>
/// The SDK's own settings panel: data privacy, the language list of flags, and the version line whose double
/// tap opens the testers' debug window. <see cref="Show"/> opens it; nothing in the SDK calls it, a button of
/// the game does.
/// </summary>
public sealed partial class SettingManager : BaseManager
{
    /// <summary>Longest time between the two taps on the version line that open the debug window.</summary>
    public const float DoubleTapSeconds = 0.3f;
    /// <summary>The canvas scaler's width-to-height match in a landscape window.</summary>
    public const float LandscapeMatch = 0.69f;
    /// <summary>Start of the name of each language's button (followed by its code).</summary>
    public const string LanguageButtonPrefix = "LangButton_";

    /// <summary>The panel's content.</summary>
    public GameObject content = null!;
    /// <summary>The close button.</summary>
    public Button bClose = null!;
    /// <summary>The dark background, which closes the panel when tapped.</summary>
    public Button bCloseBlackBG = null!;
    /// <summary>The data-privacy button.</summary>
    public Button bDataPrivacy = null!;

    /// <summary>The game's privacy notice in short (inactive until asked for), its button to the full page and its close button.</summary>
    public GameObject? privacyNotice;
    /// <summary>The privacy panel's "Full notice" button.</summary>
    public Button? bPrivacyFullNotice;
    /// <summary>The privacy panel's close button.</summary>
    public Button? bPrivacyClose;

    /// <summary>The full privacy notice, a page of the game's content.</summary>
    public const string PrivacyPagePath = "privacy/privacy.html";

    /// <summary>The privacy panel's title.</summary>
    public const string PrivacyTitle = "Privacy notice";

    /// <summary>The notice in short; each line is a key of the translation tables.</summary>
    public static readonly string[] PrivacyLines =
    [
        "Your progress and settings are saved on this computer only.",
        "The game sends play statistics (levels played, ads shown, the kind of computer) with a random number for this installation to its publisher.",
        "No name, e-mail address or location is collected.",
        "The ads are the game's own: no advertiser receives your data.",
    ];
    /// <summary>The panel's buttons.</summary>
    public GameObject panelBts = null!;
    /// <summary>The language button (the chosen language's flag).</summary>
    public Button bLang = null!;
    /// <summary>The list of languages.</summary>
    public Transform langsContent = null!;
    /// <summary>One selector per language.</summary>
    public List<LangSelector> langSelectors = new();
    /// <summary>The version line.</summary>
    public Label tVersion = null!;
    /// <summary>The version line's button (a double tap opens the debug window).</summary>
    public Button bVersion = null!;
    /// <summary>The debug window.</summary>
    public SettingsDebugWindow debugWindow = null!;

    /// <summary>The recipe the template language button was built from; copies for the other languages use it.</summary>
    public Template? langSelectorTemplate;

    /// <summary>Real time of the last tap on the version line.</summary>
    public float _versionLastClick;

    // The very first tap has no earlier one to pair with, however soon after start it comes.
    private bool _versionTapped;

    /// <summary>Registers the service in the SDK root (the engine's creation callback).</summary>
    public override void OnCreate()
    {
        base.OnCreate();
        UpdateCanvasScaler();
        // The window can be turned or resized at any time; the panel keeps fitting it.
        World.Screen.Resized += UpdateCanvasScaler;
        if (veskManager != null) veskManager.settingManager = this;
        bLang.GameObject.SetActive(false);
        tVersion.Text = VersionText();
        bVersion.OnClick.AddListener(OnVersionTapped);
    }

    /// <summary>The engine's first-frame callback.</summary>
    public override void OnStart()
    {
        InitLangs();
        panelBts.SetActive(bLang.GameObject.ActiveSelf);
        bClose.OnClick.AddListener(Hide);
        bCloseBlackBG.OnClick.AddListener(Hide);
        bDataPrivacy.OnClick.AddListener(OnDataPrivacy);
        bPrivacyClose?.OnClick.AddListener(HidePrivacyNotice);
        bPrivacyFullNotice?.OnClick.AddListener(OpenFullPrivacyNotice);
        debugWindow.Init();
    }

    /// <summary>The engine's destruction callback.</summary>
    public override void OnDestroy()
    {
        World.Screen.Resized -= UpdateCanvasScaler;
        base.OnDestroy();
    }

    /// <summary>Leaves the root's slot when the service is destroyed during play.</summary>
    public override void OnDestroyNotQuitting()
    {
        if (veskManager?.settingManager == this) veskManager.settingManager = null;
    }

    /// <summary>"v" + application version + "  sdk" + SDK version, and the player's A/B sample in parentheses when there is one.</summary>
    public string VersionText()
    {
        var text = "v" + World.Device.AppVersion + "  sdk" + VeskConfig.VERSION;
        var sample = veskManager?.abTestingManager?.GetPlayerSample() ?? "";
        return sample.Length > 0 ? text + " (" + sample + ")" : text;
    }

    /// <summary>A landscape screen blends towards fitting the height; portrait and square fit the width.</summary>
    public void UpdateCanvasScaler()
    {
        if (GetComponent<CanvasScaler>() is not { } scaler) return;
        var screen = World.Screen;
        scaler.MatchWidthOrHeight = screen.Width > screen.Height ? LandscapeMatch : 0f;
    }

    /// <summary>Builds the language list: one flag button per language with a table, when there are two or more.</summary>
    public void InitLangs()
    {
        var i18n = veskManager?.i18nManager;
        var tables = i18n?.i18NResourcesManager?.i18ns;
        if (i18n is null || tables is null || tables.Count < 2) return;
        bLang.GameObject.SetActive(true);
        ShowCurrentFlag();
        int index = 0;
        foreach (var code in tables.Keys)
        {
            LangSelector? selector = null;
            if (code == I18nManager.DefaultLanguage) selector = langSelectors.Count > 0 ? langSelectors[0] : null;
            else if (langSelectorTemplate != null) selector = Instantiate(langSelectorTemplate, langsContent).GetComponent<LangSelector>();
            int slot = index++;
            if (selector is null) continue;
            selector.GameObject.Name = LanguageButtonPrefix + code;
            PlaceInList(selector, slot);
            selector.Init(code, OnLanguageChosen);
        }
        bLang.OnClick.AddListener(() => langsContent.GameObject.SetActive(true));
    }

    /// <summary>Opens the panel, always with the language list closed.</summary>
    public void Show()
    {
        content.SetActive(true);
        langsContent.GameObject.SetActive(false);
    }

    private void Hide() => content.SetActive(false);

    private void OnDataPrivacy() => veskManager?.adsManager?.DisplayGDPR();

    /// <summary>The game's own privacy notice (shipped with it): shown when no privacy page address is configured.</summary>
    public void ShowPrivacyNotice()
    {
        if (privacyNotice != null) privacyNotice.SetActive(true);
    }

    private void HidePrivacyNotice()
    {
        if (privacyNotice != null) privacyNotice.SetActive(false);
    }

    // The whole notice, as a page of the game's content, in the player's browser.
    private void OpenFullPrivacyNotice() => World.OpenLocalPage(World.Resources().FindFile(PrivacyPagePath));

    private void OnLanguageChosen()
    {
        ShowCurrentFlag();
        langsContent.GameObject.SetActive(false);
    }

    private void ShowCurrentFlag()
    {
        if (bLang.GetComponent<Image>() is { } image) image.Sprite = veskManager?.i18nManager?.GetCurrentSprite()?.Name;
    }

    // Two taps on the version line less than 0.3 s of real time apart open the debug window.
    private void OnVersionTapped()
    {
        float now = (float)Time.RealTime;
        if (_versionTapped && now - _versionLastClick < DoubleTapSeconds) debugWindow.GameObject.SetActive(true);
        _versionLastClick = now;
        _versionTapped = true;
    }

    // Three flags a row, in the order the languages are listed.
    private static void PlaceInList(LangSelector selector, int index)
    {
        if (selector.GetComponent<RectTransform>() is not { } rect) return;
        const float columnWidth = 290f, rowHeight = 225f, firstRow = -268f;
        rect.AnchoredPosition = new Vector2((index % 3 - 1) * columnWidth, firstRow + index / 3 * rowHeight);
    }
}
