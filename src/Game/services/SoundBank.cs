using TwinOars.Engine.Audio;

namespace Services.Audio;

/// <summary>
/// The game's sounds, synthesized at start-up so no recorded asset has to be shipped. Effect numbers:
/// 0 button or panel click, 1 item icon takes off from a pickup, 2 coin icon takes off, 3 icon reaches its
/// counter, 4 anchor dropped, 5 anchor splashes into the river, 6 checkpoint passed, 7 run lost, 8 bought item
/// takes off, 9 propeller pushes the boat back.
/// </summary>
public static class SoundBank
{
    /// <summary>Sample rate of every synthesized sound.</summary>
    public const int SampleRate = 22050;

    /// <summary>The ten sound effects, entry N being effect N.</summary>
    public static AudioClip[] CreateDefaultEffects() =>
    [
        Click(), ItemPickup(), CoinPickup(), IconArrival(), AnchorDrop(),
        Splash(), Checkpoint(), RunLost(), Purchase(), PropellerPush(),
    ];

    private static AudioClip Make(string name, Synth s, float peak = 0.8f) => new(name, s.Normalized(peak), SampleRate);

    // A soft, short tick: a falling sine with a breath of noise on the attack.
    private static AudioClip Click()
    {
        var s = new Synth(SampleRate, 0.07f);
        s.Tone(0, 0.07f, 1900, 1100, 0.6f, decay: 0.014f, attack: 0.001f);
        s.Noise(0, 0.012f, 6000, 3000, 0.25f, decay: 0.003f);
        return Make("Click", s, 0.6f);
    }

    // An upward "whoop" with a little vibrato: something light flies off.
    private static AudioClip ItemPickup()
    {
        var s = new Synth(SampleRate, 0.26f);
        s.Tone(0, 0.26f, 480, 1150, 0.6f, Waveform.Triangle, attack: 0.01f, decay: 0.12f, vibratoHz: 18, vibratoDepth: 0.03f);
        s.Tone(0.02f, 0.22f, 960, 2300, 0.12f, attack: 0.01f, decay: 0.08f);
        return Make("ItemPickup", s);
    }

    // The classic two-note coin: a short B5 then a ringing E6.
    private static AudioClip CoinPickup()
    {
        var s = new Synth(SampleRate, 0.32f);
        s.Tone(0, 0.075f, Synth.Note(83), Synth.Note(83), 0.45f, Waveform.Square, attack: 0.002f);
        s.Tone(0.075f, 0.245f, Synth.Note(88), Synth.Note(88), 0.45f, Waveform.Square, attack: 0.002f, decay: 0.09f);
        return Make("CoinPickup", s, 0.7f);
    }

    // A small bell: G6 with two inharmonic partials, quick decay.
    private static AudioClip IconArrival()
    {
        var s = new Synth(SampleRate, 0.4f);
        float f = Synth.Note(91);
        s.Tone(0, 0.4f, f, f, 0.6f, attack: 0.002f, decay: 0.11f);
        s.Tone(0, 0.3f, f * 2.01f, f * 2.01f, 0.2f, attack: 0.002f, decay: 0.06f);
        s.Tone(0, 0.2f, f * 2.76f, f * 2.76f, 0.1f, attack: 0.002f, decay: 0.04f);
        return Make("IconArrival", s, 0.7f);
    }

    // A metallic clank followed by a falling whoosh as the anchor leaves the boat.
    private static AudioClip AnchorDrop()
    {
        var s = new Synth(SampleRate, 0.5f);
        s.Tone(0, 0.25f, 523, 500, 0.35f, attack: 0.001f, decay: 0.05f);
        s.Tone(0, 0.2f, 1231, 1200, 0.2f, attack: 0.001f, decay: 0.035f);
        s.Tone(0, 0.15f, 1873, 1850, 0.12f, attack: 0.001f, decay: 0.025f);
        s.Tone(0.03f, 0.47f, 320, 85, 0.35f, Waveform.Triangle, attack: 0.02f, decay: 0.2f);
        s.Noise(0.03f, 0.45f, 2500, 400, 0.5f, attack: 0.05f, decay: 0.15f);
        return Make("AnchorDrop", s);
    }

    // A low thump, a burst of water noise that darkens, and a few bubbles.
    private static AudioClip Splash()
    {
        var s = new Synth(SampleRate, 0.65f);
        s.Tone(0, 0.18f, 120, 55, 0.6f, attack: 0.002f, decay: 0.05f);
        s.Noise(0, 0.65f, 5000, 500, 0.9f, attack: 0.008f, decay: 0.14f);
        s.Tone(0.12f, 0.05f, 700, 1300, 0.12f, attack: 0.003f, decay: 0.02f);
        s.Tone(0.21f, 0.05f, 900, 1600, 0.1f, attack: 0.003f, decay: 0.02f);
        s.Tone(0.3f, 0.05f, 600, 1150, 0.08f, attack: 0.003f, decay: 0.02f);
        return Make("Splash", s);
    }

    // A bright rising arpeggio, C6 E6 G6 C7.
    private static AudioClip Checkpoint()
    {
        var s = new Synth(SampleRate, 0.62f);
        int[] notes = [84, 88, 91, 96];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.Note(notes[i]);
            s.Tone(i * 0.08f, 0.62f - i * 0.08f, f, f, 0.4f, Waveform.Triangle, attack: 0.003f, decay: 0.14f);
        }
        return Make("Checkpoint", s, 0.7f);
    }

    // A sad falling glide, for losing a run.
    private static AudioClip RunLost()
    {
        var s = new Synth(SampleRate, 0.8f);
        s.Tone(0, 0.35f, Synth.Note(67), Synth.Note(66), 0.5f, Waveform.Triangle, attack: 0.01f, vibratoHz: 6, vibratoDepth: 0.01f);
        s.Tone(0.35f, 0.45f, Synth.Note(65), Synth.Note(58), 0.5f, Waveform.Triangle, attack: 0.01f, decay: 0.3f, vibratoHz: 6, vibratoDepth: 0.015f);
        return Make("RunLost", s, 0.7f);
    }

    // A cheerful till: two high notes over a sparkle.
    private static AudioClip Purchase()
    {
        var s = new Synth(SampleRate, 0.42f);
        s.Tone(0, 0.09f, Synth.Note(88), Synth.Note(88), 0.35f, Waveform.Square, attack: 0.002f, decay: 0.05f);
        s.Tone(0.08f, 0.34f, Synth.Note(95), Synth.Note(95), 0.35f, Waveform.Square, attack: 0.002f, decay: 0.1f);
        s.Noise(0.05f, 0.3f, 4000, 4000, 0.25f, attack: 0.01f, decay: 0.08f, highPass: true);
        return Make("Purchase", s, 0.7f);
    }

    // A motor spinning up and down, chopped by the blades.
    private static AudioClip PropellerPush()
    {
        var s = new Synth(SampleRate, 0.55f);
        s.Tone(0, 0.25f, 70, 150, 0.5f, Waveform.Saw, attack: 0.03f);
        s.Tone(0.25f, 0.3f, 150, 90, 0.5f, Waveform.Saw, attack: 0.001f, decay: 0.15f);
        s.Noise(0, 0.55f, 900, 600, 0.3f, attack: 0.05f, decay: 0.25f);
        s.Modulate(0, 0.55f, 28, 0.6f);
        return Make("PropellerPush", s);
    }

    /// <summary>
    /// A gentle, seamless music loop: 96 beats per minute, the chords C, A minor, F and G, a soft pad, a plucked
    /// bass and an arpeggio on top (10 s).
    /// </summary>
    public static AudioClip CreateMusicLoop()
    {
        const float beat = 60f / 96f;
        const int beatsPerChord = 4;
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        float length = chords.Length * beatsPerChord * beat;
        var s = new Synth(SampleRate, length, wrap: true);
        for (int c = 0; c < chords.Length; c++)
        {
            float at = c * beatsPerChord * beat;
            var chord = chords[c];
            // Pad: the chord held across the bar, fading in and overlapping the next bar a little.
            foreach (var n in chord)
                s.Tone(at, beatsPerChord * beat + 0.3f, Synth.Note(n), Synth.Note(n), 0.07f, attack: 0.35f, decay: 3f, vibratoHz: 4.5f, vibratoDepth: 0.002f);
            // Bass on beats one and three.
            for (int b = 0; b < beatsPerChord; b += 2)
                s.Tone(at + b * beat, beat * 1.6f, Synth.Note(chord[0] - 24), Synth.Note(chord[0] - 24), 0.22f, Waveform.Triangle, attack: 0.005f, decay: 0.35f);
            // Arpeggio in eighth notes: up and down the chord an octave higher.
            int[] order = [0, 1, 2, 1, 0, 1, 2, 1];
            for (int e = 0; e < beatsPerChord * 2; e++)
            {
                float f = Synth.Note(chord[order[e % order.Length]] + 12);
                s.Tone(at + e * beat / 2, beat * 0.9f, f, f, 0.1f, Waveform.Triangle, attack: 0.004f, decay: 0.16f);
            }
            // A light tick on each off-beat.
            for (int b = 0; b < beatsPerChord; b++)
                s.Noise(at + b * beat + beat / 2, 0.04f, 7000, 7000, 0.05f, attack: 0.001f, decay: 0.01f, highPass: true);
        }
        return new AudioClip("MusicLoop", s.Normalized(0.6f), SampleRate);
    }
}
