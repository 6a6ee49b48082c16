/*
 * Checks the sounds tied to moments of play and the music under them. Moments pairs an event with
 * an action that sets it off, and one theory runs each pair in a fresh boat run, reading the count
 * that EventSounds keeps per event. Separate tests cover the ramp landing, which comes only after
 * a whole jump, the sound switch, and the music as it changes clip, is ducked and is switched off.
 * The last test works on the music samples alone, with no game.
 */
using Bootstrap;
using Obstacles;
using Services.Audio;
using TwinOars.Engine.Audio;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using TwinOars.Engine.Physics;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Services;

public class EventSoundsTests
{
    /// <summary>
    /// Creates a bare object; the caller adds the obstacle component and calls its hit method
    /// directly, so no collision has to be arranged.
    /// </summary>
    private static GameObject Obstacle(BoatRun run, string name) => run.World.CreateObject(name);

    /// <summary>
    /// GameOver is listed twice because it sets off two events, the capsize and the lost run.
    /// Refused depends on the theory's run having no coins: with enough of them the purchase would
    /// go through.
    /// </summary>
    public static TheoryData<EventSound, Action<BoatRun>> Moments => new()
    {
        // The D key pulls the left rower's oar, A the right one's.
        { EventSound.StrokeLeft, run => run.Game.TapKey(Key.D) },
        { EventSound.StrokeRight, run => run.Game.TapKey(Key.A) },
        { EventSound.Hit, run => run.Game.In(() => Obstacle(run, "Sphere").AddComponent<Puncher>(p => p.ExplosionForce = 1).MakeHit(run.Ship, run.Ship.rb)) },
        { EventSound.Capsize, run => run.Game.In(() => run.Controller.GameOver()) },
        { EventSound.RunLost, run => run.Game.In(() => run.Controller.GameOver()) },
        { EventSound.Fanfare, run => { run.Game.In(() => run.Controller.Finish()); run.Game.RunFrames(1); } },
        { EventSound.RampTakeOff, run => run.Game.In(() => Obstacle(run, "Ramp").AddComponent<Jumper>().MakeHit(run.Ship, run.Ship.rb)) },
        { EventSound.Wind, run => run.Game.In(() => Obstacle(run, "WindZone").AddComponent<Wind>().OnTriggerStay(run.Ship.GetComponent<Collider>()!)) },
        { EventSound.Refused, run => run.Game.In(() => run.Controller.BuyPropeller()) },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_play_event_sounds_once_at_its_moment(EventSound sound, Action<BoatRun> moment)
    {
        using var run = new BoatRun(coins: 0);
        var played = EventSounds.Of(run.World).Played;
        // Played is the live array, so the count before has to be copied; without the copy both
        // sides would read the new number, and 1 would be compared with 2.
        var before = (int[])played.Clone();
        moment(run);
        Assert.Equal(before[(int)sound] + 1, played[(int)sound]);
        // LastOrDefault gives null when no playing source holds the clip, so this also proves that
        // the event is sounding and not merely counted.
        Assert.Equal(EventSounds.ClipOf(sound), PlayingClips(run.Game).LastOrDefault(c => c == EventSounds.ClipOf(sound)));
    }

    /// <summary>
    /// Filters by the event sources' name, which keeps the music source out of the result.
    /// </summary>
    private static List<AudioClip> PlayingClips(HeadlessGame game)
    {
        var sources = new List<AudioSource>();
        game.World.FindAll(sources);
        return sources.Where(s => s.GameObject.Name == EventSounds.SourceName && s.IsPlaying).Select(s => s.Clip!).ToList();
    }

    [Fact]
    public void A_ramp_jump_sounds_its_landing_when_the_boat_is_back_on_the_river()
    {
        using var run = new BoatRun();
        var played = EventSounds.Of(run.World).Played;
        run.Game.In(() => Obstacle(run, "Ramp").AddComponent<Jumper>(j => j.JumpForce = run.Ship.rb.Mass * 4).MakeHit(run.Ship, run.Ship.rb));
        Assert.True(run.Ship.Jumping);
        // Still in the air: the landing must not be counted at take-off.
        Assert.Equal(0, played[(int)EventSound.RampLanding]);
        Assert.True(run.Game.RunUntil(() => !run.Ship.Jumping, 5), "the boat did not land");
        Assert.Equal(1, played[(int)EventSound.RampLanding]);
    }

    [Fact]
    public void Event_sounds_follow_the_sound_switch_and_strokes_sound_on_the_rowers_side()
    {
        using var run = new BoatRun();
        var played = EventSounds.Of(run.World).Played;
        // Switched off before the first stroke, so the counts must stay at zero: Played counts
        // sounds made, not moments passed.
        run.Game.In(() => run.Game.Bootstrapper.AudioService.DisableSound());
        run.Game.TapKey(Key.A);
        run.Game.In(() => run.Controller.GameOver());
        Assert.All(played, n => Assert.Equal(0, n));
        Assert.Empty(PlayingClips(run.Game));

        foreach (var (sound, left) in new[] { (EventSound.StrokeLeft, true), (EventSound.StrokeRight, false) })
        {
            var clip = EventSounds.ClipOf(sound);
            Assert.Equal(2, clip.Channels);
            double l = 0, r = 0;
            // Stereo samples alternate left and right, so each step of two adds one to each side's
            // sum. The rower's side must have more than twice the other's.
            for (int i = 0; i < clip.Samples.Length; i += 2) (l, r) = (l + MathF.Abs(clip.Samples[i]), r + MathF.Abs(clip.Samples[i + 1]));
            Assert.True(left ? l > 2 * r : r > 2 * l, $"{sound}: left {l:0}, right {r:0}");
        }
    }

    [Fact]
    public void The_music_switch_decides_whether_the_scenes_loop_sounds_and_effects_duck_it()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(2);
        var music = game.Bootstrapper.MusicAudioSource;
        // From the first frame on, the short first loop until the minute-long one takes over at its end.
        Assert.True(music.IsPlaying);
        Assert.Contains(music.Clip, new[] { GameAudio.IntroClip, GameAudio.MusicClip });
        // Gives the intro its full length and a second more to hand over; if the long loop already
        // plays, this returns at once.
        Assert.True(game.RunUntil(() => music.Clip == GameAudio.MusicClip, GameAudio.IntroClip.Length + 1));
        Assert.True(music.IsPlaying);
        // The level before the effect: ten frames into it the music must be under 60% of this, and
        // after it exactly this again.
        float full = music.Volume;
        game.In(() => game.Bootstrapper.AudioService.PlayAudio(6));
        game.RunFrames(10);
        Assert.True(music.Volume < full * 0.6f, $"music at {music.Volume} under an effect, {full} before");
        game.RunSeconds(3);
        Assert.Equal(full, music.Volume);

        game.Click("SettingsButton");
        // Gives the panel time to finish opening before the toggle in it is clicked.
        game.RunSeconds(0.5);
        game.Click("MusicToggle");
        Assert.False(music.Enabled);
        // Waits frame by frame until the game scene is loaded, since that scene brings its own
        // loop.
        game.RunTask(async () =>
        {
            var load = game.World.Scenes.LoadScene(GameSetup.GameScene);
            while (!load.IsDone) await TwinOars.Engine.Tasks.GameTask.NextFrame();
        });
        game.RunFrames(2);
        // Off, the source takes the play loop and stays silent; on again, the play loop sounds.
        Assert.Same(GameAudio.PlayMusicClip, music.Clip);
        Assert.False(music.IsPlaying);
        // Enabling the source is enough to start the loop; nothing calls play here.
        game.In(() => music.Enabled = true);
        Assert.True(music.IsPlaying);
        Assert.Same(GameAudio.PlayMusicClip, music.Clip);
    }

    [Fact]
    public void Both_music_loops_last_a_minute_without_a_bar_repeating_the_opening()
    {
        // A bar is four beats of 60 / bpm seconds: 2.5 s at 96 and 2 s at 120. The right tempo
        // matters, since a repeat is only looked for at bar starts.
        foreach (var (clip, bpm) in new[] { (GameAudio.MusicClip, 96f), (GameAudio.PlayMusicClip, 120f) })
        {
            Assert.True(clip.Length >= 60, $"{clip.Name} lasts {clip.Length} s");
            // Ten seconds from the start against ten seconds from every later bar: none is the opening again.
            int bar = (int)(4 * 60 / bpm * clip.SampleRate), window = 10 * clip.SampleRate;
            var s = clip.Samples;
            // Stops when a full window no longer fits, so a shorter rest at the end is not
            // compared.
            for (int at = bar; at + window <= s.Length; at += bar)
            {
                double dot = 0, a = 0, b = 0;
                for (int i = 0; i < window; i++) (dot, a, b) = (dot + s[i] * s[at + i], a + s[i] * s[i], b + s[at + i] * s[at + i]);
                // Dividing by both energies takes loudness out: an exact repeat gives 1 even at
                // half the volume, and unrelated music gives about 0.
                Assert.True(dot / Math.Sqrt(a * b) < 0.95, $"{clip.Name} repeats its opening at {at / (double)clip.SampleRate:0.0} s");
            }
        }
    }
}
