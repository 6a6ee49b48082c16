using Autoplay;
using static Utils.Enums;

namespace TwinOars.Testing;

/// <summary>One autopiloted attempt at a level: whether it reached the finish in time, how long it took, how often it died.</summary>
public readonly record struct AutopilotTrial(int Level, ulong Seed, bool Finished, double Seconds, int GameOvers);

public sealed partial class HeadlessGame
{
    /// <summary>
    /// Plays <paramref name="level"/> from the tap to play with the autopilot of <paramref name="profile"/> in a
    /// game of its own seeded with <paramref name="seed"/>, until the finish or <paramref name="maxSeconds"/> of
    /// game time; frames of 1/60 s, as the window draws them.
    /// </summary>
    public static AutopilotTrial Autoplay(int level, AutopilotProfile profile, ulong seed, double maxSeconds)
    {
        using var game = StartLevel(level, options: new HeadlessOptions { Seed = seed, FrameTime = 1.0 / 60 });
        var pilot = new Autopilot(profile);
        game.World.AddModule(pilot);
        double start = game.Time.Time;
        bool finished = game.RunUntil(() => game.GameController.CurrentState == GameStates.Finish
            || game.Time.Time - start > maxSeconds, maxSeconds * 2 + 10) && game.GameController.CurrentState == GameStates.Finish;
        double seconds = finished && pilot.Runs.Count > 0 ? pilot.Runs[0].Seconds : game.Time.Time - start;
        return new AutopilotTrial(level, seed, finished, seconds, pilot.GameOvers);
    }
}
