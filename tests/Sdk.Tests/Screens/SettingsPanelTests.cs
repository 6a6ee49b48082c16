/*
 * Checks the settings panel: its visibility, language list, scaling, version line, the double tap
 * that opens the debug window, and the back command. Each test starts its own game with tables
 * from Languages, whose number decides whether there is a language button. The panel starts
 * hidden, so ShowPanel comes before clicks on its buttons.
 */
using Tavrin.Fenwork;
using TwinOars.Engine.UI;

namespace TwinOars.Sdk.Tests;

public class SettingsPanelTests
{
    private const string En = """{ "Settings": "Settings" }""";

    /// <summary>
    /// Only FR gets a different text, so a switch to French is visible on screen. A repeated code
    /// throws, since ToDictionary refuses duplicate keys.
    /// </summary>
    private static Dictionary<string, string> Languages(params string[] codes) =>
        codes.ToDictionary(c => "I18n/" + c, c => c == "FR" ? """{ "Settings": "Paramètres" }""" : En);

    [Fact]
    public void With_one_table_there_is_no_language_button_and_the_rest_of_the_panel_works()
    {
        using var sdk = ScreensGame.Start(Languages("EN"));
        Assert.False(sdk.Panel.bLang.GameObject.ActiveSelf);
        Assert.False(sdk.Panel.panelBts.ActiveSelf);
        Assert.False(sdk.Panel.content.ActiveSelf);
        sdk.ShowPanel();
        Assert.True(sdk.Panel.content.ActiveSelf);
        sdk.Game.Click("SdkSettingsClose");
        Assert.False(sdk.Panel.content.ActiveSelf);
        sdk.ShowPanel();
        // The first close hid the panel, so it was shown again to try this second way out.
        sdk.TapAt(5, 5); // on the dimmed backdrop, beside the card
        Assert.False(sdk.Panel.content.ActiveSelf);
    }

    [Fact]
    public void Three_tables_give_three_flag_buttons_and_choosing_one_sets_the_flag_stores_it_and_closes_the_list()
    {
        using var sdk = ScreensGame.Start(Languages("EN", "FR", "DE"));
        Assert.True(sdk.Panel.bLang.GameObject.ActiveSelf);
        Assert.True(sdk.Panel.panelBts.ActiveSelf);
        var buttons = new List<LangSelector>();
        // The list is closed at this point, so its buttons are found only with inactive objects
        // included.
        sdk.Panel.langsContent.GameObject.GetComponentsInChildren(buttons, includeInactive: true);
        Assert.Equal(["DE", "EN", "FR"], buttons.Select(b => b._lang).Order());
        // Despite its plural name, langSelectors holds a single entry for three buttons: the one
        // for the current language, here EN.
        Assert.Same(sdk.Panel.langSelectors[0], buttons.Single(b => b._lang == "EN"));
        Assert.Single(sdk.Panel.langSelectors);

        sdk.ShowPanel();
        sdk.Game.Click("LanguageButton");
        Assert.True(sdk.Panel.langsContent.GameObject.ActiveSelf);
        sdk.Game.Click("LangButton_FR");
        Assert.False(sdk.Panel.langsContent.GameObject.ActiveSelf);
        Assert.Equal("Sprites/I18n/FR", sdk.Panel.bLang.GetComponent<Image>()!.Sprite);
        Assert.Equal("FR", sdk.Game.Store.GetString("LANGUAGE1"));
        Assert.Equal("Paramètres", sdk.Game.TextOf("SdkSettingsCard"));

        // The panel always opens with the list closed.
        sdk.Game.Click("LanguageButton");
        // The panel is already open with its list unfolded, so showing it again has to fold the
        // list.
        sdk.ShowPanel();
        Assert.False(sdk.Panel.langsContent.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Equal sides do not count as landscape: 1000 by 1000 gives 0, like the portrait screen.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.69f)]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1000, 1000, 0f)]
    public void The_canvas_scaler_leans_to_the_height_only_on_a_landscape_screen(int width, int height, float match)
    {
        using var sdk = ScreensGame.Start(Languages("EN"), screen: (width, height));
        Assert.Equal(match, sdk.Panel.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("1-control", " (1-control)")]
    public void The_version_line_shows_both_versions_and_the_sample_when_there_is_one(string? sample, string end)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sdk-version-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The store file has to exist before the game starts on this folder. In the $$ string
            // single braces are literal and only {{sample}} is replaced.
            if (sample != null)
                File.WriteAllText(Path.Combine(dir, "store.json"), $$"""{ "VESK_PLAYER_SAMPLE1": { "type": "string", "value": "{{sample}}" } }""");
            // No samples configured: a player without a stored sample gets none.
            using var sdk = ScreensGame.Start(Languages("EN"), config: """{ "gameVeskId": "x", "SocialAppId": "s" }""", dataDirectory: dir);
            var version = sdk.Game.World.Device.AppVersion;
            Assert.Equal("v" + version + "  sdk2.9.1" + end, sdk.Panel.tVersion.Text);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The limit between two taps lies somewhere from 0.2 to 0.4 seconds.
    /// ScreensGame.OpenDebugWindow relies on it with a gap of 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.2, true)]
    [InlineData(0.4, false)]
    public void Two_taps_on_the_version_line_open_the_debug_window_only_when_close_together(double gap, bool opens)
    {
        using var sdk = ScreensGame.Start(Languages("EN"));
        sdk.ShowPanel();
        sdk.Game.Click("VersionButton");
        // Advances the game's time, not the wall clock, so the gap does not depend on the
        // machine's speed.
        sdk.Game.RunSeconds(gap);
        sdk.Game.Click("VersionButton");
        Assert.Equal(opens, sdk.Debug.GameObject.ActiveSelf);
    }

    [Fact]
    public void Escape_closes_the_language_list_then_the_panel()
    {
        using var sdk = ScreensGame.Start(Languages("EN", "FR"));
        sdk.ShowPanel();
        sdk.Game.Click("LanguageButton");
        var screens = UiModule.Of(sdk.Game.World).Screens;
        // Sends the back command directly instead of a key press. Each one closes only the topmost
        // layer, so the panel has to survive the first.
        sdk.Game.In(() => screens.Send(UiCommand.Back));
        Assert.False(sdk.Panel.langsContent.GameObject.ActiveSelf);
        Assert.True(sdk.Panel.content.ActiveSelf);
        sdk.Game.In(() => screens.Send(UiCommand.Back));
        Assert.False(sdk.Panel.content.ActiveSelf);
    }
}
