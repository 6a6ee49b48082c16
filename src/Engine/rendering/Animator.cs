using TwinOars.Engine.Core;

namespace TwinOars.Engine.Rendering;

/// <summary>
/// Poses descendants from procedural clips: an idle clip by default, and a one-shot clip per named trigger
/// ("RowL", "RowR") that plays when the trigger is set and then returns to idle. A trigger stays set until a
/// clip consumes it or <see cref="ResetTrigger"/>. Disabling the component (a ragdoll taking over) stops all
/// posing; enabling it again puts the posed parts back to their rest pose and resumes idle.
/// Advanced in scaled time after the frame's updates.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _triggerClips = new(StringComparer.Ordinal);
    private readonly List<string> _pending = new();
    private readonly Dictionary<AnimationClip, Transform?[]> _bindings = new();
    private readonly Dictionary<Transform, RestPose> _rest = new();
    private bool _wasDisabled;

    private readonly record struct RestPose(System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, System.Numerics.Vector3 Scale);

    /// <summary>The clip played when no triggered clip runs.</summary>
    public AnimationClip? IdleClip { get; set; }

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The clip posing now, or null.</summary>
    public AnimationClip? CurrentClip { get; private set; }

    /// <summary>Seconds into <see cref="CurrentClip"/>.</summary>
    public float ClipTime { get; private set; }

    /// <summary>Makes <paramref name="trigger"/> play <paramref name="clip"/> once.</summary>
    public void SetTriggerClip(string trigger, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(clip);
        _triggerClips[trigger] = clip;
    }

    /// <summary>Plays the same clips as <paramref name="other"/>: its idle clip and each trigger's (a copy of a posed figure).</summary>
    public void CopyClipsFrom(Animator other)
    {
        ArgumentNullException.ThrowIfNull(other);
        IdleClip = other.IdleClip;
        Speed = other.Speed;
        foreach (var (trigger, clip) in other._triggerClips) _triggerClips[trigger] = clip;
    }

    /// <summary>Sets a named trigger; its clip starts (from the beginning) at this frame's animation step.</summary>
    public void SetTrigger(string name)
    {
        if (!_pending.Contains(name)) _pending.Add(name);
    }

    /// <summary>Clears a trigger that no clip has consumed yet.</summary>
    public void ResetTrigger(string name) => _pending.Remove(name);

    /// <summary>True while a trigger waits to be consumed.</summary>
    public bool IsTriggerSet(string name) => _pending.Contains(name);

    /// <summary>
    /// After a disable, puts the posed objects back in their rest pose; starts the idle clip unless a looping clip is
    /// current, and resumes advancing.
    /// </summary>
    public override void OnEnable()
    {
        if (_wasDisabled) RestorePose();
        _wasDisabled = false;
        if (CurrentClip is null || !CurrentClip.Loop) Start(IdleClip);
        RenderSystem.Of(World).Add(this);
    }

    /// <summary>Stops advancing; the pose stays as it is until re-enabled, which returns it to rest.</summary>
    public override void OnDisable()
    {
        _wasDisabled = true;
        RenderSystem.Of(World).Remove(this);
    }

    internal void Advance(float dt)
    {
        // Triggers set since the last step: the last one with a clip wins; all with a clip are consumed.
        for (int i = 0; i < _pending.Count; i++)
        {
            if (!_triggerClips.TryGetValue(_pending[i], out var clip)) continue;
            Start(clip);
            _pending.RemoveAt(i--);
        }
        var current = CurrentClip;
        if (current is null) return;
        ClipTime += dt * Speed;
        if (ClipTime >= current.Duration)
        {
            if (current.Loop) ClipTime %= current.Duration;
            else
            {
                // Land exactly on the clip's last pose before handing over to idle.
                Pose(current, current.Duration);
                Start(IdleClip);
                current = CurrentClip;
                if (current is null) return;
            }
        }
        Pose(current, ClipTime);
    }

    private void Start(AnimationClip? clip)
    {
        CurrentClip = clip;
        ClipTime = 0;
    }

    private void Pose(AnimationClip clip, float time)
    {
        var targets = Bind(clip);
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = targets[i];
            if (t is null) continue;
            var track = tracks[i];
            var v = track.Evaluate(time);
            switch (track.Property)
            {
                case AnimatedProperty.LocalPosition: t.LocalPosition = v; break;
                case AnimatedProperty.LocalEulerAngles: t.LocalEulerAngles = v; break;
                default: t.LocalScale = v; break;
            }
        }
    }

    private Transform?[] Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var bound)) return bound;
        var tracks = clip.Tracks;
        bound = new Transform?[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = Resolve(tracks[i].Path);
            if (t is null)
            {
                Log.Warning($"Animator on '{Name}': clip '{clip.Name}' poses '{tracks[i].Path}', which is not below it");
                continue;
            }
            bound[i] = t;
            if (!_rest.ContainsKey(t)) _rest[t] = new RestPose(t.LocalPosition, t.LocalRotation, t.LocalScale);
        }
        _bindings[clip] = bound;
        return bound;
    }

    private Transform? Resolve(string path)
    {
        if (path.Length == 0) return Transform;
        if (!path.Contains('/')) return Transform.FindDeep(path);
        var t = Transform;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t is null) return null;
        }
        return t;
    }

    private void RestorePose()
    {
        foreach (var (t, pose) in _rest)
        {
            if (t.GameObject.IsDestroyed) continue;
            t.LocalPosition = pose.Position;
            t.LocalRotation = pose.Rotation;
            t.LocalScale = pose.Scale;
        }
    }
}
