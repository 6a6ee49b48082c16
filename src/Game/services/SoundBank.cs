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

    /// <summary>The sounds of <see cref="EventSound"/>, entry N being sound N; the lost run is effect 7's own clip.</summary>
    public static AudioClip[] CreateEventSounds(AudioClip runLost) =>
    [
        Stroke("StrokeLeft", -1), Stroke("StrokeRight", 1), Hit(), Capsize(), runLost, Fanfare(),
        Star("Star1", 88), Star("Star2", 91), Star("Star3", 96), RampTakeOff(), RampLanding(), Wind(), Refused(),
    ];

    // The mono sound placed in a stereo field: side -1 left, 1 right, with most of it on that side.
    private static AudioClip Panned(string name, Synth s, float side, float peak)
    {
        var mono = s.Normalized(peak);
        float left = side < 0 ? 1f : 0.35f, right = side > 0 ? 1f : 0.35f;
        var stereo = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++)
        {
            stereo[2 * i] = mono[i] * left;
            stereo[2 * i + 1] = mono[i] * right;
        }
        return new AudioClip(name, stereo, SampleRate, channels: 2);
    }

    // A blade catching the water: a soft low knock and a short swish that darkens as the oar pulls through.
    private static AudioClip Stroke(string name, float side)
    {
        var s = new Synth(SampleRate, 0.32f);
        s.Tone(0, 0.09f, 210, 120, 0.35f, attack: 0.003f, decay: 0.03f);
        s.Noise(0.01f, 0.3f, 2600, 450, 0.7f, attack: 0.02f, decay: 0.09f);
        return Panned(name, s, side, 0.55f);
    }

    // A wooden thud with a crack on top: the boat struck by a trap or a sphere.
    private static AudioClip Hit()
    {
        var s = new Synth(SampleRate, 0.4f);
        s.Tone(0, 0.3f, 190, 55, 0.8f, attack: 0.001f, decay: 0.07f);
        s.Noise(0, 0.08f, 6000, 1500, 0.7f, attack: 0.001f, decay: 0.02f);
        s.Tone(0, 0.12f, 640, 420, 0.2f, Waveform.Square, attack: 0.001f, decay: 0.03f);
        return Make("Hit", s, 0.8f);
    }

    // Over it goes: a heavy splash, a falling groan and bubbles rising after.
    private static AudioClip Capsize()
    {
        var s = new Synth(SampleRate, 1.1f);
        s.Tone(0, 0.3f, 110, 45, 0.7f, attack: 0.002f, decay: 0.1f);
        s.Noise(0, 1.0f, 5500, 350, 1f, attack: 0.01f, decay: 0.3f);
        s.Tone(0.05f, 0.6f, 300, 120, 0.25f, Waveform.Triangle, attack: 0.02f, decay: 0.25f);
        for (int i = 0; i < 6; i++)
            s.Tone(0.35f + i * 0.1f, 0.05f, 500 + 90 * i, 1000 + 150 * i, 0.09f, attack: 0.003f, decay: 0.02f);
        return Make("Capsize", s);
    }

    // The finish: a rising major arpeggio on a bright voice, landing on a held chord.
    private static AudioClip Fanfare()
    {
        var s = new Synth(SampleRate, 1.6f);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.Note(notes[i]);
            s.Tone(i * 0.12f, 0.16f, f, f, 0.35f, Waveform.Square, attack: 0.004f, decay: 0.1f);
        }
        foreach (var n in new[] { 72, 76, 79, 84 })
            s.Tone(0.5f, 1.1f, Synth.Note(n), Synth.Note(n), 0.2f, Waveform.Saw, attack: 0.02f, decay: 0.5f, vibratoHz: 5, vibratoDepth: 0.004f);
        s.Tone(0.5f, 1.1f, Synth.Note(48), Synth.Note(48), 0.35f, Waveform.Triangle, attack: 0.01f, decay: 0.5f);
        return Make("Fanfare", s, 0.8f);
    }

    // A star lands: a bell on the given note with a shimmer; each star of the panel one step higher.
    private static AudioClip Star(string name, int midi)
    {
        var s = new Synth(SampleRate, 0.7f);
        float f = Synth.Note(midi);
        s.Tone(0, 0.7f, f, f, 0.55f, attack: 0.002f, decay: 0.2f);
        s.Tone(0, 0.5f, f * 2.0f, f * 2.0f, 0.2f, attack: 0.002f, decay: 0.12f);
        s.Tone(0, 0.3f, f * 3.01f, f * 3.01f, 0.1f, attack: 0.002f, decay: 0.06f);
        s.Noise(0.02f, 0.4f, 7000, 7000, 0.12f, attack: 0.01f, decay: 0.1f, highPass: true);
        return Make(name, s, 0.7f);
    }

    // Off the ramp: a rising rush of air.
    private static AudioClip RampTakeOff()
    {
        var s = new Synth(SampleRate, 0.5f);
        s.Noise(0, 0.5f, 600, 3800, 0.6f, attack: 0.08f, decay: 0.2f);
        s.Tone(0, 0.45f, 220, 520, 0.3f, Waveform.Triangle, attack: 0.03f, decay: 0.2f);
        return Make("RampTakeOff", s, 0.7f);
    }

    // Back on the water: a flat slap and a spray.
    private static AudioClip RampLanding()
    {
        var s = new Synth(SampleRate, 0.6f);
        s.Tone(0, 0.16f, 140, 60, 0.8f, attack: 0.001f, decay: 0.05f);
        s.Noise(0, 0.55f, 4500, 600, 0.8f, attack: 0.004f, decay: 0.14f);
        return Make("RampLanding", s);
    }

    // A gust: dark noise swelling and falling with a slow flutter.
    private static AudioClip Wind()
    {
        var s = new Synth(SampleRate, 1.6f);
        s.Noise(0, 1.6f, 500, 900, 0.8f, attack: 0.5f, decay: 0.6f);
        s.Noise(0.2f, 1.3f, 2500, 1800, 0.25f, attack: 0.4f, decay: 0.5f, highPass: true);
        s.Modulate(0, 1.6f, 3.5f, 0.3f);
        return Make("Wind", s, 0.6f);
    }

    // Not enough coins: two short low buzzes, the second lower.
    private static AudioClip Refused()
    {
        var s = new Synth(SampleRate, 0.32f);
        s.Tone(0, 0.12f, 220, 220, 0.5f, Waveform.Square, attack: 0.003f, decay: 0.06f);
        s.Tone(0.15f, 0.16f, 165, 160, 0.5f, Waveform.Square, attack: 0.003f, decay: 0.08f);
        return Make("Refused", s, 0.6f);
    }

    /// <summary>
    /// The menu's first ten seconds while its minute-long loop is still being made: 96 beats per minute, the
    /// chords C, A minor, F and G, a soft pad, a plucked bass and an arpeggio on top, seamless (10 s).
    /// </summary>
    public static AudioClip CreateIntroLoop()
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
        return new AudioClip("IntroLoop", s.Normalized(0.6f), SampleRate);
    }

    /// <summary>
    /// The menu's loop, 65 s before it repeats: 96 beats per minute in C, a soft pad, a plucked bass, an arpeggio
    /// and a tune over three sections (the verse, a bridge, the verse again with the tune an octave up) and a
    /// turnaround back to the start.
    /// </summary>
    public static AudioClip CreateMusicLoop() => Song("MenuLoop", 96, seed: 7,
        [
            [60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62], [60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62],
            [53, 57, 60], [55, 59, 62], [52, 55, 59], [57, 60, 64], [50, 53, 57], [55, 59, 62], [60, 64, 67], [60, 64, 67],
            [60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62], [60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62],
            [53, 57, 60], [55, 59, 62],
        ], lively: false);

    /// <summary>
    /// The play loop, 64 s before it repeats: 120 beats per minute in D, bass on every beat, a busier arpeggio
    /// and a tune over four sections of eight bars.
    /// </summary>
    public static AudioClip CreatePlayLoop() => Song("PlayLoop", 120, seed: 11,
        [
            [62, 66, 69], [59, 62, 66], [55, 59, 62], [57, 61, 64], [62, 66, 69], [59, 62, 66], [55, 59, 62], [57, 61, 64],
            [55, 59, 62], [57, 61, 64], [54, 57, 61], [59, 62, 66], [52, 55, 59], [57, 61, 64], [62, 66, 69], [57, 61, 64],
            [59, 62, 66], [55, 59, 62], [62, 66, 69], [57, 61, 64], [59, 62, 66], [55, 59, 62], [52, 55, 59], [57, 61, 64],
            [62, 66, 69], [59, 62, 66], [55, 59, 62], [57, 61, 64], [55, 59, 62], [57, 61, 64], [62, 66, 69], [62, 66, 69],
        ], lively: true);

    // A seamless loop of one bar (four beats) per chord: pad, bass, arpeggio and off-beat ticks, and a tune drawn
    // from the chord's notes and their neighbours in the scale by a fixed seed, so no two bars are alike.
    private static AudioClip Song(string name, float bpm, uint seed, int[][] chords, bool lively)
    {
        float beat = 60f / bpm;
        const int beatsPerChord = 4;
        float length = chords.Length * beatsPerChord * beat;
        // The tune first, in order (it draws from one seeded sequence): per bar, its notes as (beat, beats, note).
        uint random = seed;
        int Next(int n)
        {
            random = random * 1664525u + 1013904223u;
            return (int)((random >> 16) % (uint)n);
        }
        var tunes = new List<(float Beat, float Length, int Note)>[chords.Length];
        for (int c = 0; c < chords.Length; c++)
        {
            tunes[c] = new();
            // From the chord an octave up (two in the menu's third section).
            bool high = !lively && c >= 16 && c < 24;
            for (float b = 0; b < beatsPerChord;)
            {
                float len = Next(3) == 0 ? 2 : 1;
                if (b + len > beatsPerChord) len = beatsPerChord - b;
                if (Next(4) != 0) tunes[c].Add((b, len, chords[c][Next(chords[c].Length)] + (high ? 24 : 12) + (Next(5) == 0 ? 2 : 0)));
                b += len;
            }
        }
        // Then the bars.
        var sum = new Synth(SampleRate, length, wrap: true);
        for (int c = 0; c < chords.Length; c++) Bar(sum, c * beatsPerChord * beat, chords[c], tunes[c]);
        return new AudioClip(name, sum.Normalized(0.6f), SampleRate);

        void Bar(Synth s, float at, int[] chord, List<(float Beat, float Length, int Note)> tune)
        {
            int[] up = [0, 1, 2, 1, 0, 1, 2, 1], busy = [0, 1, 2, 3, 2, 1, 2, 0];
            float padLevel = lively ? 0.05f : 0.07f;
            // A pad held across the bar, a plucked bass, an arpeggio, off-beat ticks and the tune.
            foreach (var n in chord)
                s.Tone(at, beatsPerChord * beat + 0.3f, Synth.Note(n), Synth.Note(n), padLevel, attack: 0.35f, decay: 3f, vibratoHz: 4.5f, vibratoDepth: 0.002f);
            for (int b = 0; b < beatsPerChord; b += lively ? 1 : 2)
                s.Tone(at + b * beat, beat * (lively ? 0.9f : 1.6f), Synth.Note(chord[0] - 24), Synth.Note(chord[0] - 24), 0.22f, Waveform.Triangle, attack: 0.005f, decay: 0.3f);
            var order = lively ? busy : up;
            for (int e = 0; e < beatsPerChord * 2; e++)
            {
                int k = order[e % order.Length];
                int note = k < chord.Length ? chord[k] + 12 : chord[0] + 24;
                s.Tone(at + e * beat / 2, beat * 0.9f, Synth.Note(note), Synth.Note(note), 0.08f, Waveform.Triangle, attack: 0.004f, decay: 0.16f);
            }
            for (int b = 0; b < beatsPerChord * (lively ? 2 : 1); b++)
            {
                float tick = lively ? at + b * beat / 2 : at + b * beat + beat / 2;
                s.Noise(tick, 0.04f, 7000, 7000, lively && b % 2 == 1 ? 0.06f : 0.04f, attack: 0.001f, decay: 0.01f, highPass: true);
            }
            foreach (var (b, len, note) in tune)
            {
                float f = Synth.Note(note);
                s.Tone(at + b * beat, len * beat * 0.95f, f, f, 0.11f, lively ? Waveform.Square : Waveform.Sine,
                    attack: 0.01f, decay: lively ? 0.25f : 0.6f, vibratoHz: 5, vibratoDepth: 0.003f);
            }
        }
    }
}
