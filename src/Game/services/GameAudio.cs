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
    // A minute of music takes a good part of a second to synthesize: both loops are made on workers, and the menu
    // starts on a short loop of its own that hands over to the long one at its end, so the first frame waits for
    // neither. The window starts them only once its first frames are shown (they would share the processor with
    // its opening); until then the menu plays the short loop, as it does while they are being made.
    private static readonly Lazy<AudioClip> Intro = new(SoundBank.CreateIntroLoop);
    private static readonly Lazy<Task<AudioClip>> Music = new(() => InBackground(SoundBank.CreateMusicLoop));
    private static readonly Lazy<Task<AudioClip>> PlayMusic = new(() => InBackground(SoundBank.CreatePlayLoop));

    // On a thread of its own below normal priority: the start of the game and its frames come first.
    private static Task<AudioClip> InBackground(Func<AudioClip> make)
    {
        var done = new TaskCompletionSource<AudioClip>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(make()); }
            catch (Exception e) { done.SetException(e); }
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Music" };
        thread.Start();
        return done.Task;
    }

    /// <summary>Starts making both long loops, if not started yet.</summary>
    public static void StartMusic()
    {
        _ = Music.Value;
        _ = PlayMusic.Value;
    }

    /// <summary>The menu's first loop, played until <see cref="MusicClip"/> is made.</summary>
    public static AudioClip IntroClip => Intro.Value;

    /// <summary>The menu's music loop (waits for it to be made).</summary>
    public static AudioClip MusicClip => Music.Value.GetAwaiter().GetResult();

    /// <summary>The loop played while a level is played (waits for it to be made).</summary>
    public static AudioClip PlayMusicClip => PlayMusic.Value.GetAwaiter().GetResult();

    /// <summary>The menu's loop when it is made, else null (asking does not start it: <see cref="StartMusic"/> does).</summary>
    public static AudioClip? MusicIfReady => Ready(Music);

    /// <summary>The play loop when it is made, else null (asking does not start it).</summary>
    public static AudioClip? PlayMusicIfReady => Ready(PlayMusic);

    private static AudioClip? Ready(Lazy<Task<AudioClip>> made) =>
        made.IsValueCreated && made.Value.IsCompletedSuccessfully ? made.Value.Result : null;

    /// <summary>A fresh configuration asset: the ten effects in their numbered order, volume 0.5.</summary>
    public static AudioConfig CreateConfig() => new()
    {
        soundEffects = new List<AudioClip>(Effects.Value),
        // No operation reads the music clips from here (the music source is given its loop): those made so far.
        backgroundMusic = new[] { Intro.Value, MusicIfReady, PlayMusicIfReady }.OfType<AudioClip>().ToList(),
        poolSize = 5,
        defaultVolume = 0.5f,
    };
}
