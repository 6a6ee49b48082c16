/*
 * Plays engine audio by keeping one voice per source, created on its first Play. Play silences
 * that voice, releases what it holds if the clip differs, then starts a sound alias or a music
 * stream. Loaded sounds are cached per clip until Shutdown and shared by the aliases, while a
 * stream and its memory belong to a single voice. Update must run regularly while music plays,
 * because streams are refilled only there.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using TwinOars.Engine.Audio;

namespace TwinOars.Desktop.Host;

/// <summary>
/// Sound through Raylib's audio device. One-shot clips become sounds (with an alias per source, so several sources
/// can play one clip at once); looping clips stream as music, which loops without a gap.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Both handles can be loaded at once, when the same clip was played once and looped.
    /// </summary>
    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public bool HasSound;
        public Music Music;
        /// <summary>
        /// Unmanaged WAV bytes owned by this voice; the stream reads them until it is unloaded.
        /// </summary>
        public byte* MusicData;
        public bool HasMusic;
        /// <summary>
        /// True exactly while the voice is in _streaming, so Silence removes it once.
        /// </summary>
        public bool MusicPlaying;
    }

    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<Voice> _streaming = new();

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        var voice = VoiceOf(source);
        Silence(voice);
        // Playing the same clip again keeps its loaded handles and only restarts it.
        if (!ReferenceEquals(voice.Clip, clip)) Release(voice);
        voice.Clip = clip;
        if (loop)
        {
            if (!voice.HasMusic) LoadMusic(voice, clip);
            // When the stream cannot be loaded the source stays silent, and the next looping Play
            // tries again.
            if (!voice.HasMusic) return;
            Raylib.SetMusicVolume(voice.Music, volume);
            Raylib.PlayMusicStream(voice.Music);
            voice.MusicPlaying = true;
            _streaming.Add(voice);
        }
        else
        {
            if (!voice.HasSound)
            {
                // The alias shares the cached sound's samples but has its own volume and playback
                // position.
                voice.Sound = Raylib.LoadSoundAlias(SoundOf(clip));
                voice.HasSound = true;
            }
            Raylib.SetSoundVolume(voice.Sound, volume);
            Raylib.PlaySound(voice.Sound);
        }
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice)) Silence(voice);
    }

    /// <summary>
    /// Does nothing for a source that has never played; Play brings its own volume.
    /// </summary>
    public void SetVolume(AudioSource source, float volume)
    {
        if (!_voices.TryGetValue(source, out var voice)) return;
        if (voice.HasSound) Raylib.SetSoundVolume(voice.Sound, volume);
        if (voice.HasMusic) Raylib.SetMusicVolume(voice.Music, volume);
    }

    public void Update()
    {
        for (int i = 0; i < _streaming.Count; i++) Raylib.UpdateMusicStream(_streaming[i].Music);
    }

    /// <summary>
    /// Aliases are unloaded before the sounds whose samples they share, and the device closes last.
    /// </summary>
    public void Shutdown()
    {
        foreach (var voice in _voices.Values)
        {
            Silence(voice);
            Release(voice);
        }
        _voices.Clear();
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private Voice VoiceOf(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice)) _voices[source] = voice = new Voice();
        return voice;
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        var wav = clip.ToWav();
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _sounds[clip] = sound;
        return sound;
    }

    private static void LoadMusic(Voice voice, AudioClip clip)
    {
        // The stream decodes from this memory while it plays, so it must outlive the music.
        int length = clip.WavLength;
        var data = (byte*)NativeMemory.Alloc((nuint)length);
        clip.WriteWav(new Span<byte>(data, length));
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var music = Raylib.LoadMusicStreamFromMemory(type, data, length);
        // No buffer means loading failed: the voice never took the memory, so it is freed here.
        if (music.Stream.Buffer == 0)
        {
            NativeMemory.Free(data);
            return;
        }
        music.Looping = true;
        voice.Music = music;
        voice.MusicData = data;
        voice.HasMusic = true;
    }

    /// <summary>
    /// Stops playback but keeps the handles loaded for a replay.
    /// </summary>
    private void Silence(Voice voice)
    {
        if (voice.HasSound) Raylib.StopSound(voice.Sound);
        if (voice.MusicPlaying)
        {
            Raylib.StopMusicStream(voice.Music);
            voice.MusicPlaying = false;
            _streaming.Remove(voice);
        }
    }

    private static void Release(Voice voice)
    {
        if (voice.HasSound) Raylib.UnloadSoundAlias(voice.Sound);
        voice.HasSound = false;
        if (voice.HasMusic)
        {
            // The stream goes first, since it still points into MusicData.
            Raylib.UnloadMusicStream(voice.Music);
            NativeMemory.Free(voice.MusicData);
        }
        voice.HasMusic = false;
        voice.MusicData = null;
        voice.Clip = null;
    }
}
