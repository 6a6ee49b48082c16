using Tavrin.Fenwork;
using TwinOars.Engine.Core;
using TwinOars.Testing;

namespace TwinOars.Sdk.Tests;

/// <summary>A wall clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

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
    public static HeadlessGame Start(string? configJson = null, VeskSetup? setup = null, HeadlessOptions? options = null)
    {
        setup ??= new VeskSetup();
        setup.AnalyticsUrl ??= NoServer;
        var path = Path.Combine(Path.GetTempPath(), "vesk-config-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, configJson ?? BaseConfig);
        setup.ConfigPath ??= path;
        try
        {
            return HeadlessGame.Start(w =>
            {
                VeskBootstrapper.Install(w, setup);
                w.Scenes.Register("First", _ => { });
            }, "First", options);
        }
        finally { File.Delete(path); }
    }

    public static VeskManager Root(this HeadlessGame game) => VeskManager.instance ?? throw new InvalidOperationException("no SDK root");

    /// <summary>Runs <paramref name="body"/> inside the world, as code on its main thread does.</summary>
    public static T In<T>(this HeadlessGame game, Func<T> body)
    {
        using (game.World.Enter()) return body();
    }

    public static void In(this HeadlessGame game, Action body)
    {
        using (game.World.Enter()) body();
    }

    /// <summary>Runs frames until the condition holds or <paramref name="realSeconds"/> of wall-clock time passed (for work off the main thread).</summary>
    public static bool RunUntilReal(this HeadlessGame game, Func<bool> condition, double realSeconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            game.RunFrames(1);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The lines of the attribution stand-in's event file (none when it has no file).</summary>
    public static string[] AttributionEvents(this HeadlessGame game)
    {
        var path = Path.Combine(game.DataDirectory, LocalAttributionSdk.EventsFileName);
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }
}
