/*
 * Starts the local attribution and social SDKs in a headless world made by SdkGame and checks what
 * they leave behind. Events go in through mmpManager and come back from the event file, one JSON
 * document to a line, while refusals are looked for among the world's warnings. The attribution
 * tests run a frame first, then call Init, and wrap calls into the SDK in game.In.
 */
using System.Text.Json;
using Tavrin.Fenwork;
using TwinOars.Testing;

namespace TwinOars.Sdk.Tests;

public class StandInTests
{
    [Fact]
    public void The_attribution_SDK_starts_with_the_root_and_records_each_event_as_a_JSON_line_unless_opted_out()
    {
        var clock = new ManualClock();
        // The clock is not moved afterwards, so its starting value is the time expected in the
        // first recorded line.
        using var game = SdkGame.Start(setup: new VeskSetup { Clock = clock });
        game.RunFrames(1);
        var mmp = game.Root().mmpManager!;
        var wrapper = Assert.IsType<LocalAttributionManager>(Assert.Single(mmp.Mmps));
        // Sent before Init, while the wrapper has no Sdk. The event is dropped rather than queued:
        // the file checked below begins with "a".
        game.In(() => mmp.SendEvent("before_start"));
        Assert.Null(wrapper.Sdk);

        game.In(mmp.Init);
        Assert.True(mmp.IsInit());
        Assert.Equal(game.World.Device.DeviceId, wrapper.Sdk!.UserId);
        Assert.True(game.Root().analyticsManager!.attribution.is_init);
        game.In(() =>
        {
            // Three sends leave two lines. "b" falls while consent is withdrawn and is lost, not
            // held back until consent returns; the quotes in the third name check the JSON
            // escaping.
            mmp.SendEvent("a");
            mmp.SetConsent(false);
            mmp.SendEvent("b");
            mmp.SetConsent(true);
            mmp.SendEvent("c \"quoted\"");
        });
        var lines = game.AttributionEvents().Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["a", "c \"quoted\""], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal("2026-12-23T12:00:00Z", lines[0].GetProperty("time").GetString());
        Assert.Equal(game.World.Device.DeviceId, lines[0].GetProperty("user").GetString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("SHORTKEY")]
    [InlineData("development0local0attribution000")]
    public void Without_a_valid_key_of_the_build_attribution_stays_off_with_a_config_warning(string key)
    {
        using var game = SdkGame.Start(setup: new VeskSetup { AttributionApiKey = key });
        game.RunFrames(1);
        game.In(game.Root().mmpManager!.Init);
        game.In(() => game.Root().mmpManager!.SendEvent("x"));
        Assert.Single(game.Warnings, w => w.StartsWith("[Fenwork][CONFIG][LocalAttribution]", StringComparison.Ordinal));
        Assert.Empty(game.AttributionEvents());
        // Every string contains the empty string, so without the length check the "" case would
        // match any log line.
        Assert.DoesNotContain(game.Log, l => key.Length > 0 && l.Message.Contains(key));
    }

    [Fact]
    public void The_social_SDK_starts_when_configured_and_its_screens_pause_the_game()
    {
        using var game = SdkGame.Start();
        var sdk = LocalSocialSdk.Of(game.World);
        Assert.True(sdk.IsInitialized);
        Assert.Equal("test-social", sdk.AppId);
        Assert.Equal(1, sdk.ActivateAppCount);
        // Starting from 0.5 shows that closing the screen sets the scale to 1 and does not restore
        // the earlier value.
        game.Time.TimeScale = 0.5f;
        sdk.SetGameHidden(true);
        Assert.Equal(0, game.Time.TimeScale);
        sdk.SetGameHidden(false);
        Assert.Equal(1, game.Time.TimeScale);

        // An empty object replaces BaseConfig, so there is no SocialAppId and the social SDK
        // reports that it did not start.
        using var off = SdkGame.Start("{}");
        Assert.Contains("[Fenwork][CONFIG][LocalSocial] not init", off.Warnings);
        Assert.False(LocalSocialSdk.Of(off.World).IsInitialized);
    }
}
