using System.Globalization;

namespace TwinOars.Collector;

/// <summary>The A/B comparison's arithmetic: 95% intervals of shares and of differences, and the verdict in words.</summary>
public static class DashboardStats
{
    private const double Z = 1.959964, Power80 = 0.841621;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The share and its 95% Wilson score interval; all null without trials.</summary>
    public static (double? Share, double? Low, double? High) Wilson(double successes, double trials)
    {
        if (trials <= 0) return (null, null, null);
        double p = successes / trials, z2 = Z * Z, denominator = 1 + z2 / trials;
        double centre = (p + z2 / (2 * trials)) / denominator;
        double half = Z * Math.Sqrt(p * (1 - p) / trials + z2 / (4 * trials * trials)) / denominator;
        return (p, Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>The difference of two shares (a − b) with its 95% interval (Newcombe's, from the two Wilson intervals).</summary>
    public static (double Difference, double Low, double High)? Difference(double aYes, double aN, double bYes, double bN)
    {
        if (aN <= 0 || bN <= 0) return null;
        var (pa, la, ua) = Wilson(aYes, aN);
        var (pb, lb, ub) = Wilson(bYes, bN);
        double d = pa!.Value - pb!.Value;
        return (d, d - Math.Sqrt(Sq(pa.Value - la!.Value) + Sq(ub!.Value - pb.Value)), d + Math.Sqrt(Sq(ua!.Value - pa.Value) + Sq(pb.Value - lb!.Value)));
    }

    /// <summary>
    /// Devices each sample needs for a difference of this size to show at 95% with 80% power (a difference under
    /// 5 points is taken as 5).
    /// </summary>
    public static double DevicesNeeded(double pa, double pb)
    {
        double d = Math.Max(0.05, Math.Abs(pa - pb));
        double variance = Math.Max(0.0475, pa * (1 - pa)) + Math.Max(0.0475, pb * (1 - pb));
        return Math.Ceiling(Sq(Z + Power80) * variance / Sq(d));
    }

    /// <summary>"B completes Level 0 more: +6.0 points, 95% interval +2.1..+9.8", or "no difference yet ..., about N more devices needed".</summary>
    public static string Verdict(string a, string b, string what, double aYes, double aN, double bYes, double bN)
    {
        if (Difference(aYes, aN, bYes, bN) is not var (d, low, high))
            return $"{a} vs {b}, whether a device {what}: not measured yet in one of them.";
        string interval = $"{Points(d)} points, 95% interval {Points(low)}..{Points(high)}";
        if (low > 0) return $"{a} {Verb(what)} more often than {b}: {interval}.";
        if (high < 0) return $"{a} {Verb(what)} less often than {b}: {interval}.";
        double more = Math.Max(0, DevicesNeeded(aYes / aN, bYes / bN) - Math.Min(aN, bN));
        return $"{a} vs {b}, whether a device {what}: no difference yet ({interval}); about {DashboardData.Count(2 * more)} more devices needed.";
    }

    /// <summary>The same for a mean with its 95% margin (revenue per device).</summary>
    public static string MeanVerdict(string a, string b, double aMean, double aMargin, double bMean, double bMargin)
    {
        double d = aMean - bMean, margin = Math.Sqrt(aMargin * aMargin + bMargin * bMargin);
        string interval = $"{Signed(d)} per device, 95% interval {Signed(d - margin)}..{Signed(d + margin)}";
        if (d - margin > 0) return $"{a} earns more per device than {b}: {interval}.";
        if (d + margin < 0) return $"{a} earns less per device than {b}: {interval}.";
        return $"{a} vs {b}, revenue per device: no difference yet ({interval}).";
    }

    private static string Verb(string what) => what.StartsWith("comes", StringComparison.Ordinal) ? "comes back the next day" : what;

    private static string Points(double share) => (share * 100).ToString("+0.0;-0.0;0.0", Inv);

    private static string Signed(double v) => v.ToString("+0.######;-0.######;0", Inv);

    private static double Sq(double x) => x * x;
}
