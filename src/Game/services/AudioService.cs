using System.Collections;
using System.Globalization;
using TwinOars.Engine.Audio;
using TwinOars.Engine.Core;

namespace Services.Audio;

/// <summary>
/// Plays sound effects by number from a pool of audio sources that grows by one whenever every source is busy
/// and never shrinks. Effects are silent until <see cref="EnableSound"/> (the settings panel calls it).
/// </summary>
public sealed class AudioService : IAudioService
{
    public const string PooledSourceName = "PooledAudioSource";

    private readonly AudioConfig _config;
    private readonly AudioSource _musicAudioSource;
    private readonly Transform _parent;
    private readonly Queue<AudioSource> _audioSourcePool = new();
    private readonly List<AudioSource> _activeAudioSources = new();

    /// <summary>Runs the waits for clips to end (the start-up object, which outlives scenes).</summary>
    public readonly Component RoutineHost;

    public bool SoundEnabled;

    public AudioService(Component routineHost, AudioConfig config, AudioSource musicAudioSource, Transform parent)
    {
        RoutineHost = routineHost;
        _config = config;
        _musicAudioSource = musicAudioSource;
        _parent = parent;
    }

    /// <summary>Sources in the pool, idle and busy.</summary>
    public int PoolSize => _audioSourcePool.Count + _activeAudioSources.Count;

    public int IdleCount => _audioSourcePool.Count;
    public int BusyCount => _activeAudioSources.Count;

    public void PlayAudio(int clipID)
    {
        if (!SoundEnabled) return;
        if (clipID < 0 || clipID >= _config.soundEffects.Count)
        {
            RoutineHost.Log.Error(string.Format(CultureInfo.InvariantCulture, "Invalid clip ID: {0}", clipID));
            return;
        }
        if (_audioSourcePool.Count == 0) _audioSourcePool.Enqueue(CreateSource());
        var source = _audioSourcePool.Dequeue();
        source.GameObject.SetActive(true);
        _activeAudioSources.Add(source);
        source.Clip = _config.soundEffects[clipID];
        source.Volume = _config.defaultVolume;
        source.Play();
        RoutineHost.StartRoutine(ReturnWhenDone(source));
    }

    public void EnableSound() => SoundEnabled = true;

    public void DisableSound() => SoundEnabled = false;

    private AudioSource CreateSource()
    {
        var obj = new GameObject(_parent.GameObject.World, PooledSourceName, _parent);
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnActivation = false;
        obj.SetActive(false);
        return source;
    }

    private IEnumerator ReturnWhenDone(AudioSource source)
    {
        while (!source.IsDestroyed && source.IsPlaying) yield return null;
        if (!source.IsDestroyed) ReturnToPool(source);
    }

    private void ReturnToPool(AudioSource source)
    {
        source.Stop();
        source.Clip = null;
        source.GameObject.SetActive(false);
        _activeAudioSources.Remove(source);
        _audioSourcePool.Enqueue(source);
    }
}
