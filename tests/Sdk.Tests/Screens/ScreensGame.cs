using Tavrin.Fenwork;
using TwinOars.Engine.Content;
using TwinOars.Testing;

namespace TwinOars.Sdk.Tests;

/// <summary>
/// The SDK alone in a headless world with translation tables of the test's choosing (written to a folder of
/// resources), a device language and a configuration. Dispose it to remove the folder too.
/// </summary>
public sealed class ScreensGame : IDisposable
{
    private readonly string _resources;

    private ScreensGame(HeadlessWorld game, string resources)
    {
        Game = game;
        _resources = resources;
    }

    public HeadlessWorld Game { get; }

    public const string Config = """{ "gameVeskId": "Tw1n-Oars", "SocialAppId": "test-social", "InterstitialInterval": 20, "ABSamples": ["b", "c"] }""";

    /// <summary>
    /// <paramref name="tables"/> maps resource paths ("I18n/FR") to JSON text; null ships the game's own tables.
    /// <paramref name="dataDirectory"/> keeps the store between two starts (a restart).
    /// </summary>
    public static ScreensGame Start(Dictionary<string, string>? tables = null, string systemLanguage = "en", string? config = null,
        string? dataDirectory = null, (int W, int H)? screen = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "sdk-resources-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (tables is null) CopyShippedTables(folder);
        else
            foreach (var (path, json) in tables)
            {
                var file = Path.Combine(folder, path + ".json");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, json);
            }
        var configFile = Path.Combine(folder, "VeskConfig.json");
        File.WriteAllText(configFile, config ?? Config);
        var setup = new VeskSetup { ConfigPath = configFile, AnalyticsUrl = SdkGame.NoServer, DeveloperBuild = true };
        var game = HeadlessWorld.Start(w =>
        {
            w.Resources().AddTextFolder(folder);
            w.Device.SystemLanguage = systemLanguage;
            if (screen is { } s) w.Screen.Resize(s.W, s.H);
            VeskBootstrapper.Install(w, setup);
            w.Scenes.Register("First", _ => { });
        }, "First", new HeadlessOptions { DataDirectory = dataDirectory });
        game.RunFrames(2);
        return new ScreensGame(game, folder);
    }

    private static void CopyShippedTables(string folder)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var sub in new[] { "I18n", "I18nBase" })
            foreach (var file in Directory.GetFiles(Path.Combine(content, sub)))
            {
                Directory.CreateDirectory(Path.Combine(folder, sub));
                File.Copy(file, Path.Combine(folder, sub, Path.GetFileName(file)));
            }
    }

    public VeskManager Root => VeskManager.instance ?? throw new InvalidOperationException("no SDK root");
    public I18nManager I18n => Root.i18nManager!;
    public SettingManager Panel => Root.settingManager!;
    public SettingsDebugWindow Debug => Panel.debugWindow;

    /// <summary>Opens the SDK panel as the game's button does.</summary>
    public void ShowPanel()
    {
        Game.In(() => Panel.Show());
        Game.RunFrames(1);
    }

    /// <summary>A tap at a screen point (pixels from the top-left), as a player's finger.</summary>
    public void TapAt(float x, float y)
    {
        Game.TapAt(x, y);
        Game.RunFrames(1);
    }

    /// <summary>Opens the panel and double-taps the version line.</summary>
    public void OpenDebugWindow()
    {
        ShowPanel();
        Game.Click("VersionButton");
        Game.RunSeconds(0.1);
        Game.Click("VersionButton");
        Game.RunFrames(1);
    }

    public void Dispose()
    {
        Game.Dispose();
        try { Directory.Delete(_resources, recursive: true); } catch (IOException) { }
    }
}
