namespace Replays;

/// <summary>A replay file that cannot be played: its message names the file and says why, in one line.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
