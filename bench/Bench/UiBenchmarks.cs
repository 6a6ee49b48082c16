/*
 * Builds one canvas of nested panels, buttons and labels in an empty headless world, then times a
 * layout pass, a set of raycasts, a queued tap and a whole world step on it. Setup runs first and
 * fills the game, UI module and input system that the benchmarks share. The tree is built once, so
 * whatever one call leaves behind is there for the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using TwinOars.Engine.Input;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;
using TwinOars.Testing;

namespace TwinOars.Bench;

/// <summary>
/// The UI's per-frame work on a menu-sized canvas: 20 panels of 10 buttons with a label each (about 600 elements,
/// 420 graphics). Layout, hit testing at several points, and a press-release tap through the input queue should
/// all allocate nothing in steady state.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob(RuntimeMoniker.Net10_0)]
public class UiBenchmarks
{
    private HeadlessGame _game = null!;
    private UiModule _ui = null!;
    private InputSystem _input = null!;
    private int _clicks;
    private readonly Vector2[] _points = { new(10, 10), new(270, 480), new(500, 900), new(135, 700), new(530, 20) };

    [GlobalSetup]
    public void Setup()
    {
        _game = HeadlessGame.StartEmpty();
        var world = _game.World;
        var canvasObj = world.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        for (int p = 0; p < 20; p++)
        {
            var panel = world.CreateObject("Panel" + p, canvasObj.Transform);
            var pr = panel.AddComponent<RectTransform>();
            // Panels stack as equal strips of the canvas: panel 3 runs from 3/20 to 4/20, that is
            // 0.15 to 0.20 of the height.
            pr.Set(new Vector2(0, p / 20f), new Vector2(1, (p + 1) / 20f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            panel.AddComponent<Image>().Color = Color.Gray;
            for (int b = 0; b < 10; b++)
            {
                var button = world.CreateObject($"Button{p}_{b}", panel.Transform);
                button.AddComponent<RectTransform>().Set(new Vector2(b / 10f, 0), new Vector2((b + 1) / 10f, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(-8, -8));
                button.AddComponent<Image>();
                button.AddComponent<Button>().OnClick.AddListener(OnClick);
                var text = world.CreateObject("Label", button.Transform);
                text.AddComponent<RectTransform>().Stretch();
                text.AddComponent<Label>().Text = "Go";
            }
        }
        _ui = UiModule.Of(world);
        _input = InputSystem.Of(world);
        // Frames and a layout pass run here so that first-time work on the new objects stays out
        // of the timings.
        _game.RunFrames(3);
        _ui.Layout();
    }

    private void OnClick() => _clicks++;

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void Layout() => _ui.Layout();

    [Benchmark]
    public int HitTestFivePoints()
    {
        int hits = 0;
        for (int i = 0; i < _points.Length; i++)
            if (_ui.Events.Raycast(_points[i]) != null) hits++;
        // Returning the count keeps the raycasts' results in use, so the JIT can't drop them as
        // dead code.
        return hits;
    }

    [Benchmark]
    public void TapThroughInputQueue()
    {
        // Deliver is called directly here, not from a world step, so the benchmark enters the
        // world itself. Press and release share one point and are both queued before the single
        // delivery.
        using var scope = _game.World.Enter();
        _input.PointerDown(270, 480);
        _input.PointerUp(270, 480);
        _input.Deliver();
    }

    [Benchmark]
    public void FrameWithUi() => _game.World.Step(1 / 60.0);
}
