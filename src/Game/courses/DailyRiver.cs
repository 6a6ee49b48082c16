using System.Globalization;
using System.Text;

namespace Courses;

/// <summary>
/// The river of the day: a course generated from the date (and an attempt number, for a day whose first course
/// the playtest turns down), the same bytes in every process. It is written as a level file standing in the
/// place of <see cref="StandIn"/>, so every check of the reader and the checker applies to it as to the ten
/// courses. Its pieces are the element kinds at the strength of the middle levels: coins, peppers and buoys to
/// collect; yellow spheres, pushing traps, wind and ramps to row round or over; dark water in the bends and now
/// and then a red sphere or a deadly weight to end a careless run.
/// </summary>
public static class DailyRiver
{
    /// <summary>The level whose place a generated course takes when it is checked or written out (its band is the daily band).</summary>
    public const int StandIn = 3;

    /// <summary>The name of a day's course among the game's courses, e.g. "Daily_2027-01-04".</summary>
    public static string KeyOf(DateOnly day) => "Daily_" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The day of a course name made by <see cref="KeyOf"/>; null for any other name.</summary>
    public static DateOnly? DayOf(string course) =>
        course.StartsWith("Daily_", StringComparison.Ordinal)
        && DateOnly.TryParseExact(course.AsSpan(6), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    /// <summary>The course file of <paramref name="day"/>'s <paramref name="attempt"/>-th try, named for the stand-in level.</summary>
    public static byte[] Generate(DateOnly day, int attempt)
    {
        ulong seed = Mix((ulong)day.DayNumber * 0x9E3779B97F4A7C15UL ^ (ulong)(attempt + 1) * 0xD1B54A32D192ED03UL);
        return new Builder(new Rng(seed)).Build();
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A small random source of its own, so a day's course never depends on the runtime's generator.</summary>
    private sealed class Rng(ulong state)
    {
        private ulong _state = state;

        public ulong Next() => Mix(_state += 0x9E3779B97F4A7C15UL);

        /// <summary>Uniform in [0, 1).</summary>
        public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));

        public double Range(double from, double to) => from + (to - from) * Unit();

        public int Int(int from, int toExclusive) => from + (int)(Next() % (ulong)(toExclusive - from));

        public bool Chance(double p) => Unit() < p;

        public int Sign() => Chance(0.5) ? 1 : -1;
    }

    /// <summary>Lays out one course along its centre line, in metres down the river and metres across it.</summary>
    private sealed class Builder(Rng rng)
    {
        private readonly List<(double X, double Z)> _pts = [(0, 0)];
        private readonly List<double> _cum = [0];
        private readonly List<string> _elements = [];
        private double _width;
        private double Length => _cum[^1];

        public byte[] Build()
        {
            _width = rng.Int(12, 15);
            // A straight start, then bends of up to 30 degrees, each turned over pieces of at most 15 degrees.
            var legs = new List<(double Length, double Turn)> { (rng.Range(45, 60), 0) };
            double heading = 0;
            while (legs.Sum(l => l.Length) < rng.Range(300, 340))
            {
                double turn = rng.Range(10, 30) * (heading > 20 ? -1 : heading < -20 ? 1 : rng.Sign());
                if (rng.Chance(0.3)) turn = -heading; // back to straight down +Z: a reach for sliding blocks
                heading += turn;
                legs.Add((rng.Range(40, 70), turn));
            }
            legs.Add((rng.Range(40, 55), -heading));
            Path(legs);
            Features();
            Scenery();
            return Encode();
        }

        private void Path(List<(double Length, double Turn)> legs)
        {
            double yaw = 0;
            foreach (var (length, turn) in legs)
            {
                int n = Math.Max(1, (int)Math.Round(length / 20));
                double step = length / n;
                int k = Math.Clamp((int)Math.Ceiling(Math.Abs(turn) / 15), 1, n);
                for (int j = 0; j < n; j++)
                {
                    if (j < k) yaw += turn / k;
                    var (x, z) = _pts[^1];
                    double r = yaw * Math.PI / 180;
                    _pts.Add((x + step * Math.Sin(r), z + step * Math.Cos(r)));
                    _cum.Add(_cum[^1] + step);
                }
            }
        }

        /// <summary>The point <paramref name="lat"/> metres right of the centre line, <paramref name="s"/> metres down it, and the river's heading there.</summary>
        private (double X, double Z, double Yaw) At(double s, double lat = 0)
        {
            s = Math.Clamp(s, 0, Length - 0.01);
            int j = 0;
            while (_cum[j + 1] < s) j++;
            var (x0, z0) = _pts[j];
            var (x1, z1) = _pts[j + 1];
            double t = (s - _cum[j]) / (_cum[j + 1] - _cum[j]);
            double dx = x1 - x0, dz = z1 - z0, n = Math.Sqrt(dx * dx + dz * dz);
            dx /= n; dz /= n;
            return (x0 + (x1 - x0) * t + lat * dz, z0 + (z1 - z0) * t - lat * dx, Math.Atan2(dx, dz) * 180 / Math.PI);
        }

        // How much the river turns over the next few metres (positive: to the right).
        private double TurnAfter(double s) => At(s + 12).Yaw - At(s).Yaw;

        private void Add(FormattableString entry) => _elements.Add(FormattableString.Invariant(entry));

        private static string N(double v) => Math.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);

        private string Pos(double s, double lat, double y)
        {
            var (x, z, _) = At(s, lat);
            return $"[{N(x)}, {N(y)}, {N(z)}]";
        }

        private void Coins(double s, int count, double lat0, double lat1)
        {
            for (int i = 0; i < count; i++)
                Add($"{{\"kind\": \"coin\", \"position\": {Pos(s + i * 4, lat0 + (lat1 - lat0) * i / Math.Max(1, count - 1), 0.9)}}}");
        }

        private void Features()
        {
            double half = _width / 2;
            // Something to meet every 30 to 45 m, with a checkpoint after every third; the first 35 m and the last
            // 30 m are open water, and a checkpoint never stands right before a hazard.
            double s = 38;
            int sinceCheckpoint = 0, deadly = 0, pushes = 0;
            bool first = true;
            while (s < Length - 40)
            {
                bool straight = Math.Abs(At(s).Yaw) < 4 && Math.Abs(At(s + 10).Yaw) < 4;
                double turn = TurnAfter(s);
                int pick = rng.Int(0, 11);
                // The course's first meeting is always a gentle one.
                if (first) pick = rng.Int(0, 3);
                switch (pick)
                {
                    case 0:
                        Add($"{{\"kind\": \"sphere\", \"type\": \"yellow\", \"position\": {Pos(s, rng.Sign() * Math.Min(1.5, half - 4.4), 0.8)}, \"radius\": 1.2, \"force\": 2600}}");
                        break;
                    case 1:
                        Add($"{{\"kind\": \"bonus\", \"position\": {Pos(s, rng.Sign() * (half - 3), 0)}, \"radius\": 2.5, \"amount\": 5}}");
                        Coins(s - 6, 3, 0, 0);
                        break;
                    case 2:
                    {
                        var (x, z, yaw) = At(s);
                        Add($"{{\"kind\": \"ramp\", \"position\": [{N(x)}, 0, {N(z)}], \"yaw\": {N(yaw)}, \"width\": 8, \"length\": 5, \"angle\": 16, \"jumpForce\": 32, \"forwardForce\": 12}}");
                        break;
                    }
                    case 3:
                    {
                        int to = rng.Sign();
                        var (x, z, yaw) = At(s);
                        Add($"{{\"kind\": \"wind\", \"position\": [{N(x)}, 1, {N(z)}], \"yaw\": {N(yaw - 90 * to)}, \"size\": [{N(_width + 8)}, 3, 14], \"force\": 11}}");
                        break;
                    }
                    case 4:
                    {
                        var (x, z, yaw) = At(s, rng.Sign() * 3.5);
                        Add($"{{\"kind\": \"trap\", \"group\": \"spin\", \"position\": [{N(x)}, 0, {N(z)}], \"yaw\": {N(yaw)}, \"length\": 5}}");
                        pushes++;
                        break;
                    }
                    case 5 when straight:
                    {
                        var (x, z, _) = At(s, -3);
                        Add($"{{\"kind\": \"trap\", \"group\": \"slide\", \"position\": [{N(x)}, 0, {N(z)}], \"size\": [3, 1.4, 1.5]}}");
                        pushes++;
                        break;
                    }
                    case 5:
                    case 6:
                    {
                        var (x, z, yaw) = At(s);
                        bool kills = deadly < 1 && rng.Chance(0.5);
                        if (kills) deadly++;
                        Add($"{{\"kind\": \"trap\", \"group\": \"swing\", \"position\": [{N(x)}, 4.1, {N(z)}], \"yaw\": {N(yaw)}, \"length\": 3.5{(kills ? ", \"effect\": \"deadly\"" : "")}}}");
                        break;
                    }
                    case 7 or 8 or 10 when Math.Abs(turn) > 5:
                    {
                        // Dark water on the outside of the bend, where a boat that turns late drifts.
                        int side = turn > 0 ? -1 : 1;
                        double across = rng.Range(3, 4);
                        var (x, z, yaw) = At(s, side * (half - across / 2 + 0.3));
                        Add($"{{\"kind\": \"deadzone\", \"position\": [{N(x)}, 0.5, {N(z)}], \"yaw\": {N(yaw)}, \"size\": [{N(across + 0.6)}, 2, 12]}}");
                        deadly++;
                        break;
                    }
                    case 7 or 8 or 9 or 10 when deadly < 4:
                    {
                        Add($"{{\"kind\": \"sphere\", \"type\": \"red\", \"position\": {Pos(s, rng.Sign() * Math.Min(1.8, half - 4.2), 0.8)}, \"radius\": 1, \"force\": 2600}}");
                        deadly++;
                        break;
                    }
                    default:
                        Add($"{{\"kind\": \"pepper\", \"position\": {Pos(s, 0, 0.9)}}}");
                        break;
                }
                first = false;
                double gap = rng.Range(30, 45);
                double lat = rng.Range(-2, 2);
                Coins(s + 10, 5, lat, rng.Chance(0.5) ? lat : -lat);
                if (++sinceCheckpoint >= 3 && s + gap < Length - 40)
                {
                    var (x, z, yaw) = At(s + gap / 2);
                    Add($"{{\"kind\": \"checkpoint\", \"position\": [{N(x)}, 0, {N(z)}], \"yaw\": {N(yaw)}}}");
                    sinceCheckpoint = 0;
                }
                s += gap;
            }
            _ = pushes;
            Coins(Length - 34, 5, 0, 0);
        }

        private void Scenery()
        {
            double s = 14;
            int side = 1;
            while (s < Length - 10)
            {
                double off = _width / 2 + 1.4 + rng.Unit() * 0.8;
                var (x, z, _) = At(s, side * off);
                if (rng.Chance(0.5))
                {
                    double r = Math.Round(1.0 + rng.Unit() * 0.6, 2);
                    Add($"{{\"kind\": \"prop\", \"name\": \"Rock\", \"shape\": \"sphere\", \"position\": [{N(x)}, {N(1.2 + r * 0.4)}, {N(z)}], \"scale\": [{N(r)}, {N(r * 0.8)}, {N(r)}], \"material\": \"rock\", \"collider\": \"solid\"}}");
                }
                else
                {
                    Add($"{{\"kind\": \"prop\", \"name\": \"Trunk\", \"shape\": \"cylinder\", \"position\": [{N(x)}, 2.4, {N(z)}], \"scale\": [0.35, 1.2, 0.35], \"material\": \"wood\", \"collider\": \"solid\"}}");
                    Add($"{{\"kind\": \"prop\", \"name\": \"Crown\", \"shape\": \"sphere\", \"position\": [{N(x)}, 4.3, {N(z)}], \"scale\": [2.2, 2.4, 2.2], \"material\": \"leaf\"}}");
                }
                side = -side;
                s += 22 * (0.7 + rng.Unit() * 0.6);
            }
        }

        private byte[] Encode()
        {
            double minX = _pts.Min(p => p.X), maxX = _pts.Max(p => p.X), minZ = _pts.Min(p => p.Z), maxZ = _pts.Max(p => p.Z);
            _elements.Add(FormattableString.Invariant(
                $"{{\"kind\": \"deadzone\", \"position\": [{N((minX + maxX) / 2)}, -12, {N((minZ + maxZ) / 2)}], \"size\": [{N(maxX - minX + 160)}, 4, {N(maxZ - minZ + 160)}], \"visible\": false}}"));
            var (fx, fz, fyaw) = At(Length - 12);
            var sb = new StringBuilder();
            sb.Append("{\n  \"schemaVersion\": 1,\n  \"name\": \"Level_").Append(StandIn.ToString(CultureInfo.InvariantCulture)).Append("\",\n");
            sb.Append("  \"style\": \"shared/course-style.json\",\n");
            sb.Append("  \"river\": {\"width\": ").Append(N(_width)).Append(", \"path\": [");
            sb.AppendJoin(", ", _pts.Select(p => $"[{N(p.X)}, {N(p.Z)}]"));
            sb.Append("]},\n  \"banks\": {\"height\": 1.2, \"width\": 3},\n");
            sb.Append("  \"spawn\": {\"position\": [0, 0, 8], \"yaw\": 0},\n");
            sb.Append(FormattableString.Invariant($"  \"finish\": {{\"position\": [{N(fx)}, 0, {N(fz)}], \"yaw\": {N(fyaw)}}},\n"));
            sb.Append("  \"elements\": [\n    ").AppendJoin(",\n    ", _elements).Append("\n  ]\n}\n");
            return Encoding.UTF8.GetBytes(sb.ToString());
        }
    }
}
