/*
 * Builds in code the localisation components and the canvas that holds the SDK's settings panel,
 * language list, debug window and privacy notice. AddTo puts the components on the root, then
 * BuildCanvas calls one builder for each of the four layers and passes the controls they return to
 * SettingManager. The debug layer is wired in the same way inside its own builder, to
 * SettingsDebugWindow. Every layer is left inactive, so none shows until it is activated. Language
 * buttons and debug entries are described by builder methods handed to Template.
 */
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;

namespace Tavrin.Fenwork;

/// <summary>
/// The SDK's localisation components and its settings canvas (the panel, the language list and the debug
/// window), as they sit on the root template. Layout is in canvas units of a 1080 x 1920 portrait screen; the
/// largest card is 1160 tall so it also fits a landscape screen, where the scaler blends towards the height.
/// </summary>
public static class SettingsPanelTemplate
{
    /// <summary>Name of the settings panel's canvas.</summary>
    public const string CanvasName = "SdkSettingsCanvas";
    /// <summary>The canvas's drawing order (above the game's).</summary>
    public const int SortOrder = 900;

    /// <summary>Adds the tables and language components to the root, then the settings canvas under it.</summary>
    public static void AddTo(GameObject root)
    {
        // The tables come first because the initialiser of the language manager below captures
        // them.
        var tables = root.AddComponent<I18nResourcesManager>();
        root.AddComponent<I18nManager>(m => m.i18NResourcesManager = tables);
        BuildCanvas(root);
    }

    /// <summary>
    /// A new control needs three edits: its creation in a layer's builder, a place in that
    /// builder's result and an assignment here.
    /// </summary>
    private static void BuildCanvas(GameObject root)
    {
        var obj = root.CreateChild(CanvasName);
        obj.AddComponent<Canvas>().SortOrder = SortOrder;
        obj.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);

        var (content, panel) = BuildPanel(obj);
        var (langs, template, first) = BuildLanguageList(obj);
        var debug = BuildDebugWindow(obj);
        var (notice, full, noticeClose) = BuildPrivacyNotice(obj);

        // Added after the builders because the initialiser reads what they returned. langsContent
        // is also the parent of the first selector, so selectors added under it become its
        // siblings.
        obj.AddComponent<SettingManager>(m =>
        {
            m.content = content;
            m.bClose = panel.Close;
            m.bCloseBlackBG = panel.Backdrop;
            m.bDataPrivacy = panel.Privacy;
            m.panelBts = panel.Buttons;
            m.bLang = panel.Language;
            m.langsContent = langs.Transform;
            m.langSelectors.Add(first);
            m.langSelectorTemplate = template;
            m.tVersion = panel.VersionText;
            m.bVersion = panel.Version;
            m.debugWindow = debug;
            m.privacyNotice = notice;
            m.bPrivacyFullNotice = full;
            m.bPrivacyClose = noticeClose;
        });
    }

    /// <summary>
    /// Carries the panel's controls from BuildPanel to BuildCanvas. Buttons is the object of the
    /// language row, not a button, and VersionText is the label inside the Version button.
    /// </summary>
    private readonly record struct Panel(Button Close, Button Backdrop, Button Privacy, GameObject Buttons, Button Language, Label VersionText, Button Version);

    /// <summary>
    /// Positions are offsets from the card's centre with y growing downwards. On the 1060-tall card
    /// the edges are at -530 and 530, so the version line at 420 ends at 470, 60 short of the lower
    /// edge.
    /// </summary>
    private static (GameObject, Panel) BuildPanel(GameObject canvas)
    {
        var content = SdkUi.Stretched(canvas, "SdkSettingsPanel");
        // The backdrop dims what is behind and is a button as well, handed on as bCloseBlackBG;
        // raycast is on so that it can receive taps.
        var backdrop = SdkUi.Fill(content, "SdkSettingsBackdrop", SdkUi.Hex(0x000000, 0.6f), raycast: true).GameObject.AddComponent<Button>();
        var card = SdkUi.Card(content, "SdkSettingsCard", new Vector2(900, 1060), "Settings");

        var privacy = SdkUi.Button(card, "DataPrivacyButton", "Data privacy", new Vector2(0, -230), new Vector2(760, 150), SdkUi.Blue);

        // The flag button below is a child of the card at the row's height, not of the row, so
        // moving the row means moving the flag too. The caption ends at x = 100 (-120 + 220) and
        // the flag starts at 160 (250 - 90).
        var row = SdkUi.Rounded(card, "SdkPanelButtons", new Vector2(0, -30), new Vector2(760, 170), SdkUi.Hex(SdkUi.Light), 40).GameObject;
        SdkUi.Text(row, "LanguageCaption", "Language", new Vector2(-120, 0), new Vector2(440, 170), 54, SdkUi.Ink, translate: true,
            alignment: TextAlignment.Left);
        var flag = SdkUi.Rect(card, "LanguageButton", new Vector2(250, -30), new Vector2(180, 120)).GameObject;
        var flagImage = flag.AddComponent<Image>();
        var language = flag.AddComponent<Button>();
        language.TargetGraphic = flagImage;

        var close = SdkUi.Button(card, "SdkSettingsClose", "Close", new Vector2(0, 190), new Vector2(520, 140), SdkUi.Slate);

        var versionHit = SdkUi.Rect(card, "VersionButton", new Vector2(0, 420), new Vector2(820, 100)).GameObject;
        // A fully transparent image gives the button an 820 x 100 area to hit without drawing
        // anything; the label inside starts empty and is reached through tVersion.
        var hit = versionHit.AddComponent<Image>();
        hit.Color = TwinOars.Engine.Rendering.Color.Clear;
        var version = versionHit.AddComponent<Button>();
        var versionText = SdkUi.Text(versionHit, "VersionText", "", Vector2.Zero, new Vector2(820, 100), 40, SdkUi.Muted);

        SdkUi.Screen(content, close);
        content.SetActive(false);
        return (content, new Panel(close, backdrop, privacy, row, language, versionText, version));
    }

    /// <summary>The game's privacy notice in short, in the player's language, over the settings panel; the full page opens from it.</summary>
    private static (GameObject Notice, Button Full, Button Close) BuildPrivacyNotice(GameObject canvas)
    {
        var notice = SdkUi.Stretched(canvas, "SdkPrivacyNotice");
        SdkUi.Fill(notice, "SdkPrivacyBackdrop", SdkUi.Hex(0x000000, 0.6f), raycast: true);
        // The tables break the lines (a label does not wrap by itself): up to five lines of each paragraph fit.
        var card = SdkUi.Card(notice, "SdkPrivacyCard", new Vector2(960, 1500), SettingManager.PrivacyTitle);
        // Paragraphs are 230 tall and 240 apart. The third is centred at 40 and ends at 155, clear
        // of the full-notice button, whose top is at 360; a fourth would be centred at 280 and
        // reach 395. Check the buttons when PrivacyLines grows.
        for (int i = 0; i < SettingManager.PrivacyLines.Length; i++)
            SdkUi.Text(card, "PrivacyLine" + i, SettingManager.PrivacyLines[i], new Vector2(0, -440 + i * 240), new Vector2(900, 230), 38,
                SdkUi.Ink, translate: true);
        var full = SdkUi.Button(card, "PrivacyFullNotice", "Full notice", new Vector2(0, 430), new Vector2(620, 140), SdkUi.Blue);
        var close = SdkUi.Button(card, "PrivacyClose", "Close", new Vector2(0, 590), new Vector2(520, 140), SdkUi.Slate);
        SdkUi.Screen(notice, close);
        notice.SetActive(false);
        return (notice, full, close);
    }

    private static (GameObject List, Template Selector, LangSelector First) BuildLanguageList(GameObject canvas)
    {
        var list = SdkUi.Stretched(canvas, "SdkLanguageList");
        SdkUi.Fill(list, "SdkLanguageBackdrop", SdkUi.Hex(0x000000, 0.5f), raycast: true);
        SdkUi.Card(list, "SdkLanguageCard", new Vector2(960, 1120), "Choose your language");
        // Escape or the gamepad's back button closes the list as choosing a language does.
        list.AddComponent<UiScreen>().OnBack.AddListener(() => list.SetActive(false));

        var template = new Template("LangButton", BuildLanguageButton);
        // GetComponent finds a LangSelector because BuildLanguageButton adds one to the new
        // object; without that step SettingManager would get null as its first selector.
        var first = list.World.Instantiate(template, list.Transform).GetComponent<LangSelector>()!;
        list.SetActive(false);
        return (list, template, first);
    }

    /// <summary>
    /// Flag and name share the 205-unit height: the flag, centred at -22, covers -77 to 33, the
    /// name at 68 covers 40 to 96, and the edge is at 102.5. Changing one size means checking the
    /// others.
    /// </summary>
    private static void BuildLanguageButton(GameObject obj)
    {
        var size = new Vector2(270, 205);
        var rect = obj.AddComponent<RectTransform>();
        rect.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        var back = obj.AddComponent<Image>();
        back.Color = SdkUi.Hex(SdkUi.Light);
        back.Sprite = TwinOars.Engine.Rendering.SpriteShapes.Rounded(obj.World, size.X, size.Y, 32);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = back;
        var icon = SdkUi.Rect(obj, "Flag", new Vector2(0, -22), new Vector2(165, 110)).GameObject.AddComponent<Image>();
        // The flag lies over the button's own image; with raycasts off, a tap on it goes to the
        // button behind.
        icon.RaycastTarget = false;
        var name = SdkUi.Text(obj, "Name", "", new Vector2(0, 68), new Vector2(260, 56), 36, SdkUi.Ink);
        obj.AddComponent<LangSelector>(s =>
        {
            s.bLang = button;
            s.icon = icon;
            s.nameLabel = name;
        });
    }

    /// <summary>
    /// Nests four parts in one window: password prompt, tools, A/B chooser and value editor. The
    /// first two rely on the window's backdrop; the chooser and the editor bring their own, which
    /// takes the taps that would otherwise reach a part beneath.
    /// </summary>
    private static SettingsDebugWindow BuildDebugWindow(GameObject canvas)
    {
        var window = SdkUi.Stretched(canvas, "SdkDebugWindow");
        SdkUi.Fill(window, "SdkDebugBackdrop", SdkUi.Hex(0x000000, 0.7f), raycast: true);

        var prompt = SdkUi.Stretched(window, "PasswordPopup");
        var promptCard = SdkUi.Card(prompt, "PasswordCard", new Vector2(900, 760), "Enter the password");
        var password = SdkUi.Field(promptCard, "PasswordInput", new Vector2(0, -40), new Vector2(760, 140), "Password");
        var cancel = SdkUi.Button(promptCard, "PasswordCancel", "Cancel", new Vector2(-200, 220), new Vector2(340, 140), SdkUi.Slate);
        var ok = SdkUi.Button(promptCard, "PasswordOk", "OK", new Vector2(200, 220), new Vector2(340, 140), SdkUi.Green);
        SdkUi.Screen(prompt, cancel, ok);

        var tools = SdkUi.Stretched(window, "DebugTools");
        var toolsCard = SdkUi.Card(tools, "DebugToolsCard", new Vector2(960, 1160), "Debug tools");
        // The offsets follow the 960 x 1160 card: 480 - 95 = 385 is 95 in from the right edge, and
        // -580 + 85 = -495 is 85 below the top. Resizing the card means changing both.
        var close = SdkUi.CloseIcon(toolsCard, "DebugClose", new Vector2(960 / 2 - 95, -580 + 85));
        var mediation = SdkUi.Button(toolsCard, "MediationDebuggerButton", "Mediation debugger", new Vector2(0, -330), new Vector2(840, 130), SdkUi.Blue);
        var chooseAb = SdkUi.Button(toolsCard, "ChooseABButton", "Choose A/B sample", new Vector2(0, -180), new Vector2(840, 130), SdkUi.Blue);
        // The area runs from -60 to 560, ending 20 above the card's lower edge. At 110 tall, five
        // entries take 550 of its 620 units before any spacing.
        var entries = SdkUi.Rect(toolsCard, "DebugEntries", new Vector2(0, 250), new Vector2(840, 620)).GameObject;
        SdkUi.Screen(tools, close);

        var chooser = SdkUi.Stretched(window, "ABChooser");
        SdkUi.Fill(chooser, "ABChooserBackdrop", SdkUi.Hex(0x000000, 0.5f), raycast: true);
        var chooserCard = SdkUi.Card(chooser, "ABChooserCard", new Vector2(900, 900), "A/B sample");
        var dropdown = SdkUi.Choice(chooserCard, "ABDropdown", new Vector2(0, -170), new Vector2(760, 140));
        SdkUi.Text(chooserCard, "ABWarning", "Saved data will be erased\nand the game will close.", new Vector2(0, 40), new Vector2(820, 160), 42,
            SdkUi.Hex(SdkUi.Red), translate: true);
        var abCancel = SdkUi.Button(chooserCard, "ABCancel", "Cancel", new Vector2(-200, 300), new Vector2(340, 140), SdkUi.Slate);
        var abOk = SdkUi.Button(chooserCard, "ABApply", "Apply and quit", new Vector2(200, 300), new Vector2(340, 140), SdkUi.Red, fontSize: 40);
        // No submit key here: wiping every stored value takes a deliberate tap.
        SdkUi.Screen(chooser, abCancel);

        var editor = SdkUi.Stretched(window, "ValueEditor");
        SdkUi.Fill(editor, "ValueEditorBackdrop", SdkUi.Hex(0x000000, 0.5f), raycast: true);
        var editorCard = SdkUi.Card(editor, "ValueEditorCard", new Vector2(900, 700), "Edit value");
        var value = SdkUi.Field(editorCard, "ValueInput", new Vector2(0, -30), new Vector2(760, 140), "");
        var inputCancel = SdkUi.Button(editorCard, "ValueCancel", "Cancel", new Vector2(-200, 200), new Vector2(340, 140), SdkUi.Slate);
        var inputOk = SdkUi.Button(editorCard, "ValueApply", "Apply", new Vector2(200, 200), new Vector2(340, 140), SdkUi.Green);
        SdkUi.Screen(editor, inputCancel, inputOk);

        // Each opening shows the one part that fits (Reset), which then is the screen on top for the keys.
        prompt.SetActive(false);
        tools.SetActive(false);
        chooser.SetActive(false);
        editor.SetActive(false);
        var debug = window.AddComponent<SettingsDebugWindow>(w =>
        {
            w.pwdPopup = prompt;
            w.pwdInput = password;
            w.bPwdCancel = cancel;
            w.bPwdOk = ok;
            w.cheatsWindow = tools;
            w.bClose = close;
            w.pfDebugButton = new Template("DebugButton", BuildDebugButton);
            w.cheatsContent = entries.Transform;
            w.bMediationDebugger = mediation;
            w.bChooseAB = chooseAb;
            w.abInputWindow = chooser;
            w.abDropdown = dropdown;
            w.bAbCancel = abCancel;
            w.bAbOk = abOk;
            w.customInputWindow = editor;
            w.customInput = value;
            w.bInputCancel = inputCancel;
            w.bInputOk = inputOk;
        });
        window.SetActive(false);
        return debug;
    }

    // One entry of the debug list, placed at the top of the list; entries below it are offset by the window.
    private static void BuildDebugButton(GameObject obj)
    {
        // 840 is also the width of the DebugEntries area, so an entry fills it from side to side.
        // The corner radius below is half the height, 55, which rounds the ends fully.
        var size = new Vector2(840, 110);
        var rect = obj.AddComponent<RectTransform>();
        // Anchors and pivot are top centre, so at position zero the entry's top edge meets the
        // area's, and an offset in y moves it down by just that much.
        rect.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, size);
        var back = obj.AddComponent<Image>();
        back.Color = SdkUi.Hex(SdkUi.Slate);
        back.Sprite = TwinOars.Engine.Rendering.SpriteShapes.Rounded(obj.World, size.X, size.Y, size.Y / 2);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = back;
        SdkUi.Text(obj, "Caption", "", Vector2.Zero, size, 44, TwinOars.Engine.Rendering.Color.White);
    }
}
