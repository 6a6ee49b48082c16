namespace TwinOars.Engine.Audio;

/// <summary>
/// Measures of a stereo track as broadcast meters give them: the sample peak in dBFS and the integrated loudness
/// in LUFS (K-weighted, 400 ms blocks every 100 ms, the absolute gate at -70 LUFS and the relative gate 10 LU
/// under the level of the blocks that passed it).
/// </summary>
public static class Loudness
{
    /// <summary>Sample peak of <paramref name="samples"/> in dBFS (0 = full scale); -infinity for silence.</summary>
    public static double PeakDbfs(IReadOnlyList<float> samples)
    {
        float peak = 0;
        for (int i = 0; i < samples.Count; i++) peak = MathF.Max(peak, MathF.Abs(samples[i]));
        return peak > 0 ? 20 * Math.Log10(peak) : double.NegativeInfinity;
    }

    /// <summary>Integrated loudness of interleaved stereo <paramref name="samples"/>; -infinity for silence.</summary>
    public static double IntegratedLufs(IReadOnlyList<float> samples, int sampleRate)
    {
        int frames = samples.Count / 2;
        var weighted = new double[2][];
        for (int ch = 0; ch < 2; ch++)
        {
            var x = new double[frames];
            for (int i = 0; i < frames; i++) x[i] = samples[2 * i + ch];
            weighted[ch] = HighPass(Shelf(x, sampleRate), sampleRate);
        }
        int block = (int)(0.4 * sampleRate), hop = (int)(0.1 * sampleRate);
        var powers = new List<double>();
        for (int start = 0; start + block <= frames; start += hop)
        {
            double sum = 0;
            for (int ch = 0; ch < 2; ch++)
            {
                double s = 0;
                var w = weighted[ch];
                for (int i = start; i < start + block; i++) s += w[i] * w[i];
                sum += s / block;
            }
            powers.Add(sum);
        }
        static double Lufs(double power) => -0.691 + 10 * Math.Log10(power);
        var loud = powers.Where(p => p > 0 && Lufs(p) > -70).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        double gate = Lufs(loud.Average()) - 10;
        var kept = loud.Where(p => Lufs(p) > gate).ToList();
        return Lufs(kept.Average());
    }

    // The head's high-frequency lift: a shelf of about +4 dB above 1.7 kHz.
    private static double[] Shelf(double[] x, int rate)
    {
        const double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10, gain / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        return Biquad(x, (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    // The low cut of the weighting: a second-order high-pass at 38 Hz.
    private static double[] HighPass(double[] x, int rate)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / rate);
        double a0 = 1 + k / q + k * k;
        return Biquad(x, 1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static double[] Biquad(double[] x, double b0, double b1, double b2, double a1, double a2)
    {
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            (x2, x1, y2, y1) = (x1, x[i], y1, v);
            y[i] = v;
        }
        return y;
    }
}
