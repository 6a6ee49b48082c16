namespace TwinOars.Engine.Audio;

/// <summary>
/// Sound output supplied by the host. The engine decides when a source plays and when its clip has ended (from its
/// own playback clock), so a backend only mirrors those decisions; it never reports back.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Start <paramref name="clip"/> from its beginning on <paramref name="source"/>'s voice, replacing what it played.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);

    /// <summary>Silence <paramref name="source"/>'s voice; no effect when it is silent.</summary>
    void Stop(AudioSource source);

    /// <summary>Set <paramref name="source"/>'s voice to <paramref name="volume"/> (0..1 gain) while it plays; no effect when it is silent.</summary>
    void SetVolume(AudioSource source, float volume);

    /// <summary>Called once per frame (refill streams).</summary>
    void Update();

    /// <summary>Release every voice and the device.</summary>
    void Shutdown();
}

/// <summary>The backend of tests and of machines without a sound device: plays nothing.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <inheritdoc/>
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop) { }
    /// <inheritdoc/>
    public void Stop(AudioSource source) { }
    /// <inheritdoc/>
    public void SetVolume(AudioSource source, float volume) { }
    /// <inheritdoc/>
    public void Update() { }
    /// <inheritdoc/>
    public void Shutdown() { }
}
