using BenchmarkDotNet.Attributes;
using Tavrin.Fenwork;
using Tavrin.Fenwork.HouseAds;
using TwinOars.Engine.Content;
using TwinOars.Testing;

namespace TwinOars.Bench;

/// <summary>
/// One frame of the SDK alone: without ad keys (nothing of the ads runs), with the banner shown between two
/// refreshes, and with an interstitial on screen counting down. Allocated bytes show the ads add nothing per frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AdsBenchmarks
{
    private const string Keys = """ "AndroidBanner": "ban", "AndroidInterstitial": "inter", "AndroidRewarded": "rew" """;

    private string _folder = null!;
    private HeadlessGame _noAds = null!;
    private HeadlessGame _banner = null!;
    private HeadlessGame _interstitial = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("ads-bench-").FullName;
        _noAds = Start("noads", "");
        _banner = Start("banner", Keys);
        _interstitial = Start("interstitial", Keys);
        using (_interstitial.World.Enter())
        {
            var ads = VeskManager.instance!.adsManager!;
            ads.ShowInterstitial(null, 0, true); // the first request of a run is declined
            if (!ads.ShowInterstitial(null, 0, true)) throw new InvalidOperationException("no interstitial to show");
        }
        _interstitial.RunFrames(10);
    }

    // The game's own campaigns, as it ships them.
    private static readonly HouseAdSettings Shipped =
        HouseAdSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", "sdk", HouseAdSettings.FileName), out _) ?? new HouseAdSettings();

    private HeadlessGame Start(string name, string keys)
    {
        var config = Path.Combine(_folder, name, VeskConfig.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(config)!);
        File.WriteAllText(config, $$"""{ "gameVeskId": "bench", {{keys}} }""");
        var game = HeadlessGame.Start(w =>
        {
            VeskBootstrapper.Install(w, new VeskSetup { ConfigPath = config, AnalyticsUrl = new Uri("http://127.0.0.1:9/v") });
            // No refresh and no close within the run: the steady state of a shown ad.
            w.Resources().Register(HouseAdSettings.ResourcePath, new HouseAdSettings
            {
                BannerRefreshSeconds = 1e9f, InterstitialCloseDelaySeconds = 1e9f, LoadLatencySeconds = 0.05f,
                Creatives = Shipped.Creatives,
            });
            w.Scenes.Register("First", _ => { });
        }, "First");
        game.RunSeconds(2);
        return game;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _noAds.Dispose();
        _banner.Dispose();
        _interstitial.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void SdkFrameWithoutAds() => _noAds.World.Step(1 / 60.0);

    [Benchmark]
    public void SdkFrameWithBannerShown() => _banner.World.Step(1 / 60.0);

    [Benchmark]
    public void SdkFrameWithInterstitialOnScreen() => _interstitial.World.Step(1 / 60.0);
}
