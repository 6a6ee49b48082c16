using System.Text.Json.Serialization;
using Tavrin.Fenwork;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;

namespace Jumper;

/// <summary>The game's own options, read before the host's.</summary>
public sealed class JumperOptions
{
    /// <summary>--autoplay: a bot jumps in time.</summary>
    public bool Autoplay { get; private set; }

    /// <summary>--crash-after S: an error nothing catches after S seconds of play, to see the crash report arrive at the next start.</summary>
    public double? CrashAfter { get; private set; }

    /// <summary>--analytics-url URL: the collector's base address (ending in /v) instead of the configuration's.</summary>
    public Uri? AnalyticsUrl { get; private set; }

    /// <summary>Takes the game's options off <paramref name="args"/> and leaves the host's.</summary>
    public static JumperOptions Take(ref string[] args)
    {
        var options = new JumperOptions();
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--autoplay") options.Autoplay = true;
            else if (args[i] == "--analytics-url" && i + 1 < args.Length && Uri.TryCreate(args[i + 1], UriKind.Absolute, out var url))
            {
                options.AnalyticsUrl = url;
                i++;
            }
            else if (args[i] == "--crash-after" && i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var s))
            {
                options.CrashAfter = s;
                i++;
            }
            else rest.Add(args[i]);
        }
        args = [.. rest];
        return options;
    }
}

/// <summary>What the game records of each run, sent with the run to the collector.</summary>
public sealed record JumpRun(int Level, int Jumps, double Seconds, int Attempt, string Ending);

/// <summary>The game's JSON types, their metadata made at build time (the game ships compiled ahead of time).</summary>
[JsonSerializable(typeof(JumpRun))]
internal sealed partial class JumperJson : JsonSerializerContext;

/// <summary>The game's set-up on a fresh world: the SDK with its configuration file, the progress, the one scene.</summary>
public static class JumperGame
{
    public const string LevelScene = "Level";

    public static void Configure(World world, JumperOptions options)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        // The SDK's language tables ("I18n/", "I18nBase/"), copied here by its package.
        world.Resources().AddTextFolder(content);
        VeskBootstrapper.Install(world, new VeskSetup
        {
            ConfigPath = Path.Combine(content, "sdk", VeskConfig.FileName),
            AnalyticsUrl = options.AnalyticsUrl,
        });
        world.AddModule(new Progress { Autoplay = options.Autoplay, CrashAfter = options.CrashAfter });
        world.Scenes.Register(LevelScene, _ => LevelBuilder.Build(world));
    }
}

/// <summary>Which level is played and how many tries it took; lives for the whole process, across scene loads.</summary>
public sealed class Progress : WorldModule
{
    public int Level { get; set; }
    public int Attempt { get; set; } = 1;
    public bool Autoplay { get; init; }
    public double? CrashAfter { get; set; }

    public static Progress Of(World world) => world.GetModule<Progress>() ?? world.AddModule(new Progress());

    private double _nextEscape;
    private bool _escapeDown;

    public override void OnUpdate()
    {
        if (CrashAfter is not { } after || World.Time.Time < after) return;
        CrashAfter = null;
        // Thrown on a thread of the game's own, where nothing catches it: the process ends as in a real crash.
        new Thread(() => throw new InvalidOperationException($"Jumper crashed on purpose after {after} s (--crash-after)")).Start();
    }

    // The bot closes a full-screen ad as a player would, with Escape, which closes it once it may be closed.
    public override void OnInput()
    {
        if (!Autoplay || World.Time.RealTime < _nextEscape) return;
        _escapeDown = !_escapeDown;
        InputSystem.Of(World).SetKey(Key.Escape, _escapeDown);
        _nextEscape = World.Time.RealTime + (_escapeDown ? 0.05 : 1);
    }
}
