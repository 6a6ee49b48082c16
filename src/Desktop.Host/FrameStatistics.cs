using TwinOars.Engine.Logging;

namespace TwinOars.Desktop.Host;

/// <summary>
/// What the host loop measures of a run of a set number of frames (--frames): each frame's time and its update and
/// draw time, and the managed memory the world's steps and the drawing allocate once the start is behind (from
/// frame 60) and after the first minute. The loop tells it where a frame is; it logs the summary at the end.
/// </summary>
internal sealed class FrameStatistics(int frames)
{
    /// <summary>The frame from which allocations count: the first second's first uses are behind.</summary>
    public const int SteadyFrom = 60;

    /// <summary>A minute of frames at 60 a second.</summary>
    public const int MinuteFrames = 3600;

    private readonly FrameStats _frameTimes = new(frames);
    private readonly FrameStats _workTimes = new(frames);
    private long _steadyFrames, _allocatedAtSteady, _drawAllocated, _beforeDraw, _allocatedSteady;
    private long _allocatedAtMinute, _stepAtMinute, _drawAtMinute;
    private long _stepAllocated, _allocatedAfterMinute;
    private double _rasterAtSteady = double.NaN, _rasterSteady = double.NaN;
    private bool _countStep;

    /// <summary>Frames shown so far.</summary>
    public long Frames { get; private set; }

    /// <summary>On the loop's thread, before it hands the step over.</summary>
    public void StepHandedOver() => _countStep = Frames >= SteadyFrom;

    /// <summary>On the world thread as its step starts; give the value to <see cref="StepEnded"/>.</summary>
    public long StepStarts() => _countStep ? GC.GetAllocatedBytesForCurrentThread() : 0;

    public void StepEnded(long started)
    {
        if (_countStep) _stepAllocated += GC.GetAllocatedBytesForCurrentThread() - started;
    }

    public void DrawStarts()
    {
        if (Frames == SteadyFrom)
        {
            _allocatedAtSteady = GC.GetAllocatedBytesForCurrentThread();
            _rasterAtSteady = RasterizerThreads.CpuMilliseconds();
        }
        if (Frames == MinuteFrames) (_allocatedAtMinute, _stepAtMinute, _drawAtMinute) = (GC.GetAllocatedBytesForCurrentThread(), _stepAllocated, _drawAllocated);
        _beforeDraw = GC.GetAllocatedBytesForCurrentThread();
    }

    public void DrawEnded()
    {
        if (Frames >= SteadyFrom) _drawAllocated += GC.GetAllocatedBytesForCurrentThread() - _beforeDraw;
    }

    /// <summary>The frame is shown.</summary>
    public void FrameShown()
    {
        Frames++;
        if (Frames > SteadyFrom) _steadyFrames++;
    }

    /// <summary>A frame's time and its update and draw time; the first frame (the window's opening) is not one.</summary>
    public void AddTimes(double frameSeconds, double workSeconds)
    {
        _frameTimes.Add(frameSeconds);
        _workTimes.Add(workSeconds);
    }

    /// <summary>
    /// The loop has ended: what it allocated is counted up to here, so the summary's own work (sorting the frame
    /// times, formatting its lines) is left out.
    /// </summary>
    public void LoopEnded()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        _rasterSteady = RasterizerThreads.CpuMilliseconds() - _rasterAtSteady;
        _allocatedSteady = _steadyFrames > 0 ? now - _allocatedAtSteady + _stepAllocated : 0;
        _allocatedAfterMinute = Frames > MinuteFrames ? now - _allocatedAtMinute + (_stepAllocated - _stepAtMinute) : 0;
    }

    public void Log(Log log, int width, int height)
    {
        static string Ms(double s) => (s * 1000).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        log.Info(
            $"Frame times over {_frameTimes.Count} frames at {width}x{height}: " +
            $"median {Ms(_frameTimes.Percentile(0.5))} ms, 99th percentile {Ms(_frameTimes.Percentile(0.99))} ms; " +
            $"update and draw median {Ms(_workTimes.Percentile(0.5))} ms, 99th percentile {Ms(_workTimes.Percentile(0.99))} ms");
        if (_steadyFrames > 0 && !double.IsNaN(_rasterSteady))
            log.Info($"Rasterizer threads: {(_rasterSteady / _steadyFrames).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} ms of CPU a frame over {_steadyFrames} frames after frame 60");
        // The frame numbers count the window's opening as frame 1; the times start at frame 2.
        var (slowest, seconds) = _frameTimes.Longest();
        if (slowest >= 0)
            log.Info($"Slowest frame: frame {slowest + 2}, {Ms(seconds)} ms (update and draw {Ms(_workTimes[slowest])} ms)");
        // From frame 60 on: the start's first second is behind (a level switch, a course's first frames).
        var (steady, steadySeconds) = _frameTimes.Longest(SteadyFrom - 2);
        if (steady >= 0)
            log.Info($"Slowest frame after frame {SteadyFrom}: frame {steady + 2}, {Ms(steadySeconds)} ms (update and draw {Ms(_workTimes[steady])} ms)");
        if (_steadyFrames > 0)
            log.Info($"Managed allocations after frame 60: {_allocatedSteady} bytes over {_steadyFrames} frames ({_allocatedSteady / _steadyFrames} per frame), drawing {_drawAllocated} bytes");
        if (Frames <= MinuteFrames) return;
        long step = _stepAllocated - _stepAtMinute, draw = _drawAllocated - _drawAtMinute;
        log.Info($"Managed allocations after the first minute (frame {MinuteFrames}): {_allocatedAfterMinute} bytes over {Frames - MinuteFrames} frames, " +
            $"the world's steps {step}, drawing {draw} (new glyphs included)");
    }
}
