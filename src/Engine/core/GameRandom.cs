namespace TwinOars.Engine.Core;

/// <summary>
/// The world's one source of randomness: a seeded xorshift generator, so the same seed and inputs replay the
/// same game. Never use System.Random or the clock inside game code.
/// </summary>
public sealed class GameRandom
{
    private ulong _state;

    /// <summary>A generator started from <paramref name="seed"/> (0 is replaced by a fixed non-zero seed).</summary>
    public GameRandom(ulong seed) => Reseed(seed);

    /// <summary>Restarts the sequence from <paramref name="seed"/> (0 is replaced by a fixed non-zero seed).</summary>
    public void Reseed(ulong seed) => _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    /// <summary>The next 64 random bits (xorshift64*).</summary>
    public ulong NextULong()
    {
        // xorshift64*
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (float)NextDouble() * (max - min);

    /// <summary>Uniform integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));
}
