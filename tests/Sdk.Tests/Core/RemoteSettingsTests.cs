/*
 * Checks the settings that a service sends over the local configuration. Start points the SDK at a
 * LocalListener or at a dead port, always with the same data directory, so that the cached copy of
 * one start is there for the next. The bounds of single values are tested on RemoteSettings.Parse
 * alone, without a world. A bad value is refused by itself, while a document that is not JSON is
 * dropped whole.
 */
using Tavrin.Fenwork;
using Tavrin.Fenwork.HouseAds;
using TwinOars.Engine.Content;
using TwinOars.Testing;

namespace TwinOars.Sdk.Tests;

public class RemoteSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test, so a test has its own directory while the worlds
    /// it starts share it and its cache file.
    /// </summary>
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("sdk-remote-");

    public void Dispose()
    {
        try { _data.Delete(recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The interval and both ad keys are set here so that the served document has something visible
    /// to change: 20 becomes 45 and one of the keys is removed.
    /// </summary>
    private const string Config = """{ "gameVeskId": "jumper", "SocialAppId": "s", "ABSamples": ["b", "c"], "InterstitialInterval": 20, "AndroidInterstitial": "i", "AndroidRewarded": "r" }""";

    private HeadlessWorld Start(Uri server) =>
        SdkGame.Start(Config, new VeskSetup { AnalyticsUrl = server }, new HeadlessOptions { DataDirectory = _data.FullName });

    private static VeskConfig ConfigOf(HeadlessWorld game) => game.Root().veskConfig;

    [Fact]
    public void The_served_settings_apply_at_start_are_kept_for_an_offline_start_and_a_404_forgets_them()
    {
        using var server = new LocalListener();
        server.AnswerBody = """
            { "revision": 7, "InterstitialInterval": 45, "rewardedResetDelay": true,
              "placements": { "banner": false, "interstitial": true, "rewarded": false },
              "ABWeights": { "control": 0, "b": 0, "c": 1 }, "houseAds": { "BannerRefreshSeconds": 12 } }
            """;
        using (var game = Start(server.BaseAddress))
        {
            var c = ConfigOf(game);
            // Switching a placement off clears its key: the rewarded key "r" becomes null, while
            // the interstitial key "i" stays.
            Assert.Equal((45f, true, false, "i", (string?)null), (c.InterstitialInterval, c.rewardedResetDelay, c.UseBanners, c.AndroidInterstitial, c.AndroidRewarded));
            // With weights of 0, 0 and 1 the draw can only give c, so the result does not depend
            // on the seed.
            Assert.Equal("1-c", game.Root().abTestingManager!.GetPlayerSample());
            Assert.Equal(12f, game.World.Resources().Load<HouseAdSettings>(HouseAdSettings.ResourcePath)!.BannerRefreshSeconds);
            Assert.Contains("/v6/settings/jumper", server.Gets);
            Assert.Empty(game.Warnings);
        }
        Assert.True(File.Exists(Path.Combine(_data.FullName, RemoteSettings.CacheFileName)));

        // Nothing answers at this address, so the file left by the first start is used, as its
        // Source shows.
        using (var offline = Start(SdkGame.NoServer))
        {
            Assert.Equal("cache", offline.World.Resources().Load<RemoteSettings>(RemoteSettings.ResourceName)!.Source);
            Assert.Equal(45f, ConfigOf(offline).InterstitialInterval);
        }

        // Without a body the listener answers 404. Unlike a service that cannot be reached, this
        // answer deletes the cached file and the interval falls back to the configured 20.
        server.AnswerBody = null;
        using (var gone = Start(server.BaseAddress)) Assert.Equal(20f, ConfigOf(gone).InterstitialInterval);
        Assert.False(File.Exists(Path.Combine(_data.FullName, RemoteSettings.CacheFileName)));
    }

    /// <summary>
    /// Pairs a document with the start of the refusal expected for it. Types are strict: "20" is no
    /// number and 1 is no boolean. In the last ABWeights case c is left out and does not count as
    /// weighing anything, so no sample could be drawn and the weights are refused together.
    /// </summary>
    public static TheoryData<string, string> OutOfBounds => new()
    {
        { """{ "InterstitialInterval": 601 }""", "InterstitialInterval = 601 (a number from 0 to 600)" },
        { """{ "InterstitialInterval": "20" }""", "InterstitialInterval = \"20\"" },
        { """{ "placements": { "banner": 1 } }""", "placements.banner = 1 (true or false)" },
        { """{ "ABWeights": { "control": 1, "z": 1 } }""", "ABWeights.z (not a sample of the configuration)" },
        { """{ "ABWeights": { "control": -1 } }""", "ABWeights.control = -1" },
        { """{ "ABWeights": { "control": 0, "b": 0 } }""", "ABWeights (no sample weighs more than 0)" },
        { """{ "houseAds": { "BannerRefreshSeconds": 1 } }""", "houseAds.BannerRefreshSeconds = 1 (a number from 5 to 600)" },
        { """{ "houseAds": { "rotation": [] } }""", "houseAds.rotation (1 to 50 creative ids)" },
        { """{ "cooldown": 3 }""", "cooldown (unknown" },
    };

    // A bad value is refused, named in the one warning, and the values beside it still apply.
    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public void A_value_out_of_bounds_is_refused_with_one_warning_and_the_rest_applies(string document, string named)
    {
        var config = new VeskConfig { ABSamples = ["b", "c"] };
        bool other = !document.Contains("InterstitialInterval", StringComparison.Ordinal);
        // Puts a good value in front by cutting the opening brace and writing a new one: {
        // "cooldown": 3 } then starts with InterstitialInterval 33. Documents that test the
        // interval itself stay as they are, since the name would otherwise appear twice.
        var withGood = other ? "{ \"InterstitialInterval\": 33, " + document.TrimStart()[1..] : document;
        var s = RemoteSettings.Parse(withGood, config, out var fault)!;
        // The fault concerns a document that cannot be used at all; a single bad value leaves it
        // null and is listed in Refused.
        Assert.Null(fault);
        var refused = Assert.Single(s.Refused);
        Assert.StartsWith(named, refused);
        if (other) Assert.Equal(33f, s.InterstitialInterval);
    }

    [Fact]
    public void A_document_that_is_not_json_is_not_used_and_the_configuration_holds()
    {
        using var server = new LocalListener();
        server.AnswerBody = "{ not json";
        using var game = Start(server.BaseAddress);
        Assert.Equal(20f, ConfigOf(game).InterstitialInterval);
        // The text in brackets tells where the document came from, here the service and not the
        // cache.
        Assert.Contains(game.Warnings, w => w.StartsWith("[Fenwork][CONFIG] remote settings (service) are not used: not JSON", StringComparison.Ordinal));
    }
}
