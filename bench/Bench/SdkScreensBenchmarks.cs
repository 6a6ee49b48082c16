using BenchmarkDotNet.Attributes;
using Tavrin.Fenwork;
using TwinOars.Engine.Content;
using TwinOars.Testing;

namespace TwinOars.Bench;

/// <summary>
/// The SDK's screens: a frame (UI layout included) with the settings panel closed, with the panel and its list
/// of eleven flags open, and with the debug tools open; and one language change, which retranslates every
/// registered text. Allocated bytes show that an open panel costs its layout and nothing more.
/// </summary>
[MemoryDiagnoser]
public class SdkScreensBenchmarks
{
    private HeadlessGame _closed = null!;
    private HeadlessGame _list = null!;
    private HeadlessGame _tools = null!;
    private I18nManager _i18n = null!;
    private bool _french;

    private static HeadlessGame Start(Action<SettingManager>? open = null)
    {
        var game = HeadlessGame.Start(w =>
        {
            w.Resources().AddTextFolder(Path.Combine(AppContext.BaseDirectory, "content"));
            VeskBootstrapper.Install(w, new VeskSetup { AnalyticsUrl = new Uri("http://127.0.0.1:9/v"), DeveloperBuild = true });
            w.Scenes.Register("First", _ => { });
        }, "First");
        game.RunFrames(20);
        using (game.World.Enter())
        {
            var panel = VeskManager.instance!.settingManager!;
            open?.Invoke(panel);
        }
        game.RunFrames(20);
        return game;
    }

    [GlobalSetup]
    public void Setup()
    {
        _closed = Start();
        _list = Start(p =>
        {
            p.Show();
            p.langsContent.GameObject.SetActive(true);
        });
        _tools = Start(p =>
        {
            Tavrin.ADataManager.SetBool(VeskDataManager.DEBUG_OPENED, true);
            p.Show();
            p.debugWindow.GameObject.SetActive(true);
        });
        using (_tools.World.Enter()) _i18n = VeskManager.instance!.i18nManager!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _closed.Dispose();
        _list.Dispose();
        _tools.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FramePanelClosed() => _closed.World.Step(1 / 60.0);

    [Benchmark]
    public void FramePanelAndLanguageListOpen() => _list.World.Step(1 / 60.0);

    [Benchmark]
    public void FrameDebugToolsOpen() => _tools.World.Step(1 / 60.0);

    [Benchmark]
    public void ChangeLanguage()
    {
        using (_tools.World.Enter()) _i18n.SetLanguage((_french = !_french) ? "FR" : "EN");
    }
}
