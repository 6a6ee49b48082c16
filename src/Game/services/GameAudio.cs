using TwinOars.Engine.Audio;

namespace Services.Audio;

/// <summary>
/// The game's audio assets, synthesized once per process (clips are immutable, so every world shares them):
/// the ten sound effects, the event sounds and the two music loops.
/// </summary>
public static class GameAudio
{
    /// <summary>Resource path of the audio configuration asset.</summary>
    public const string ConfigResource = "AudioConfig";

    public const float MusicVolume = 0.45f;

    /// <summary>Volume of the event sounds, as the numbered effects' default volume.</summary>
    public const float EffectVolume = 0.5f;

    private static readonly Lazy<AudioClip[]> Effects = new(SoundBank.CreateDefaultEffects);
    private static readonly Lazy<AudioClip[]> Events = new(() => SoundBank.CreateEventSounds(Effects.Value[7]));

    /// <summary>The event sounds, entry N being <see cref="EventSound"/> N.</summary>
    public static AudioClip[] EventClips => Events.Value;
    private static readonly Lazy<AudioClip> Music = new(SoundBank.CreateMusicLoop);
    private static readonly Lazy<AudioClip> PlayMusic = new(SoundBank.CreatePlayLoop);

    /// <summary>The menu's music loop.</summary>
    public static AudioClip MusicClip => Music.Value;

    /// <summary>The loop played while a level is played.</summary>
    public static AudioClip PlayMusicClip => PlayMusic.Value;

    /// <summary>A fresh configuration asset: the ten effects in their numbered order, volume 0.5.</summary>
    public static AudioConfig CreateConfig() => new()
    {
        soundEffects = new List<AudioClip>(Effects.Value),
        backgroundMusic = new List<AudioClip> { Music.Value, PlayMusic.Value },
        poolSize = 5,
        defaultVolume = 0.5f,
    };
}
