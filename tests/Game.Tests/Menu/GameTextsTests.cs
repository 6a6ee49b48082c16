/*
 * Checks the game's texts in its languages, both on screen and in the JSON tables shipped with the
 * content. Screen tests switch the language through the i18n manager and read the labels back. The
 * table test gathers the keys from the LocalizedText components of the menu and the play screen,
 * then looks them up in each listed language. The last two tests alter a loaded table in memory
 * and expect the English text together with a log entry.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Services.Localization;
using Tavrin.Fenwork;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Menu;

public class GameTextsTests
{
    /// <summary>
    /// These codes are also the file names that Table opens, so a new language is checked only once
    /// it is listed here.
    /// </summary>
    private static readonly string[] Languages = ["EN", "FR", "DE", "ES", "PT", "IT", "RU", "TR", "JA", "KO", "ZH"];

    private static Dictionary<string, string> Table(string lang)
    {
        // Reads the file from the output folder, not through a running game, so edits that other
        // tests make to loaded tables do not show here.
        string path = Path.Combine(AppContext.BaseDirectory, "content", "I18n", lang + ".json");
        return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
    }

    private static void SetLanguage(HeadlessGame game, string lang)
    {
        game.In(() => VeskManager.instance!.i18nManager!.SetLanguage(lang));
    }

    private static List<LocalizedText> AllTexts(HeadlessGame game)
    {
        var texts = new List<LocalizedText>();
        // Inactive objects are included because closed panels hold texts too, and their keys need
        // translations as much as the visible ones.
        game.World.FindAll(texts, includeInactive: true);
        return texts;
    }

    [Fact]
    public void Choosing_a_language_rewrites_the_menu_and_the_play_screen_at_once_and_back()
    {
        using var game = HeadlessGame.StartLevel(4);
        Assert.Equal("TAP TO PLAY", game.TextOf("TapToPlayPrompt"));
        Assert.Equal("SHOP", game.TextOf("ShopCaption"));

        SetLanguage(game, "RU");
        game.RunFrames(1);
        Assert.Equal("НАЖМИ И ИГРАЙ", game.TextOf("TapToPlayPrompt"));
        Assert.Equal("МАГАЗИН", game.TextOf("ShopCaption"));
        Assert.Equal("УРОВЕНЬ", game.TextOf("LevelCaption"));
        // The level number stays the record's plain number in every language.
        Assert.Equal("4", game.TextOf("LevelCountText"));
        // A panel built before the change and never shown yet speaks the new language when it opens.
        game.TapToPlay();
        game.RunFrames(2);
        game.Click("PauseButton");
        game.RunSeconds(0.5);
        Assert.Equal("ДАЛЕЕ", game.TextOf("ResumeButton"));
        Assert.Equal("ПАУЗА", game.TextOf("PausePanel"));

        // The pause panel is open now and no frame runs before the read, so the switch itself must
        // rewrite the label.
        SetLanguage(game, "JA");
        Assert.Equal("再開", game.TextOf("ResumeButton"));
        SetLanguage(game, "EN");
        Assert.Equal("RESUME", game.TextOf("ResumeButton"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_menu_level_line_takes_the_language_with_the_number_in_its_place()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(3);
        Assert.Equal("LEVEL 0", game.TextOf("LevelText"));
        SetLanguage(game, "ZH");
        // The number stands in the middle here, so joining a translated word and a number would
        // fail; the whole "LEVEL {0}" pattern has to be translated.
        Assert.Equal("第 0 关", game.TextOf("LevelText"));
        Assert.Equal("开始", game.TextOf("PlayButton"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Every_game_text_has_a_translation_in_each_language_with_the_same_placeholders()
    {
        // The menu's texts, then the play screen's (panels included, shown or not).
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        using (var menu = HeadlessGame.StartTwinOars())
        {
            menu.RunFrames(3);
            foreach (var t in AllTexts(menu)) keys.Add(t.Key);
        }
        using (var level = HeadlessGame.StartLevel(1))
            foreach (var t in AllTexts(level)) keys.Add(t.Key);
        // Guards the loop below: with no keys collected it would find nothing missing and pass.
        // These three stand for the play screen, a pattern with a number, and an error text.
        Assert.Contains("TAP TO PLAY", keys);
        Assert.Contains("LEVEL {0}", keys);
        Assert.Contains("This level could not be loaded", keys);

        // Gaps are gathered over all the languages before the test fails, so one run lists
        // everything left to translate.
        var missing = new List<string>();
        foreach (var lang in Languages)
        {
            var table = Table(lang);
            foreach (var key in keys)
            {
                // An empty translation counts as missing, since it would leave a blank label.
                if (!table.TryGetValue(key, out var text) || text.Length == 0) missing.Add($"{lang}: \"{key}\"");
                else if (Placeholders(text) != Placeholders(key)) missing.Add($"{lang}: \"{key}\" has other placeholders: \"{text}\"");
            }
        }
        Assert.Empty(missing);
    }

    /// <summary>
    /// Sorting lets a translation change the word order: "{1} of {0}" and "{0}/{1}" both give
    /// "{0},{1}". Repeats are kept, so using {0} twice does not equal using it once.
    /// </summary>
    private static string Placeholders(string text) =>
        string.Join(",", Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order(StringComparer.Ordinal));

    [Fact]
    public void A_text_a_table_lacks_shows_in_english_with_one_warning()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(3);
        // The entry is removed before French is chosen, so the first switch already meets the gap.
        game.In(() => VeskManager.instance!.i18nManager!.i18NResourcesManager!.GetStrings("FR")!.Remove("PLAY"));
        SetLanguage(game, "FR");
        // Going through German makes the second switch to French meet the same gap again, and the
        // log must still hold a single warning.
        SetLanguage(game, "DE");
        SetLanguage(game, "FR");
        Assert.Equal("PLAY", game.TextOf("PlayButton"));
        // Only the missing text falls back to English; the rest of the menu stays French.
        Assert.Equal("Rame, esquive, atteins l'arrivée !", game.TextOf("Tagline"));
        Assert.Single(game.Log, l => l.Message.Contains("No FR translation of the game's text \"PLAY\"", StringComparison.Ordinal));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_translation_whose_placeholders_do_not_fit_is_logged_and_the_english_form_shows()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(3);
        game.In(() =>
        {
            var tables = VeskManager.instance!.i18nManager!.i18NResourcesManager!;
            // One value is passed, so only index 0 exists and {1} cannot be filled. The key
            // doubles as the English form, which gives "LEVEL 7".
            tables.GetStrings("FR")!["LEVEL {0}"] = "NIVEAU {1}";
            VeskManager.instance.i18nManager.SetLanguage("FR");
            Assert.Equal("LEVEL 7", GameTexts.Format("LEVEL {0}", 7));
        });
        Assert.Contains(game.Errors, e => e.Contains("LEVEL {0}", StringComparison.Ordinal));
    }
}
