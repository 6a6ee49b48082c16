using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace TwinOars.Engine.Audio;

/// <summary>
/// Advances every playing source by the frame's real time and ends one-shot sources whose clip is over; forwards
/// the sound to the host's <see cref="Backend"/>. Added to a world on first use.
/// </summary>
public sealed class AudioSystem : WorldModule
{
    private readonly SlotList<AudioSource> _playing = new();
    private IAudioBackend _backend = new SilentAudioBackend();

    /// <summary>The world's audio system, added when missing.</summary>
    public static AudioSystem Of(World world) => world.GetModule<AudioSystem>() ?? world.AddModule(new AudioSystem());

    /// <summary>Where sound goes; silent until the host sets a device backend.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            var next = value ?? new SilentAudioBackend();
            if (ReferenceEquals(next, _backend)) return;
            _backend = next;
            // Sounds started before the device was ready (music of the first scene) start on it now.
            for (int i = 0; i < _playing.Count; i++)
            {
                var s = _playing[i];
                _backend.Play(s, s.Clip!, s.Volume, s.Loop);
            }
        }
    }

    /// <summary>Sources playing now.</summary>
    public int PlayingCount => _playing.Count;

    internal void Started(AudioSource source)
    {
        source.StartedFrame = World.Time.FrameCount;
        _playing.Add(source);
    }

    internal void Stopped(AudioSource source) => _playing.Remove(source);

    /// <summary>
    /// Advances each source playing since an earlier frame by the frame's unscaled time, ends the one-shots that ran out, then lets the backend
    /// update.
    /// </summary>
    public override void OnUpdate()
    {
        float dt = World.Time.UnscaledDeltaTime;
        long frame = World.Time.FrameCount;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            // A sound started during this frame has not played any of the frame's time yet.
            if (s.StartedFrame == frame) continue;
            if (s.Advance(dt)) continue;
            Stopped(s);
            s.MarkEnded();
            _backend.Stop(s);
        }
        _backend.Update();
    }

    /// <summary>Shuts the backend down (every voice and the device).</summary>
    public override void OnShutdown() => _backend.Shutdown();
}
