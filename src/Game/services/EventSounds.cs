using Bootstrap;
using TwinOars.Engine.Audio;
using TwinOars.Engine.Core;

namespace Services.Audio;

/// <summary>
/// Plays the <see cref="EventSound"/>s from a pool of sources of its own (the numbered effects keep theirs), only
/// while the audio service's sound effects are switched on, and ducks the music under every effect that plays,
/// numbered or not, and gives the music source the loop of the scene shown. Each sound played is also counted in <see cref="Played"/>, so a run can tell what it heard.
/// </summary>
public sealed class EventSounds : WorldModule
{
    public const string SourceName = "EventAudioSource";

    /// <summary>The music's share of its volume while an effect plays, and how fast it goes down and back (per second).</summary>
    public const float DuckedMusic = 0.4f, DuckDownPerSecond = 8f, DuckUpPerSecond = 1.5f;

    private readonly Queue<AudioSource> _idle = new();
    private readonly List<AudioSource> _busy = new();
    private readonly AudioClip[] _clips = GameAudio.EventClips;
    private GameObject? _holder;
    private float _musicShare = 1f;

    /// <summary>How often each sound has been played (index: <see cref="EventSound"/>).</summary>
    public int[] Played { get; } = new int[Enum.GetValues<EventSound>().Length];

    /// <summary>The world's player, added when missing.</summary>
    public static EventSounds Of(World world) => world.GetModule<EventSounds>() ?? world.AddModule(new EventSounds());

    /// <summary>Plays <paramref name="sound"/> in the running world, when there is one and sound effects are on.</summary>
    public static void Play(EventSound sound, float volume = 1f)
    {
        if (World.CurrentOrNull is { } world) Of(world).PlayNow(sound, volume);
    }

    public static AudioClip ClipOf(EventSound sound) => GameAudio.EventClips[(int)sound];

    /// <summary>Whether the audio service plays effects now (off until the settings have been applied).</summary>
    public static bool SoundOn => Bootstrapper.Instance?.AudioService is AudioService { SoundEnabled: true };

    public void PlayNow(EventSound sound, float volume = 1f)
    {
        if (!SoundOn) return;
        Played[(int)sound]++;
        var source = _idle.Count > 0 ? _idle.Dequeue() : CreateSource();
        source.GameObject.SetActive(true);
        _busy.Add(source);
        source.Clip = _clips[(int)sound];
        source.Volume = volume * GameAudio.EffectVolume;
        source.Play();
    }

    private AudioSource CreateSource()
    {
        if (_holder is null || _holder.IsDestroyed)
        {
            _holder = World.CreateObject("EventSounds");
            _holder.DontDestroyOnLoad();
        }
        var obj = new GameObject(World, SourceName, _holder.Transform);
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnActivation = false;
        return source;
    }

    public override void OnLateUpdate()
    {
        for (int i = _busy.Count - 1; i >= 0; i--)
        {
            var s = _busy[i];
            if (s.IsDestroyed) { _busy.RemoveAt(i); continue; }
            if (s.IsPlaying) continue;
            s.Clip = null;
            s.GameObject.SetActive(false);
            _busy.RemoveAt(i);
            _idle.Enqueue(s);
        }
        ChooseMusic();
        Duck();
    }

    private AudioClip? _sceneMusic;
    private float _lastPlayback;

    // The menu has its loop and play its own: the clip follows the scene; whether it sounds stays the music
    // switch's (a switched-off source takes the clip and starts it only when switched on).
    private void ChooseMusic()
    {
        var music = Bootstrapper.Instance?.MusicAudioSource;
        if (music is null || music.IsDestroyed) return;
        var clip = World.Scenes.Active.Name == GameSetup.GameScene ? GameAudio.PlayMusicIfReady : GameAudio.MusicIfReady;
        // Still being made: the source plays on as it is. The short first loop hands over at its end, on the beat.
        bool introPlaying = ReferenceEquals(music.Clip, GameAudio.IntroClip) && music.IsPlaying;
        bool wrapped = music.PlaybackTime < _lastPlayback;
        _lastPlayback = music.PlaybackTime;
        if (clip is null || (introPlaying && !wrapped)) return;
        if (ReferenceEquals(clip, _sceneMusic) && ReferenceEquals(music.Clip, clip)) return;
        _sceneMusic = clip;
        if (ReferenceEquals(music.Clip, clip)) return;
        music.Clip = clip;
        if (music.IsActiveAndEnabled) music.Play();
    }

    // The music steps down quickly while anything else sounds and comes back slowly after.
    private void Duck()
    {
        var startup = Bootstrapper.Instance;
        var music = startup?.MusicAudioSource;
        if (music is null || music.IsDestroyed) return;
        bool effects = _busy.Count > 0 || startup!.AudioService is AudioService { BusyCount: > 0 };
        float dt = World.Time.UnscaledDeltaTime;
        _musicShare = effects
            ? MathF.Max(DuckedMusic, _musicShare - DuckDownPerSecond * dt)
            : MathF.Min(1f, _musicShare + DuckUpPerSecond * dt);
        music.Volume = GameAudio.MusicVolume * _musicShare;
    }
}
