using System.Security.Cryptography;
using TwinOars.Engine.Core;
using TwinOars.Engine.Logging;
using TwinOars.Engine.UI;

namespace TwinOars.Desktop.Host;

/// <summary>
/// Builds the world (the game's set-up and its first scene) on the world thread while the main thread opens the
/// window. Until the main thread has made the text renderer, a question of the UI whether a text can be drawn
/// waits for it; the renderers' log lines wait for the world and follow its own.
/// </summary>
internal sealed class WorldStart : IDisposable
{
    private readonly HostOptions _options;
    private readonly HostedGame _setup;
    private readonly ManualResetEventSlim _rendererReady = new();
    private readonly List<string> _messages = new();
    private UiRenderer? _ui;
    private bool _handedOver;

    public WorldStart(HostOptions options, HostedGame setup)
    {
        _options = options;
        _setup = setup;
    }

    public World? World { get; private set; }
    public DesktopPlatformHost? Host { get; private set; }

    public void Dispose() => _rendererReady.Dispose();

    /// <summary>The world thread's first job.</summary>
    public void Build()
    {
        Log? log = null;
        var host = new DesktopPlatformHost(m => log?.Warning(m));
        var world = new World(new WorldOptions
        {
            DataDirectory = _options.DataDirectory,
            Host = host,
            LogLevel = _options.LogLevel,
            ConsoleLog = true,
            Seed = NewSeed(),
        });
        log = world.Log;
        (World, Host) = (world, host);
        StartTimeline.Mark("world made");
        // The window opens at this size; each frame takes the size it really has.
        world.Screen.Resize(_options.Width, _options.Height);
        // Asked before a translated text is shown, so a text no installed font can draw shows its key instead.
        UiModule.Of(world).TextCoverage = CanDraw;
        using (world.Enter()) _setup.Configure(world);
        StartTimeline.Mark("set up");
        world.Boot(_setup.FirstScene);
        StartTimeline.Mark("first scene built");
        // The world's first frame (its components' first-frame callbacks, the first layout) also runs now, in no
        // time, so the first frame drawn is an ordinary one showing what that first frame would have shown.
        world.Step(0);
        StartTimeline.Mark("first frame run");
    }

    /// <summary>
    /// A seed of its own for every start. With one built-in seed every install drew the same A/B sample and the
    /// same banner order; a run stays repeatable all the same, since its recording keeps the seed it was played with.
    /// </summary>
    internal static ulong NewSeed() => BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(sizeof(ulong)));

    private bool CanDraw(string text)
    {
        _rendererReady.Wait();
        return _ui?.CanDraw(text) ?? true;
    }

    /// <summary>The main thread made the text renderer (null: there is none, every text counts as drawable).</summary>
    public void RendererReady(UiRenderer? ui)
    {
        _ui = ui;
        _rendererReady.Set();
    }

    /// <summary>A log line of the renderers: kept until the world is handed over, then written at once.</summary>
    public void Info(string message)
    {
        lock (_messages)
        {
            if (_handedOver) World!.Log.Info(message);
            else _messages.Add(message);
        }
    }

    /// <summary>Writes the renderers' waiting log lines once the world thread has finished building.</summary>
    public void FlushMessages()
    {
        lock (_messages)
        {
            _handedOver = true;
            foreach (var m in _messages) World!.Log.Info(m);
            _messages.Clear();
        }
    }
}
