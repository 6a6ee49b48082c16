/*
 * Checks how the configuration file becomes veskConfig. SdkGame writes the given text to a
 * temporary file and starts the SDK with it, then the tests read the resulting fields and the
 * world's warnings. A file with any of the listed faults is refused as a whole: one warning names
 * the fault and the defaults apply. The shipped file and the release build's log settings are
 * checked the same way.
 */
using Tavrin.Fenwork;

namespace TwinOars.Sdk.Tests;

public class ConfigTests
{
    [Fact]
    public void The_file_is_read_with_comments_and_missing_fields_keep_their_defaults()
    {
        // The text holds a line comment and a trailing comma on purpose; plain JSON allows
        // neither, and the empty warning list below shows both were accepted.
        using var game = SdkGame.Start("""
            // testers' values
            { "gameVeskId": "abc", "ABSamples": ["b"], "InterstitialInterval": 12.5, "activeLogs": 6, "AndroidBanner": "banner-key", "SocialAppId": "s", }
            """, new VeskSetup { DeveloperBuild = true });
        var config = game.Root().veskConfig;
        Assert.Equal("abc", config.gameVeskId);
        Assert.Equal(["b"], config.ABSamples);
        Assert.Equal(12.5f, config.InterstitialInterval);
        // activeLogs is a set of flags, so 6 is read as these two categories together.
        Assert.Equal(VeskLogCategories.FWRequests | VeskLogCategories.AdMediation, config.activeLogs);
        Assert.Equal("banner-key", config.AndroidBanner);
        Assert.True(config.PauseGameDuringAd);
        Assert.Equal(1u, config.ABVersion);
        Assert.Empty(game.Warnings);
    }

    /// <summary>
    /// The second text is the fault the name of the third property shares: an unknown field is
    /// refused, not skipped. "control" is a sample of its own accord, so listing it once already
    /// counts as twice. The -1 cannot be held by the unsigned ABVersion and so gets the general
    /// message, while the range checks name their field.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "is not a valid configuration")]
    [InlineData("""{ "gameVeskld": "typo" }""", "gameVeskld")]
    [InlineData("""{ "ABVersion": -1 }""", "is not a valid configuration")]
    [InlineData("""{ "InterstitialInterval": -5 }""", "InterstitialInterval must be 0 or more")]
    [InlineData("""{ "ABSamples": ["b", "b"] }""", "names \"b\" twice")]
    [InlineData("""{ "ABSamples": ["control"] }""", "names \"control\" twice")]
    [InlineData("""{ "activeLogs": 8 }""", "activeLogs must be")]
    [InlineData("""{ "analyticsUrl": "file:///etc/passwd" }""", "analyticsUrl must be an absolute http(s) address")]
    [InlineData("""{ "analyticsUrl": "http://user:pw@host/v" }""", "analyticsUrl must be")]
    [InlineData("""{ "analyticsUrl": "http://127.0.0.1:5080" }""", "ending in /v")]
    [InlineData("null", "holds null")]
    public void A_bad_file_gives_one_config_warning_and_every_default(string text, string fault)
    {
        using var game = SdkGame.Start(text);
        // Other warnings can share the prefix, such as the social SDK's when it has no id, so the
        // phrase "default configuration" picks out the one about the file.
        var warning = Assert.Single(game.Warnings, w => w.StartsWith("[Fenwork][CONFIG]", StringComparison.Ordinal) && w.Contains("default configuration"));
        Assert.Contains(fault, warning);
        var config = game.Root().veskConfig;
        Assert.Null(config.gameVeskId);
        Assert.Empty(config.ABSamples);
        Assert.Equal(20f, config.InterstitialInterval);
        // SdkGame passes its own upload address in the setup, yet the configuration still shows
        // the default: the setup's address is not written into veskConfig.
        Assert.Equal(RequestManager.URL_DEV, config.analyticsUrl);
    }

    [Fact]
    public void A_missing_file_gives_the_config_warning_and_the_defaults()
    {
        // A path given in the setup is kept by SdkGame, so its temporary file is not read. The
        // random folder does not exist either.
        var setup = new VeskSetup { ConfigPath = Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N"), "VeskConfig.json") };
        using var game = SdkGame.Start(setup: setup);
        Assert.Contains(game.Warnings, w => w.StartsWith("[Fenwork][CONFIG]", StringComparison.Ordinal) && w.Contains("not read"));
        Assert.Null(game.Root().veskConfig.gameVeskId);
    }

    [Fact]
    public void The_shipped_configuration_is_valid_and_starts_every_service_without_a_warning()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "sdk", VeskConfig.FileName);
        // The path is passed as the failure message, so a file missing from the test output is
        // reported with the place searched.
        Assert.True(File.Exists(shipped), shipped);
        using var game = SdkGame.Start(setup: new VeskSetup { ConfigPath = shipped });
        game.RunFrames(2);
        Assert.Empty(game.Warnings);
        var sdk = game.Root();
        Assert.False(string.IsNullOrEmpty(sdk.veskConfig.gameVeskId));
        Assert.NotNull(sdk.dataManager);
        Assert.NotNull(sdk.abTestingManager);
        Assert.NotNull(sdk.analyticsManager);
        Assert.NotNull(sdk.requestManager);
        Assert.NotNull(sdk.mmpManager);
        Assert.True(sdk.socialManager!.IsEnable);
    }

    [Fact]
    public void A_release_build_turns_the_categorised_logs_off()
    {
        // Both settings are on in the text, so the zero and the false below come from the release
        // build and not from defaults.
        using var release = SdkGame.Start("""{ "activeLogs": 7, "ABDebugLog": true }""", new VeskSetup { DeveloperBuild = false });
        Assert.False(release.Root().IsTestBuild());
        Assert.Equal((VeskLogCategories)0, release.Root().veskConfig.activeLogs);
        Assert.False(release.Root().veskConfig.ABDebugLog);
    }
}

public class AnalyticsAddressOptionTests
{
}
