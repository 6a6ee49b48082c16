using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Tavrin.Fenwork;
using TwinOars.Testing;

namespace TwinOars.Bench;

/// <summary>
/// The publisher SDK's share of a frame (frame-rate counts, request polling) with nothing to send and with an
/// upload waiting for a server that never answers, against an empty world; and building and serialising one
/// analytics session of 100 level runs and 100 paid impressions. Allocated bytes show the frames allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SdkBenchmarks
{
    private HeadlessGame _empty = null!;
    private HeadlessGame _sdk = null!;
    private HeadlessGame _uploading = null!;
    private TcpListener _silentServer = null!;
    private AnalyticsManager _analytics = null!;
    private readonly AnalyticsManager.AdData _impression = new()
    {
        revenue = 0.0123f, country_code = "FR", network_name = "House", ad_unit_id = "house-interstitial",
        network_placement = "full", placement = "level_end", creative_id = "creative-7",
    };

    private static HeadlessGame StartSdk(Uri analytics)
    {
        var game = HeadlessGame.Start(w =>
        {
            VeskBootstrapper.Install(w, new VeskSetup { AnalyticsUrl = analytics });
            w.Scenes.Register("First", _ => { });
        }, "First");
        game.RunFrames(20); // past the first frame and the load frames
        return game;
    }

    [GlobalSetup]
    public void Setup()
    {
        _empty = HeadlessGame.StartEmpty();
        _sdk = StartSdk(new Uri("http://127.0.0.1:9/v"));
        _analytics = VeskManager.instance!.analyticsManager!;
        // Accepts connections and never answers: the session upload stays under way.
        _silentServer = new TcpListener(IPAddress.Loopback, 0);
        _silentServer.Start();
        _uploading = StartSdk(new Uri($"http://127.0.0.1:{((IPEndPoint)_silentServer.LocalEndpoint).Port}/v"));
        _uploading.World.SetPaused(true);
        _uploading.World.SetPaused(false);
        _uploading.RunFrames(5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _sdk.Dispose();
        _uploading.Dispose();
        _silentServer.Stop();
    }

    [Benchmark(Baseline = true)]
    public void EmptyWorldFrame() => _empty.World.Step(1 / 60.0);

    [Benchmark]
    public void SdkFrame() => _sdk.World.Step(1 / 60.0);

    [Benchmark]
    public void SdkFrameWithUploadUnderWay() => _uploading.World.Step(1 / 60.0);

    [Benchmark]
    public int BuildAndSerialiseSession100Runs100Impressions()
    {
        using var scope = _sdk.World.Enter();
        for (int i = 0; i < 100; i++)
        {
            _analytics.OnGameStarted(i % 10);
            _analytics.OnGameFinished(i % 3 != 0, "{}");
            _analytics.AddInterstitialAdData(_impression);
        }
        int length = _analytics.GetAppJson().Length;
        _analytics.DropSession();
        return length;
    }
}
