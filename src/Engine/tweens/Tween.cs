using System.Numerics;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Tweens;

/// <summary>
/// One running animation of a transform or a value, advanced by its world's <see cref="TweenRunner"/> each frame.
/// Start one with the static methods and configure it fluently in the same frame:
/// <code>Tween.MoveLocalX(rect, 350, 0.8f).SetDelay(3).SetLoops(-1, LoopMode.Restart).OnComplete(Done);</code>
/// <para>Conventions: out-quad easing unless set; one cycle unless set (-1 is endless); the start and end delays
/// are part of every cycle; the start value is read from the target when the tween actually starts (after its
/// first start delay) unless <see cref="From(Vector3)"/> gives one; scaled game time unless
/// <see cref="SetRealTime"/> asks for the frame's unscaled delta.</para>
/// <para>A tween created during a frame starts in that frame's tween step without advancing; its time runs from
/// the next frame on, so a 0.2 s tween ends 0.2 s after it was created. A tween whose target object is destroyed
/// stops silently, without its completion callback.</para>
/// </summary>
public sealed class Tween
{
    private readonly TweenRunner _runner;
    private readonly Transform? _transform;
    private readonly Action<float>? _setter;
    private readonly long _createdFrame;
    private readonly float _duration;
    private object? _target;
    private GameObject? _owner;
    private Vector3 _from;
    private Vector3 _to;
    private bool _hasFrom;
    private float _startDelay;
    private float _endDelay;
    private int _cycles = 1;
    private LoopMode _loopMode;
    private Ease _ease = Ease.OutQuad;
    private bool _realTime;
    private Action? _onComplete;
    private Action? _onCycleComplete;

    // Punch settings (strength is kept in _to).
    private int _punchSegments;
    private bool _punchFalloff;
    private float _punchAsymmetry;

    // Progress.
    private float _time;
    private int _cycle;
    private bool _started;
    private float _appliedProgress = float.NaN;
    private int _appliedCycle = -1;

    private Tween(TweenRunner runner, TweenKind kind, Transform? transform, float duration, Vector3 to, Action<float>? setter)
    {
        if (!(duration >= 0f) || float.IsPositiveInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "tween duration must be finite and not negative");
        _runner = runner;
        Kind = kind;
        _transform = transform;
        _duration = duration;
        _to = to;
        _setter = setter;
        _target = transform;
        _owner = transform?.GameObject;
        _createdFrame = runner.World.Time.FrameCount;
        runner.Add(this);
    }

    /// <summary>What this tween animates.</summary>
    public TweenKind Kind { get; }

    /// <summary>The object this tween belongs to for <see cref="StopAll"/>: the transform, or what <see cref="SetTarget"/> gave.</summary>
    public object? Target => _target;

    /// <summary>Seconds of one cycle's animation, without its delays.</summary>
    public float Duration => _duration;

    /// <summary>False once the tween completed, was killed or lost its target.</summary>
    public bool IsAlive { get; private set; } = true;

    // Creation order, kept when a sleeping tween rejoins the running ones.
    internal long Sequence;
    internal bool SleepsWhenFar;
    internal bool Asleep;
    internal double SleptAt;

    /// <summary>
    /// Lets the tween sleep while its object is farther than <see cref="TweenRunner.SleepDistance"/> from the main
    /// camera, out of sight: it is not run and its object stays where it is; when the object comes near again the
    /// tween is given the time it missed and goes on where it would have been. For endless scenery loops (a spinning
    /// trap, a turning coin), whose far copies would otherwise cost every frame.
    /// </summary>
    public Tween SleepWhenFar()
    {
        if (!SleepsWhenFar && _owner != null)
        {
            SleepsWhenFar = true;
            _runner.AddSleeper(this);
        }
        return this;
    }

    /// <summary>World position of the tween's object, for the sleep check; false when it has none or it is gone.</summary>
    internal bool TryGetPlace(out System.Numerics.Vector3 place)
    {
        if (_owner is not { IsDestroyed: false } owner)
        {
            place = default;
            return false;
        }
        place = owner.Transform.Position;
        return true;
    }

    /// <summary>Adds the time that passed while the tween slept; the next tick goes on from there.</summary>
    internal void CatchUp(float seconds) => _time += seconds;

    internal bool RunsOnRealTime => _realTime;

    /// <summary>Cycles finished so far.</summary>
    public int CompletedCycles => _cycle;

    /// <summary>True once the first start delay has passed and the start value was taken.</summary>
    public bool IsStarted => _started;

    // ---- starting tweens ----

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public static Tween Move(Transform target, Vector3 to, float duration) => Create(TweenKind.Position, target, to, duration);

    /// <summary>Moves the local position (relative to the parent) to <paramref name="to"/>.</summary>
    public static Tween MoveLocal(Transform target, Vector3 to, float duration) => Create(TweenKind.LocalPosition, target, to, duration);

    /// <summary>Moves only the local X coordinate; Y and Z stay free for others to change.</summary>
    public static Tween MoveLocalX(Transform target, float to, float duration) => Create(TweenKind.LocalPositionX, target, new Vector3(to, 0, 0), duration);

    /// <summary>Moves only the local Y coordinate.</summary>
    public static Tween MoveLocalY(Transform target, float to, float duration) => Create(TweenKind.LocalPositionY, target, new Vector3(to, 0, 0), duration);

    /// <summary>Moves only the local Z coordinate.</summary>
    public static Tween MoveLocalZ(Transform target, float to, float duration) => Create(TweenKind.LocalPositionZ, target, new Vector3(to, 0, 0), duration);

    /// <summary>Scales the local scale to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform target, Vector3 to, float duration) => Create(TweenKind.Scale, target, to, duration);

    /// <summary>Scales all three axes of the local scale to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform target, float to, float duration) => Create(TweenKind.Scale, target, new Vector3(to), duration);

    /// <summary>
    /// Shakes the local scale around its start value and returns to it exactly at the end.
    /// <paramref name="frequency"/> is in oscillations per second; <paramref name="falloff"/> shrinks the swings
    /// towards the end; <paramref name="asymmetry"/> (0..1) shortens the swings below the start value. The
    /// tween's easing shapes each swing.
    /// </summary>
    public static Tween PunchScale(Transform target, Vector3 strength, float duration, float frequency = 10f, bool falloff = true, float asymmetry = 0f)
    {
        var t = Create(TweenKind.PunchScale, target, strength, duration);
        t._punchSegments = PunchCurve.Segments(frequency, duration);
        t._punchFalloff = falloff;
        t._punchAsymmetry = float.IsFinite(asymmetry) ? Math.Clamp(asymmetry, 0f, 1f) : 0f;
        return t;
    }

    /// <summary>
    /// Turns the world rotation by interpolating Euler degrees to <paramref name="to"/>: angles are not wrapped,
    /// so 0 to 360 is one full turn.
    /// </summary>
    public static Tween Rotate(Transform target, Vector3 to, float duration) => Create(TweenKind.EulerAngles, target, to, duration);

    /// <summary>Like <see cref="Rotate"/> with the local rotation's Euler degrees.</summary>
    public static Tween RotateLocal(Transform target, Vector3 to, float duration) => Create(TweenKind.LocalEulerAngles, target, to, duration);

    /// <summary>
    /// Animates a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to
    /// <paramref name="onValue"/>. Runs in the current world; give a target with <see cref="SetTarget"/> to stop
    /// it with <see cref="StopAll"/> or with that object's destruction.
    /// </summary>
    public static Tween Custom(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var t = new Tween(World.Current.Tweens, TweenKind.Custom, null, duration, new Vector3(to, 0, 0), onValue);
        t._from = new Vector3(from, 0, 0);
        t._hasFrom = true;
        return t;
    }

    /// <summary>Waits <paramref name="seconds"/> and completes; useful for its <see cref="OnComplete"/>.</summary>
    public static Tween Delay(float seconds) => new(World.Current.Tweens, TweenKind.Delay, null, seconds, default, null);

    /// <summary>
    /// Stops every tween of <paramref name="target"/> (see <see cref="TweenRunner.StopAll"/>). With
    /// <paramref name="complete"/> each jumps to its end value and runs its completion callback.
    /// </summary>
    public static int StopAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var world = OwnerOf(target)?.World ?? World.Current;
        return world.Tweens.StopAll(target, complete);
    }

    // The scene object a target stands for: a transform's or component's object, or the object itself.
    private static GameObject? OwnerOf(object target) => target switch
    {
        Transform t => t.GameObject,
        GameObject g => g,
        Component c => c.GameObject,
        _ => null,
    };

    private static Tween Create(TweenKind kind, Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new Tween(target.GameObject.World.Tweens, kind, target, duration, to, null);
    }

    // ---- settings ----

    /// <summary>Gives the start value instead of reading the target's current one.</summary>
    public Tween From(Vector3 from)
    {
        _from = from;
        _hasFrom = true;
        return this;
    }

    /// <summary>Gives the start value of a one-number tween (single axis, custom value; a uniform scale).</summary>
    public Tween From(float from)
    {
        switch (Kind)
        {
            case TweenKind.Scale: return From(new Vector3(from));
            case TweenKind.LocalPositionX:
            case TweenKind.LocalPositionY:
            case TweenKind.LocalPositionZ:
            case TweenKind.Custom:
                return From(new Vector3(from, 0, 0));
            default:
                throw new InvalidOperationException($"a {Kind} tween takes a vector start value");
        }
    }

    /// <summary>Sets the shape of progress over each cycle (<see cref="Ease.OutQuad"/> unless set); returns this tween for chaining.</summary>
    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>Number of cycles (-1 endless) and what happens between them.</summary>
    public Tween SetLoops(int cycles, LoopMode mode = LoopMode.Restart)
    {
        if (cycles == 0 || cycles < -1) throw new ArgumentOutOfRangeException(nameof(cycles), cycles, "cycles must be -1 (endless) or at least 1");
        _cycles = cycles;
        _loopMode = mode;
        return this;
    }

    /// <summary>Seconds of waiting at the start of every cycle.</summary>
    public Tween SetDelay(float seconds)
    {
        _startDelay = CheckDelay(seconds);
        return this;
    }

    /// <summary>Seconds of holding the end value at the end of every cycle.</summary>
    public Tween SetEndDelay(float seconds)
    {
        _endDelay = CheckDelay(seconds);
        return this;
    }

    /// <summary>Runs on the unscaled frame delta, so time scale 0 does not stop it.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        _realTime = realTime;
        return this;
    }

    /// <summary>
    /// Files the tween under another object for <see cref="StopAll"/>. A scene object, component or transform
    /// also ends the tween silently when its object is destroyed.
    /// </summary>
    public Tween SetTarget(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _target = target;
        _owner = OwnerOf(target) ?? _transform?.GameObject;
        return this;
    }

    /// <summary>Runs once when the last cycle ends (or when stopped with completion).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Runs at the end of every cycle, before <see cref="OnComplete"/> on the last one.</summary>
    public Tween OnCycleComplete(Action callback)
    {
        _onCycleComplete += callback;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end value and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsAlive) return;
        if (complete) Finish();
        else IsAlive = false;
    }

    private static float CheckDelay(float seconds) =>
        seconds >= 0f && float.IsFinite(seconds) ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "delays must be finite and not negative");

    // ---- running ----

    internal bool Matches(object target)
    {
        if (ReferenceEquals(_target, target)) return true;
        // A scene object or component also stands for its transform's tweens.
        return target is GameObject or Component && _target is Transform t && t.GameObject == OwnerOf(target);
    }

    internal void Tick(float scaledDelta, float realDelta, long frame)
    {
        if (EndIfOwnerDestroyed()) return;
        if (frame > _createdFrame) _time += _realTime ? realDelta : scaledDelta;
        if (!_started)
        {
            if (_time < _startDelay) return;
            Begin();
        }

        float cycleLength = _startDelay + _duration + _endDelay;
        if (cycleLength <= 0f)
        {
            // Cycles of no length would loop without end: jump to the end at once.
            Finish();
            return;
        }
        while (_time >= cycleLength)
        {
            Apply(1f, _cycle);
            _cycle++;
            _time -= cycleLength;
            _runner.Invoke(_onCycleComplete, this, "cycle callback");
            if (!IsAlive) return;
            if (_cycles > 0 && _cycle >= _cycles)
            {
                IsAlive = false;
                _runner.Invoke(_onComplete, this, "completion callback");
                return;
            }
        }
        float progress = _time >= _startDelay + _duration ? 1f
            : _time <= _startDelay ? 0f
            : (_time - _startDelay) / _duration;
        Apply(progress, _cycle);
    }

    private void Begin()
    {
        _started = true;
        if (!_hasFrom) _from = ReadCurrent();
        if (_runner.WarnZeroDuration && _duration <= 0f && Kind != TweenKind.Delay)
            _runner.World.Log.Warning($"Tween of zero duration on {Describe()}: it jumps to its end value at once");
        if (_runner.WarnInactiveTarget && _owner is { ActiveInHierarchy: false, IsDestroyed: false })
            _runner.World.Log.Warning($"Tween started on inactive object '{_owner.Name}': it runs, but the object is not shown");
    }

    /// <summary>Jumps to the value of the end of the last cycle (the current one when endless) and completes.</summary>
    private void Finish()
    {
        if (!IsAlive || EndIfOwnerDestroyed()) return;
        if (!_started) Begin();
        int last = _cycles > 0 ? _cycles - 1 : _cycle;
        Apply(1f, last);
        _cycle = _cycles > 0 ? _cycles : _cycle + 1;
        IsAlive = false;
        _runner.Invoke(_onComplete, this, "completion callback");
    }

    // A tween whose object was destroyed ends silently: no end value, no callbacks.
    private bool EndIfOwnerDestroyed()
    {
        if (_owner is not { IsDestroyed: true }) return false;
        IsAlive = false;
        return true;
    }

    private Vector3 ReadCurrent()
    {
        var t = _transform;
        switch (Kind)
        {
            case TweenKind.Position: return t!.Position;
            case TweenKind.LocalPosition: return t!.LocalPosition;
            case TweenKind.LocalPositionX: return new Vector3(t!.LocalPosition.X, 0, 0);
            case TweenKind.LocalPositionY: return new Vector3(t!.LocalPosition.Y, 0, 0);
            case TweenKind.LocalPositionZ: return new Vector3(t!.LocalPosition.Z, 0, 0);
            case TweenKind.Scale:
            case TweenKind.PunchScale: return t!.LocalScale;
            case TweenKind.EulerAngles: return t!.EulerAngles;
            case TweenKind.LocalEulerAngles: return t!.LocalEulerAngles;
            default: return _from;
        }
    }

    /// <summary>Writes the value at <paramref name="progress"/> (0..1, before easing) of cycle <paramref name="cycle"/>.</summary>
    private void Apply(float progress, int cycle)
    {
        if (progress == _appliedProgress && cycle == _appliedCycle) return;
        _appliedProgress = progress;
        _appliedCycle = cycle;
        if (Kind == TweenKind.Delay) return;

        bool backwards = _loopMode == LoopMode.Yoyo && (cycle & 1) == 1;
        var t = _transform;
        if (Kind == TweenKind.PunchScale)
        {
            float p = backwards ? 1f - progress : progress;
            t!.LocalScale = _from + _to * PunchCurve.Factor(p, _punchSegments, _punchFalloff, _punchAsymmetry, _ease);
            return;
        }

        float e = Easing.Evaluate(_ease, progress);
        var value = backwards ? ExactMath.Lerp(_to, _from, e) : ExactMath.Lerp(_from, _to, e);
        // Exact end points: lerp of large values can miss them by a rounding step.
        if (progress >= 1f) value = backwards ? _from : _to;
        switch (Kind)
        {
            case TweenKind.Position: t!.Position = value; break;
            case TweenKind.LocalPosition: t!.LocalPosition = value; break;
            case TweenKind.LocalPositionX: { var p = t!.LocalPosition; p.X = value.X; t.LocalPosition = p; break; }
            case TweenKind.LocalPositionY: { var p = t!.LocalPosition; p.Y = value.X; t.LocalPosition = p; break; }
            case TweenKind.LocalPositionZ: { var p = t!.LocalPosition; p.Z = value.X; t.LocalPosition = p; break; }
            case TweenKind.Scale: t!.LocalScale = value; break;
            case TweenKind.EulerAngles: t!.EulerAngles = value; break;
            case TweenKind.LocalEulerAngles: t!.LocalEulerAngles = value; break;
            case TweenKind.Custom: _setter!(value.X); break;
        }
    }

    private string Describe() => _owner != null ? $"'{_owner.Name}'" : _target?.ToString() ?? "no target";

    /// <summary>The tween's kind and its object's name, for logs.</summary>
    public override string ToString() => $"{Kind} tween on {Describe()}";
}
