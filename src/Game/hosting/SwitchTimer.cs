using System.Diagnostics;
using System.Globalization;
using Courses;
using TwinOars.Engine.Core;

namespace Bootstrap;

/// <summary>
/// Measures the switch from the menu to a placed course in a real window: taps the play button after a delay,
/// times every frame on the wall clock from the tap until a while after the course is placed, and logs the
/// worst. Only added when asked for on the command line; the game itself never reads the wall clock.
/// </summary>
public sealed class SwitchTimer : WorldModule
{
    public const int FramesAfterPlaced = 30;

    private readonly double _tapAtSeconds;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _frames = new(512);
    private readonly List<double> _updates = new(512);
    private double _stepStart;
    private double _lastFrameStart = -1;
    private bool _tapped;
    private bool _done;
    private long _tapFrame;
    private long _placedFrame = -1;
    private string _courseName = "";

    public SwitchTimer(double tapAtSeconds) => _tapAtSeconds = tapAtSeconds;

    /// <summary>Worst frame of the switch in milliseconds once it has been logged; otherwise null.</summary>
    public double? WorstMilliseconds { get; private set; }

    public override void OnInput()
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        if (_tapped && !_done && _lastFrameStart >= 0) _frames.Add(now - _lastFrameStart);
        _lastFrameStart = now;
        _stepStart = now;
    }

    /// <summary>The world's own share of the frame (input to end of frame); the rest is drawing and presenting.</summary>
    public override void OnEndFrame()
    {
        if (_tapped && !_done) _updates.Add(_clock.Elapsed.TotalMilliseconds - _stepStart);
    }

    public override void OnUpdate()
    {
        if (_done) return;
        var world = World;
        if (!_tapped)
        {
            if (world.Time.RealTime < _tapAtSeconds) return;
            if (!ScriptedTaps.Tap(world, "PlayButton")) return;
            _tapped = true;
            _tapFrame = world.Time.FrameCount;
            world.Log.Info($"Switch timer: tapping PlayButton at frame {_tapFrame}");
            return;
        }
        if (_placedFrame < 0)
        {
            var course = world.FindFirst<CourseInfo>();
            if (course is null) return;
            _placedFrame = world.Time.FrameCount;
            _courseName = course.Definition.Name;
            return;
        }
        if (world.Time.FrameCount - _placedFrame < FramesAfterPlaced) return;
        Report(world);
    }

    private void Report(World world)
    {
        _done = true;
        double worst = 0, sum = 0;
        int worstIndex = 0;
        for (int i = 0; i < _frames.Count; i++)
        {
            sum += _frames[i];
            if (_frames[i] > worst) { worst = _frames[i]; worstIndex = i; }
        }
        WorstMilliseconds = worst;
        string Ms(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        world.Log.Info(
            $"Switch timer: menu to {_courseName}: {_frames.Count} frames from the tap to {FramesAfterPlaced} frames after the course " +
            $"was placed (placed {_placedFrame - _tapFrame} frames after the tap); worst frame {Ms(worst)} ms " +
            $"(frame {_tapFrame + worstIndex}, of which the world's update {Ms(worstIndex < _updates.Count ? _updates[worstIndex] : 0)} ms), " +
            $"mean {Ms(_frames.Count > 0 ? sum / _frames.Count : 0)} ms; slowest updates: {SlowestUpdates()}");
    }

    private string SlowestUpdates()
    {
        var order = Enumerable.Range(0, _updates.Count).OrderByDescending(i => _updates[i]).Take(3);
        return string.Join(", ", order.Select(i => $"frame {_tapFrame + i} {_updates[i].ToString("0.00", CultureInfo.InvariantCulture)} ms"));
    }
}
