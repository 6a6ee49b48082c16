namespace Services.Audio;

/// <summary>
/// The sounds of play events beyond the ten numbered effects: each rower's stroke (heard on its own side),
/// a hit, a capsize, the lost run under the wipe, the finish fanfare, the three stars of the finish panel, a
/// ramp's take-off and landing, the wind of a wind zone and a purchase refused for lack of coins.
/// </summary>
public enum EventSound
{
    StrokeLeft,
    StrokeRight,
    Hit,
    Capsize,
    RunLost,
    Fanfare,
    Star1,
    Star2,
    Star3,
    RampTakeOff,
    RampLanding,
    Wind,
    Refused,
}
