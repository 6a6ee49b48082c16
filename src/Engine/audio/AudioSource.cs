using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace TwinOars.Engine.Audio;

/// <summary>
/// Plays one clip at a time. <see cref="IsPlaying"/> follows the engine's own playback clock (real time), so it
/// turns false when the clip has ended whether or not a sound device exists. Deactivating the object stops it.
/// </summary>
public sealed class AudioSource : Component, ISlotted
{
    private AudioClip? _clip;
    private float _volume = 1f;

    int ISlotted.Slot { get; set; } = -1;
    internal long StartedFrame;

    /// <summary>The clip to play. Changing it stops the current sound.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (IsPlaying) Stop();
            _clip = value;
        }
    }

    /// <summary>Loudness from 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == _volume) return;
            _volume = v;
            if (IsPlaying) System.Backend.SetVolume(this, v);
        }
    }

    /// <summary>Start again from the beginning when the clip ends. Takes effect at the next <see cref="Play"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>Play the clip whenever the component becomes active.</summary>
    public bool PlayOnActivation { get; set; }

    /// <summary>True from Play until Stop, deactivation or the end of a one-shot clip.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds played of the current clip.</summary>
    public float PlaybackTime { get; internal set; }

    private AudioSystem System => AudioSystem.Of(World);

    /// <summary>Plays the clip from its start (restarts it when already playing). Without a clip, or while inactive, nothing happens.</summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled) return;
        var system = System;
        PlaybackTime = 0;
        IsPlaying = true;
        system.Started(this);
        system.Backend.Play(this, _clip, _volume, Loop);
    }

    /// <summary>Stops the sound and rewinds.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        PlaybackTime = 0;
        var system = System;
        system.Stopped(this);
        system.Backend.Stop(this);
    }

    /// <summary>Starts the clip when <see cref="PlayOnActivation"/> is set.</summary>
    public override void OnEnable()
    {
        if (PlayOnActivation) Play();
    }

    /// <summary>Stops the sound (a disabled source is silent).</summary>
    public override void OnDisable() => Stop();

    /// <summary>Advances the playback clock; returns false when a one-shot clip has just ended.</summary>
    internal bool Advance(float seconds)
    {
        var clip = _clip!;
        PlaybackTime += seconds;
        float length = clip.Length;
        if (PlaybackTime < length) return true;
        if (Loop && length > 0)
        {
            PlaybackTime %= length;
            return true;
        }
        return false;
    }

    internal void MarkEnded()
    {
        IsPlaying = false;
        PlaybackTime = 0;
    }
}
