/*
 * Checks how the SDK picks a language, merges and reads translation tables, refreshes labels and
 * loads text resources. ScreensGame.Start writes the given path-to-JSON pairs to a temporary
 * folder, and the SDK reads them from there. Paths under I18n hold the main tables and those under
 * I18nBase the fallbacks. A start uses the language stored under LANGUAGE1 if there is one, else
 * the device's, and SetLanguage changes it later. Calls that depend on the running world go
 * through Game.In.
 */
using System.Text.Json;
using Tavrin;
using Tavrin.Fenwork;
using TwinOars.Engine.Content;
using TwinOars.Engine.Logging;
using TwinOars.Engine.UI;

namespace TwinOars.Sdk.Tests;

public class LocalisationTests
{
    /// <summary>
    /// Takes alternating resource paths and JSON texts. An odd count throws on the last path, and a
    /// repeated path keeps its last text.
    /// </summary>
    private static Dictionary<string, string> Tables(params string[] pairs)
    {
        var d = new Dictionary<string, string>();
        for (int i = 0; i < pairs.Length; i += 2) d[pairs[i]] = pairs[i + 1];
        return d;
    }

    /// <summary>
    /// The English texts equal their keys, so "Settings" as an answer does not by itself tell a
    /// found text from the fallback to the key.
    /// </summary>
    private const string En = """{ "Settings": "Settings", "Close": "Close" }""";
    private const string Es = """{ "Settings": "Ajustes", "Close": "Cerrar" }""";

    // Device interface language, the tables there are, what is stored, what GetLanguage answers, and the text of "Settings".
    [Theory]
    [InlineData("ca", "EN ES", "ES", "ES", "Ajustes")]
    [InlineData("eu", "EN ES", "ES", "ES", "Ajustes")]
    [InlineData("th", "EN", "TH", "EN", "Settings")]
    [InlineData("hi", "EN ES", "EN", "EN", "Settings")]
    [InlineData("uk", "EN ES", "RU", "EN", "Settings")]
    [InlineData("xx", "EN ES", "EN", "EN", "Settings")]
    public void A_fresh_install_takes_the_device_language_and_stores_it_even_without_a_table(
        string device, string shipped, string stored, string inUse, string settingsText)
    {
        var tables = new Dictionary<string, string>();
        // Only ES gets Spanish text, so "Ajustes" proves that the Spanish table was used.
        foreach (var code in shipped.Split(' ')) tables["I18n/" + code] = code == "ES" ? Es : En;
        using var sdk = ScreensGame.Start(tables, systemLanguage: device);
        // The stored language and the one in use can differ. With "th" and only an EN table, TH is
        // stored while GetLanguage answers EN; "uk" likewise stores RU and falls back to EN.
        Assert.Equal(stored, sdk.Game.Store.GetString("LANGUAGE1"));
        Assert.Equal(inUse, sdk.Game.In(() => sdk.I18n.GetLanguage()));
        Assert.Equal(settingsText, sdk.Game.In(() => sdk.I18n.GetString("Settings")));
    }

    /// <summary>
    /// Region suffixes after a hyphen or an underscore are ignored, yet "Serbo-Croatian" is a name
    /// with a hyphen, so cutting at the hyphen first would lose it. Hebrew, Indonesian and
    /// Serbo-Croatian map to the older codes IW, IN and SH. Empty and unrecognised input gives EN.
    /// </summary>
    [Theory]
    [InlineData("ca", "ES")]
    [InlineData("Catalan", "ES")]
    [InlineData("pt-BR", "PT")]
    [InlineData("zh_TW", "ZH")]
    [InlineData("ChineseTraditional", "ZH")]
    [InlineData("Serbo-Croatian", "SH")]
    [InlineData("nb", "NO")]
    [InlineData("he", "IW")]
    [InlineData("id", "IN")]
    [InlineData("Unknown", "EN")]
    [InlineData("", "EN")]
    [InlineData("Klingon", "EN")]
    public void Device_languages_map_by_code_or_by_name(string device, string code) => Assert.Equal(code, I18nManager.LanguageOfSystem(device));

    [Fact]
    public void A_stored_language_is_kept_on_later_starts_whatever_the_device_says()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sdk-lang-" + Guid.NewGuid().ToString("N"));
        try
        {
            var tables = Tables("I18n/EN", En, "I18n/ES", Es);
            using (var first = ScreensGame.Start(tables, systemLanguage: "en", dataDirectory: dir))
                first.Game.In(() => first.I18n.SetLanguage("ES"));
            // Neither device language leads to ES, so that answer can only come from the stored
            // choice.
            using var second = ScreensGame.Start(tables, systemLanguage: "ja", dataDirectory: dir);
            Assert.Equal("ES", second.Game.In(() => second.I18n.GetLanguage()));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Base_tables_fill_only_the_keys_a_table_lacks_and_a_base_without_its_table_is_ignored()
    {
        using var sdk = ScreensGame.Start(Tables(
            "I18n/EN", En,
            "I18n/FR", """{ "Settings": "Paramètres" }""",
            "I18nBase/FR", """{ "Settings": "Réglages", "Close": "Fermer" }""",
            "I18nBase/DE", """{ "Settings": "Einstellungen" }"""));
        var tables = sdk.Game.In(() => sdk.I18n.i18NResourcesManager!);
        // "Settings" is in both French tables and the main one wins; "Close" is only in the base
        // and is filled in from there. DE has just a base table, so it does not become a language.
        Assert.Equal("Paramètres", tables.GetString("Settings", "FR"));
        Assert.Equal("Fermer", tables.GetString("Close", "FR"));
        Assert.Null(tables.GetStrings("DE"));
        Assert.Equal(["EN", "FR"], tables.i18ns.Keys.Order());
    }

    [Fact]
    public void A_missing_key_is_reported_and_shows_the_key_but_an_empty_table_stays_silent()
    {
        using var sdk = ScreensGame.Start(Tables("I18n/EN", En, "I18n/FR", """{ "Settings": "Paramètres" }""", "I18n/IT", "{}"));
        var tables = sdk.Game.In(() => sdk.I18n.i18NResourcesManager!);
        Assert.Equal("Language", sdk.Game.In(() => tables.GetString("Language", "FR")));
        Assert.Contains("[VeskManager.i18nManager] Couldn't find the FR translation for \"Language\"", sdk.Game.Errors);
        // Taken after the reported French miss, so the equal count at the end means that the next
        // two lookups logged nothing. IT has an empty table and PT has none; both still answer
        // with the key.
        int errors = sdk.Game.Errors.Count();
        Assert.Equal("Language", sdk.Game.In(() => tables.GetString("Language", "IT")));
        Assert.Equal("Language", sdk.Game.In(() => tables.GetString("Language", "PT")));
        Assert.Equal(errors, sdk.Game.Errors.Count());
    }

    /// <summary>
    /// The rows fail at different stages: a wrong root type, a wrong value type and text that does
    /// not parse. One bad value is enough to drop the whole table.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("""{ "Settings": 3 }""", "\"Settings\" is not a string")]
    [InlineData("{ not json", "is not valid JSON")]
    public void A_table_that_does_not_read_is_reported_and_left_out_whole(string json, string reason)
    {
        using var sdk = ScreensGame.Start(Tables("I18n/EN", En, "I18n/FR", json));
        Assert.Contains(sdk.Game.Errors, e => e.Contains("I18n/FR") && e.Contains(reason));
        Assert.Null(sdk.Game.In(() => sdk.I18n.i18NResourcesManager!.GetStrings("FR")));
    }

    [Fact]
    public void Setting_a_language_refreshes_every_label_in_order_then_raises_onChange_once()
    {
        using var sdk = ScreensGame.Start(Tables("I18n/EN", En, "I18n/DE", """{ "Settings": "Einstellungen", "Close": "Schließen" }"""));
        var labels = new List<Label>();
        sdk.Game.In(() =>
        {
            var canvas = sdk.Game.World.CreateObject("TestCanvas");
            canvas.AddComponent<Canvas>();
            foreach (var key in new[] { "Settings", "Close", "Settings" })
            {
                var obj = canvas.CreateChild("Label_" + labels.Count);
                obj.AddComponent<RectTransform>();
                var label = obj.AddComponent<Label>();
                // Must be set before the I18nElement is added, because the label's text is the
                // only place the element can take its key from.
                label.Text = key;
                labels.Add(label);
                obj.AddComponent<I18nElement>();
            }
        });
        var seen = new List<string>();
        int changes = 0;
        // Reads the labels at the moment the event is raised, so the German texts in the list
        // prove that the refresh came first. A second event would add three more entries.
        sdk.I18n.onChange += () =>
        {
            changes++;
            seen.AddRange(labels.Select(l => l.Text));
        };
        sdk.Game.In(() => sdk.I18n.SetLanguage("DE"));
        Assert.Equal(1, changes);
        Assert.Equal(["Einstellungen", "Schließen", "Einstellungen"], seen);

        // A label destroyed during play no longer follows the language.
        sdk.Game.In(() => sdk.Game.World.DestroyImmediate(labels[1].GameObject));
        // The destroyed label's object can still be read. It keeps its German text, while the
        // first label returns to English.
        sdk.Game.In(() => sdk.I18n.SetLanguage("EN"));
        Assert.Equal("Settings", labels[0].Text);
        Assert.Equal("Schließen", labels[1].Text);
    }

    [Fact]
    public void An_element_without_a_label_reports_it_and_a_text_no_font_can_draw_shows_its_key()
    {
        using var sdk = ScreensGame.Start(Tables("I18n/EN", En, "I18n/JA", """{ "Settings": "設定", "Close": "Close" }"""));
        // The object has no Label, which is the case the element has to report.
        sdk.Game.In(() => sdk.Game.World.CreateObject("Bare").AddComponent<I18nElement>());
        Assert.Contains(I18nElement.MissingLabelError, sdk.Game.Errors);

        sdk.Game.In(() => sdk.I18n.SetLanguage("JA"));
        Assert.Equal("設定", sdk.Game.In(() => sdk.I18n.GetString("Settings")));
        // A window whose fonts have no Japanese.
        sdk.Game.In(() => UiModule.Of(sdk.Game.World).TextCoverage = text => text.All(c => c < 0x3000));
        // The replaced coverage check refuses characters from U+3000 up. The first character of
        // the Japanese text is U+8A2D, so the lookup falls back to the key although the table
        // still has the entry.
        Assert.Equal("Settings", sdk.Game.In(() => sdk.I18n.GetString("Settings")));
    }

    [Fact]
    public void Resources_named_alike_make_one_entry_and_the_loader_line_counts_entries()
    {
        // Both resources end in the name A, and loading takes in subfolders. Entries are keyed by
        // that last name, so one remains, here the deeper one with "[]", and the log line says 1
        // rather than 2.
        using var sdk = ScreensGame.Start(Tables("I18n/EN", En, "Alike/A", "{}", "Alike/deeper/A", "[]"),
            config: """{ "gameVeskId": "x", "SocialAppId": "s", "activeLogs": 1 }""");
        var found = sdk.Game.In(() => AResourcesManager.LoadDictionary<TextAsset>("Alike"));
        Assert.Single(found);
        Assert.Equal("[]", found["A"].Text);
        Assert.True(sdk.Game.Logged(LogLevel.Info, "[Fenwork - Ressource Loader] [Alike] : 1 TextAsset load !"));
    }

    [Fact]
    public void Resource_paths_cannot_leave_their_folder()
    {
        using var sdk = ScreensGame.Start(Tables("I18n/EN", En));
        Assert.Null(sdk.Game.In(() => AResourcesManager.Load<TextAsset>("../VeskConfig")));
        Assert.Null(sdk.Game.In(() => AResourcesManager.Load<TextAsset>("/etc/hostname")));
        // An ordinary path still loads, so the nulls above do not come from a loader that finds
        // nothing.
        Assert.NotNull(sdk.Game.In(() => AResourcesManager.Load<TextAsset>("I18n/EN")));
    }

    [Fact]
    public void The_shipped_tables_cover_every_text_in_every_language_and_each_has_a_flag()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Dictionary<string, string> Read(string path) => JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
        string[] required = ["EN", "FR", "DE", "ES", "PT", "IT", "RU", "TR", "JA", "KO", "ZH"];
        // Concat keeps duplicates while a table's keys are unique, so a key present in both
        // English files makes the comparison below fail. Keep the two files disjoint.
        var keys = Read(Path.Combine(content, "I18n", "EN.json")).Keys.Concat(Read(Path.Combine(content, "I18nBase", "EN.json")).Keys).Order().ToList();
        foreach (var code in required)
        {
            var table = Read(Path.Combine(content, "I18n", code + ".json"));
            // TryAdd leaves existing texts alone, which mirrors how the SDK fills a table from its
            // base.
            foreach (var (k, v) in Read(Path.Combine(content, "I18nBase", code + ".json"))) table.TryAdd(k, v);
            Assert.Equal(keys, table.Keys.Order().ToList());
            Assert.All(table.Values, v => Assert.False(string.IsNullOrWhiteSpace(v)));
        }
        // Started without tables of its own, so the world gets the shipped ones.
        using var sdk = ScreensGame.Start();
        foreach (var code in required) Assert.NotNull(sdk.Game.In(() => sdk.I18n.GetLangSprite(code)));
        Assert.Null(sdk.Game.In(() => sdk.I18n.GetLangSprite("XX")));
    }
}
