using TwinOars.Engine.Audio;

namespace Services.Audio;

/// <summary>The audio configuration asset: the sound-effect table (entry N is effect N) and the effect volume.</summary>
public sealed class AudioConfig
{
    public List<AudioClip> soundEffects = new();

    /// <summary>Music clips; the music source plays its own clip, nothing reads these.</summary>
    public List<AudioClip> backgroundMusic = new();

    /// <summary>Kept with the asset; the pool grows on demand instead.</summary>
    public int poolSize = 5;

    /// <summary>Volume of every sound effect, 0 to 1.</summary>
    public float defaultVolume = 0.5f;
}
