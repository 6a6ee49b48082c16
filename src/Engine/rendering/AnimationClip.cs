using System.Numerics;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Rendering;

/// <summary>Which local value of a transform a track poses.</summary>
public enum AnimatedProperty
{
    /// <summary>Position relative to the parent.</summary>
    LocalPosition,
    /// <summary>Rotation relative to the parent, as Euler angles in degrees.</summary>
    LocalEulerAngles,
    /// <summary>Scale relative to the parent.</summary>
    LocalScale,
}

/// <summary>A value of a track at a time (seconds from the clip's start).</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>Keyframes of one property of one descendant, eased smoothly between keys.</summary>
public sealed class AnimationTrack
{
    /// <summary>
    /// A track posing <paramref name="property"/> of the descendant at <paramref name="path"/>; throws
    /// <see cref="ArgumentException"/> when <paramref name="keys"/> is empty or out of time order.
    /// </summary>
    public AnimationTrack(string path, AnimatedProperty property, Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].Time < keys[i - 1].Time) throw new ArgumentException("keys must be in time order", nameof(keys));
        Path = path;
        Property = property;
        Keys = keys;
    }

    /// <summary>The posed descendant: a name searched in the whole subtree, or a "Child/Grandchild" path; "" is the animator's own object.</summary>
    public string Path { get; }

    /// <summary>The local value the track sets.</summary>
    public AnimatedProperty Property { get; }
    /// <summary>The keys in time order (at least one); values between keys follow a smoothstep.</summary>
    public Keyframe[] Keys { get; }

    /// <summary>The value at <paramref name="time"/>: held before the first and after the last key.</summary>
    public Vector3 Evaluate(float time)
    {
        var keys = Keys;
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            float k = span > 0 ? (time - a.Time) / span : 1f;
            k = k * k * (3f - 2f * k);
            return ExactMath.Lerp(a.Value, b.Value, k);
        }
        return keys[^1].Value;
    }
}

/// <summary>A procedural animation: tracks posing descendants of an animator's object over a duration.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();

    /// <summary>An empty clip of <paramref name="duration"/> seconds (at least 0.0001).</summary>
    public AnimationClip(string name, float duration, bool loop = false)
    {
        Name = name;
        Duration = MathF.Max(0.0001f, duration);
        Loop = loop;
    }

    /// <summary>The name an animator plays the clip by.</summary>
    public string Name { get; }
    /// <summary>Length of one play in seconds.</summary>
    public float Duration { get; }

    /// <summary>Repeats while it is the animator's current clip (idle cycles); a one-shot clip returns to idle.</summary>
    public bool Loop { get; }

    /// <summary>The clip's tracks in the order added.</summary>
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Adds a track; returns the clip for chaining.</summary>
    public AnimationClip Add(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        _tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }

    /// <summary>The name and duration, for logs.</summary>
    public override string ToString() => $"AnimationClip '{Name}' ({Duration:0.##} s)";
}
