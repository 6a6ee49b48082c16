namespace TwinOars.Desktop.Host;

/// <summary>Frame durations of a run, kept in a preallocated buffer, summarised as median and 99th percentile.</summary>
internal sealed class FrameStats
{
    private readonly double[] _samples;
    private int _count;

    public FrameStats(int capacity) => _samples = new double[Math.Max(1, capacity)];

    public int Count => _count;

    public void Add(double seconds)
    {
        if (_count < _samples.Length) _samples[_count++] = seconds;
    }

    /// <summary>The longest sample from <paramref name="from"/> on and its place (0 for the first added), or (-1, 0) without one.</summary>
    public (int Index, double Seconds) Longest(int from = 0)
    {
        int at = -1;
        double longest = 0;
        for (int i = Math.Max(0, from); i < _count; i++)
            if (_samples[i] > longest) (at, longest) = (i, _samples[i]);
        return (at, longest);
    }

    /// <summary>The sample at <paramref name="index"/>.</summary>
    public double this[int index] => _samples[index];

    /// <summary>The value below which <paramref name="fraction"/> of the samples lie (nearest rank), in seconds.</summary>
    public double Percentile(double fraction)
    {
        int n = _count;
        if (n <= 0) return 0;
        var sorted = new double[n];
        Array.Copy(_samples, sorted, n);
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(fraction * n) - 1;
        return sorted[Math.Clamp(rank, 0, n - 1)];
    }
}
