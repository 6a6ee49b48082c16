using System.Numerics;
using BenchmarkDotNet.Attributes;
using TwinOars.Engine.Tweens;
using TwinOars.Testing;

namespace TwinOars.Bench;

/// <summary>
/// One frame with 1,000 endless tweens running: a mix of positions, single axes, scales, Euler angles, punches
/// and custom values on 1,000 objects, some of them children. Allocated bytes show the steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private HeadlessGame _game = null!;
    private float _sink;

    [GlobalSetup]
    public void Setup()
    {
        _game = HeadlessGame.StartEmpty();
        var world = _game.World;
        var parent = world.CreateObject("parent").Transform;
        for (int i = 0; i < 1000; i++)
        {
            var t = world.CreateObject("o" + i, i % 2 == 0 ? parent : null).Transform;
            float d = 0.5f + i % 7 * 0.1f;
            Tween tween = (i % 6) switch
            {
                0 => Tween.Move(t, new Vector3(1, 2, 3), d),
                1 => Tween.MoveLocalX(t, 5, d),
                2 => Tween.Scale(t, 2f, d).SetEase(Ease.InOutSine),
                3 => Tween.Rotate(t, new Vector3(0, 360, 0), d).SetEase(Ease.Linear),
                4 => Tween.PunchScale(t, new Vector3(0.3f), d),
                _ => Tween.Custom(0, 1, d, v => _sink = v).SetTarget(t),
            };
            tween.SetLoops(-1, i % 3 == 0 ? LoopMode.Yoyo : LoopMode.Restart).SetDelay(i % 4 * 0.05f).SetEndDelay(i % 5 * 0.02f);
        }
        _game.RunFrames(120); // every tween started and through a few cycles
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void ThousandTweensFrame() => _game.World.Step(1 / 60.0);

    [Benchmark]
    public void ThousandTweensUpdateOnly() => _game.World.Tweens.Update();

    public float Sink => _sink;
}
