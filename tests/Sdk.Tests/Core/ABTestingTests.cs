/*
 * Checks how a player is given an A/B sample: drawn from "control" and the configured names,
 * prefixed with the version, stored, and read back on later starts. Persistence is tested by
 * starting several worlds over one data directory; the other tests inspect a world's store
 * directly. A forced sample overrides the answer in a developer build, while the store keeps the
 * drawn one.
 */
using Tavrin.Fenwork;
using TwinOars.Testing;

namespace TwinOars.Sdk.Tests;

public class ABTestingTests
{
    /// <summary>
    /// The spaces around c are trimmed and the version is put in front, so this text yields
    /// 2-control, 2-b and 2-c.
    /// </summary>
    private const string ThreeSamples = """{ "ABVersion": 2, "ABSamples": ["b", " c "] }""";

    [Fact]
    public void Samples_are_control_and_the_configured_names_each_drawn_a_third_of_the_time()
    {
        using var game = SdkGame.Start(ThreeSamples);
        var ab = game.Root().abTestingManager!;
        Assert.Equal(["2-control", "2-b", "2-c"], game.In(ab.GetABSamples));
        var counts = new Dictionary<string, int>();
        game.In(() =>
        {
            for (int i = 0; i < 3000; i++)
            {
                // Null is set first so that no round starts from the sample drawn in the round
                // before.
                ab.SetSample(null);
                ab.GenerateSample();
                var s = ab.GetSample();
                counts[s] = counts.GetValueOrDefault(s) + 1;
            }
        });
        Assert.Equal(["2-b", "2-c", "2-control"], counts.Keys.Order());
        // 3000 draws over three samples give about 1000 each with a standard deviation near 26, so
        // a fair draw practically cannot leave a margin of 150.
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
    }

    [Fact]
    public void The_sample_is_drawn_once_stored_and_kept_on_later_starts_whatever_the_seed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vesk-ab-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            // A testers' build, which logs the sample drawn.
            using (var game = SdkGame.Start(ThreeSamples, new VeskSetup { DeveloperBuild = true }, new HeadlessOptions { DataDirectory = dir, Seed = 1 }))
            {
                game.RunFrames(1);
                first = game.Root().abTestingManager!.GetPlayerSample();
                Assert.Equal(first, game.Store.GetString("VESK_PLAYER_SAMPLE1"));
                Assert.Contains("[AB Testing] : " + first, game.Log.Select(l => l.Message));
            }
            // Six more seeds are tried because a fresh draw would repeat the first sample a third
            // of the time; six repeats by luck have a chance of 1 in 729.
            for (ulong seed = 2; seed < 8; seed++)
            {
                using var again = SdkGame.Start(ThreeSamples, options: new HeadlessOptions { DataDirectory = dir, Seed = seed });
                Assert.Equal(first, again.In(again.Root().abTestingManager!.GetPlayerSample));
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Without_samples_the_player_gets_the_empty_sample_and_a_forced_one_applies_without_being_stored()
    {
        using var none = SdkGame.Start();
        Assert.Equal("", none.In(none.Root().abTestingManager!.GetPlayerSample));
        // The key exists even though its value is empty, which tells a player already given no
        // sample from one not yet handled.
        Assert.True(none.Store.HasKey("VESK_PLAYER_SAMPLE1"));

        using var forced = SdkGame.Start("""{ "ABSamples": ["b"], "ABForcedSample": " b " }""", new VeskSetup { DeveloperBuild = true });
        var ab = forced.Root().abTestingManager!;
        // The forced name is trimmed like the others, and with no ABVersion in the text the
        // default version 1 gives "1-b".
        Assert.Equal("1-b", forced.In(ab.GetPlayerSample));
        Assert.True(forced.In(() => ab.IsPlayerSample("b")));
        Assert.True(forced.In(() => ab.IsPlayerSampleContains("b")));
        // The draw may itself have been b or control, so the check asks just that something was
        // stored beside the forced sample.
        Assert.NotEqual("", forced.Store.GetString("VESK_PLAYER_SAMPLE1"));

        using var release = SdkGame.Start("""{ "ABSamples": ["b"], "ABForcedSample": "b" }""", new VeskSetup { DeveloperBuild = false });
        var releaseSample = release.In(release.Root().abTestingManager!.GetPlayerSample);
        // A release build ignores the forced name. The draw can still come out as b, so the result
        // is compared with the store and not checked for being different from "1-b".
        Assert.Equal(release.Store.GetString("VESK_PLAYER_SAMPLE1"), releaseSample);
        Assert.DoesNotContain(release.Log, l => l.Message.StartsWith("[AB Testing]", StringComparison.Ordinal));
    }

    /// <summary>
    /// With allVersion true the version prefix is left off: " b " becomes "b" instead of "3-b".
    /// </summary>
    [Theory]
    [InlineData(" b ", false, "3-b")]
    [InlineData(" b ", true, "b")]
    [InlineData("control", false, "3-control")]
    public void ConvertSample_trims_and_prefixes_the_version(string sample, bool allVersion, string expected)
    {
        using var game = SdkGame.Start("""{ "ABVersion": 3 }""");
        Assert.Equal(expected, game.Root().abTestingManager!.ConvertSample(sample, allVersion));
    }
}
