namespace Autoplay;

/// <summary>
/// How well the autopilot plays: how late it acts on what it sees, how fast it can tap, how evenly, and how far
/// down the river it reads. <see cref="Full"/> plays as well as the bot can (the window's --autoplay and the
/// course tests); <see cref="Novice"/> plays like someone on their first runs, and is the playtester the boat's
/// feel and the courses' difficulty are judged by. Neither uses the pepper, the propeller or a bought anchor.
/// </summary>
public sealed record AutopilotProfile
{
    /// <summary>Seconds between seeing and pressing: every key press lands this much after the decision.</summary>
    public float ReactionSeconds { get; init; }

    /// <summary>Shortest time between two presses, whatever the plan asks.</summary>
    public float MinTapGap { get; init; }

    /// <summary>Each press lands up to this many seconds early or late (from the world's seeded random).</summary>
    public float TimingJitterSeconds { get; init; }

    /// <summary>Metres of river ahead of the boat that are read for hazards, coins and the line to take.</summary>
    public float LookAheadMetres { get; init; }

    public static AutopilotProfile Full { get; } = new() { LookAheadMetres = 36 };

    public static AutopilotProfile Novice { get; } = new()
    {
        ReactionSeconds = 0.25f,
        MinTapGap = 0.25f,
        TimingJitterSeconds = 0.06f,
        LookAheadMetres = 15,
    };
}
