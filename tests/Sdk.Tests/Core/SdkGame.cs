using Tavrin.Fenwork;
using Tavrin.Fenwork.HouseAds;
using TwinOars.Engine.Content;
using TwinOars.Testing;

namespace TwinOars.Sdk.Tests;

/// <summary>Starts the SDK alone in a headless world, with a configuration of the test's choosing.</summary>
public static class SdkGame
{
    // The tests wait for uploads with blocking loops on pool threads; enough threads keep the HTTP client's and
    // the local listener's continuations from queuing behind them when test classes run side by side.
    static SdkGame() => ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);

    /// <summary>A port nothing listens on: uploads fail at once.</summary>
    public static readonly Uri NoServer = new("http://127.0.0.1:9/v");

    public const string BaseConfig = """{ "gameVeskId": "test-game", "SocialAppId": "test-social" }""";

    /// <summary>
    /// A world with the SDK root and one empty scene. <paramref name="configJson"/> is the configuration file's text
    /// (null: <see cref="BaseConfig"/>); uploads go to <paramref name="setup"/>'s address, else nowhere.
    /// </summary>
    public static HeadlessWorld Start(string? configJson = null, VeskSetup? setup = null, HeadlessOptions? options = null)
    {
        setup ??= new VeskSetup();
        setup.AnalyticsUrl ??= NoServer;
        // Beside a configuration of the test's own making there is no network settings file: the shipped one serves.
        bool shippedAds = setup.ConfigPath is null;
        var path = Path.Combine(Path.GetTempPath(), "vesk-config-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, configJson ?? BaseConfig);
        setup.ConfigPath ??= path;
        try
        {
            return HeadlessWorld.Start(w =>
            {
                if (shippedAds) w.Resources().Register(HouseAdSettings.ResourcePath, ShippedAds.Settings());
                VeskBootstrapper.Install(w, setup);
                w.Scenes.Register("First", _ => { });
            }, "First", options);
        }
        finally { File.Delete(path); }
    }

    public static VeskManager Root(this HeadlessWorld game) => VeskManager.instance ?? throw new InvalidOperationException("no SDK root");

    /// <summary>The lines of the attribution stand-in's event file (none when it has no file).</summary>
    public static string[] AttributionEvents(this HeadlessWorld game)
    {
        var path = Path.Combine(game.DataDirectory, LocalAttributionSdk.EventsFileName);
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }
}
