using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Courses;
using Ship;
using TwinOars.Engine.Content;
using TwinOars.Engine.Input;
using TwinOars.Engine.Logging;
using TwinOars.Testing;
using Xunit.Abstractions;

namespace TwinOars.Game.Tests.Courses;

/// <summary>
/// Mutated copies of the bundled level, style and catalog files and of input bindings files go through the
/// game's own readers: each must be read or refused with the reader's own error, never with another exception.
/// CI runs a short run; the long run is by hand (see the README): TWINOARS_FUZZ_CASES sets the number of
/// content files (input files get a tenth of it), TWINOARS_FUZZ_SEED the first seed, and there a case over
/// 2 s fails the run as well.
/// </summary>
public sealed partial class ReaderFuzzTests(ITestOutputHelper output)
{
    private const int ShortContentCases = 3000;
    private static readonly TimeSpan SlowCase = TimeSpan.FromSeconds(2);

    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private const string StylePath = "shared/course-style.json";

    private static int? LongRunCases => int.TryParse(Environment.GetEnvironmentVariable("TWINOARS_FUZZ_CASES"), out int n) && n > 0 ? n : null;
    private static int FirstSeed => int.TryParse(Environment.GetEnvironmentVariable("TWINOARS_FUZZ_SEED"), out int s) ? s : 1;

    /// <summary>What went wrong in a run: the first few faults (seed and message) and the slowest case.</summary>
    private sealed class Findings
    {
        public readonly List<string> Faults = new();
        public int FaultCount;
        public int Accepted;
        public TimeSpan Slowest;
        public string SlowestCase = "";

        public void Run(string what, int seed, Action read)
        {
            var watch = Stopwatch.StartNew();
            try
            {
                read();
                Accepted++;
            }
            catch (Exception e) when (e is ContentException or global::Replays.ReplayFormatException) { }
            catch (Exception e)
            {
                if (FaultCount++ < 5) Faults.Add($"{what} seed {seed}: {e.GetType().Name}: {e.Message}");
            }
            if (watch.Elapsed > Slowest)
            {
                Slowest = watch.Elapsed;
                SlowestCase = $"{what} seed {seed}";
            }
        }

        public void Check(ITestOutputHelper output, int cases)
        {
            output.WriteLine($"{cases} cases, {Accepted} accepted, {FaultCount} faults; slowest {Slowest.TotalMilliseconds:0.0} ms ({SlowestCase})");
            Assert.True(FaultCount == 0, string.Join("\n", Faults));
            if (LongRunCases != null) Assert.True(Slowest < SlowCase, $"{SlowestCase} took {Slowest.TotalSeconds:0.00} s");
        }
    }

    [Fact]
    public void Mutated_level_style_and_catalog_files_are_read_or_refused_with_the_readers_own_error()
    {
        int cases = LongRunCases ?? ShortContentCases;
        var levels = Directory.GetFiles(Path.Combine(Content, "levels"), "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        var style = File.ReadAllBytes(Path.Combine(Content, StylePath));
        var catalog = File.ReadAllBytes(Path.Combine(Content, ContentCatalog.FileName));
        var findings = new Findings();
        using var game = HeadlessGame.StartEmpty(); // courses that pass the reader are built as a level load builds them

        for (int i = 0; i < cases; i++)
        {
            int seed = FirstSeed + i;
            var random = new Random(seed);
            switch (i % 5)
            {
                case 0:
                    var mutatedStyle = Mutate(style, random);
                    findings.Run("style", seed, () => LevelFileReader.ReadStyle(StylePath, mutatedStyle));
                    break;
                case 1:
                    var mutatedCatalog = Mutate(catalog, random);
                    findings.Run("catalog", seed, () => ContentCatalog.Parse(mutatedCatalog));
                    break;
                default:
                    int n = random.Next(levels.Length);
                    var level = Mutate(levels[n], random);
                    // Now and then the style is mutated too, as a level load reads both.
                    var levelStyle = random.Next(8) == 0 ? Mutate(style, random) : style;
                    findings.Run($"Level_{n}", seed, () => BuildCourse(game, $"Level_{n}", level, levelStyle));
                    break;
            }
        }
        findings.Check(output, cases);
    }

    [Fact]
    public void Mutated_input_files_are_applied_or_refused_with_one_logged_error()
    {
        int cases = (LongRunCases ?? ShortContentCases) / 10;
        var seeds = new[]
        {
            """{ "TurnLeft": ["Keyboard/J", "Gamepad/DpadLeft"], "TurnRight": ["Keyboard/L", "Gamepad/DpadRight"] }""",
            """{ "DropTakeAnchor": ["Keyboard/S", "OnScreen/Drop"], /* a comment */ "SpinPropeller": ["gamepad/west", "keyboard/space"], }""",
            """{ "PlayerOneBoost": ["Keyboard/W"], "PlayerTwoBoost": ["Keyboard/E", "Keyboard/Digit1"] }""",
        }.Select(Encoding.UTF8.GetBytes).ToArray();
        var findings = new Findings();
        using var game = HeadlessGame.Start(w => { w.Scenes.Register("Empty", _ => { }); GameActions.Install(w); }, "Empty");
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        for (int i = 0; i < cases; i++)
        {
            int seed = FirstSeed + i;
            var random = new Random(seed);
            // Read as File.ReadAllText reads: bytes that are not UTF-8 become U+FFFD.
            var text = Encoding.UTF8.GetString(Mutate(seeds[random.Next(seeds.Length)], random));
            findings.Run("input", seed, () =>
            {
                sink.Clear();
                bool applied = InputBindingsFile.ApplyText(game.Input, text, InputBindingsFile.FileName, log);
                // Either way the outcome is one line: loaded, or the one error that says why not.
                var line = Assert.Single(sink.Entries);
                Assert.Equal(applied ? LogLevel.Info : LogLevel.Error, line.Level);
            });
        }
        findings.Check(output, cases);
    }

    private static void BuildCourse(HeadlessGame game, string name, byte[] level, byte[] style)
    {
        var definition = LevelFileReader.Read($"levels/{name}.json", level,
            path => path == StylePath ? style : throw new ContentException($"{name}.json: needs '{path}', which the catalog does not list"), name);
        var template = CourseBuilder.CreateTemplate(definition);
        game.In(() =>
        {
            var course = game.World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            game.World.DestroyImmediate(course);
        });
    }

    // ---- mutations ----

    private static readonly string[] Strings =
    [
        "\\uD800", "\\uDC00", "a\\uD800b", "\\uD800\\uD800", "\\uDBFF\\uDFFF", "\\u0000", "", " ", "\\n",
        "levels/Level_0.json\\n", "../catalog.json", "/etc/passwd", "C:\\\\x", "levels//x.json", ".hidden",
        "#FFFFFF", "#GGGGGG", "#fff", "Level_0", "Level_10", "prop", "box", "solid", "trigger", "rock",
        "Keyboard/A,B", "Keyboard/ 3", "Gamepad/South,East", "Keyboard/3", "OnScreen/", "Keyboard/None",
    ];

    // Raw bytes that are not UTF-8: a stray continuation, an overlong form, an encoded surrogate, beyond U+10FFFF.
    private static readonly byte[][] BadBytes = [[0xFF], [0x80], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82]];

    private static readonly string[] Values =
    [
        "1e400", "-1e400", "1e-400", "2147483648", "-2147483649", "9223372036854775808", "-0", "0", "1.5", "-1",
        "5000", "5001", "4", "40", "400", "0.0000001", "99999999999999999999999", "null", "true", "false",
        "{}", "[]", "[[]]", "[0]", "[0,0]", "[0,0,0]", "[1e400,0,0]", "\"x\"", "{\"kind\":\"prop\"}",
    ];

    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex StringToken();

    [GeneratedRegex("-?[0-9]+(?:\\.[0-9]+)?(?:[eE][-+]?[0-9]+)?")]
    private static partial Regex NumberToken();

    // Mostly mutations that keep the file JSON, so the checks after parsing are reached as often as the parser.
    private static readonly int[] Kinds = [0, 1, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9];

    /// <summary>One to three mutations of the bytes, chosen by <paramref name="random"/> alone (a seed replays a case).</summary>
    private static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = original.ToList();
        int count = random.Next(4) == 0 ? 2 + random.Next(2) : 1;
        for (int m = 0; m < count; m++)
        {
            // One char per byte, so match positions are byte positions.
            var text = Encoding.Latin1.GetString(bytes.ToArray());
            switch (Kinds[random.Next(Kinds.Length)])
            {
                case 0: // a byte changed
                    if (bytes.Count > 0) bytes[random.Next(bytes.Count)] = (byte)random.Next(256);
                    break;
                case 1: // a span removed
                    if (bytes.Count > 0)
                    {
                        int at = random.Next(bytes.Count);
                        bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(40)));
                    }
                    break;
                case 2: // cut short
                    int keep = random.Next(bytes.Count + 1);
                    bytes.RemoveRange(keep, bytes.Count - keep);
                    break;
                case 3: // a text replaced by a tricky one
                case 4:
                    ReplaceToken(bytes, StringToken().Matches(text), random,
                        random.Next(4) == 0
                            ? [(byte)'"', .. BadBytes[random.Next(BadBytes.Length)], (byte)'"']
                            : Encoding.UTF8.GetBytes("\"" + Strings[random.Next(Strings.Length)] + "\""));
                    break;
                case 5: // a number replaced by an edge value
                case 6:
                    ReplaceToken(bytes, NumberToken().Matches(text), random, Encoding.UTF8.GetBytes(Values[random.Next(Values.Length)]));
                    break;
                case 7: // any value replaced by one of another type
                    var tokens = random.Next(2) == 0 ? StringToken().Matches(text) : NumberToken().Matches(text);
                    ReplaceToken(bytes, tokens, random, Encoding.UTF8.GetBytes(Values[random.Next(Values.Length)]));
                    break;
                case 8: // a span repeated: list items, keys given twice, and now and then a very long list
                    if (bytes.Count > 0)
                    {
                        int at = random.Next(bytes.Count);
                        var span = bytes.GetRange(at, Math.Min(bytes.Count - at, 1 + random.Next(200)));
                        int times = random.Next(20) == 0 ? 1 + random.Next(3000) : 1 + random.Next(3);
                        for (int t = 0; t < times; t++) bytes.InsertRange(at, span);
                    }
                    break;
                default: // deep nesting or a stray token
                    var insert = random.Next(3) == 0
                        ? new string('[', 20 + random.Next(200)) + new string(']', random.Next(220))
                        : random.Next(2) == 0 ? "," : Values[random.Next(Values.Length)];
                    bytes.InsertRange(random.Next(bytes.Count + 1), Encoding.UTF8.GetBytes(insert));
                    break;
            }
        }
        return bytes.ToArray();
    }

    private static void ReplaceToken(List<byte> bytes, MatchCollection tokens, Random random, byte[] replacement)
    {
        if (tokens.Count == 0) return;
        var token = tokens[random.Next(tokens.Count)];
        bytes.RemoveRange(token.Index, token.Length);
        bytes.InsertRange(token.Index, replacement);
    }
}
