using TwinOars.Desktop.Host;
using TwinOars.Engine.Platform;

namespace TwinOars.Desktop;

/// <summary>
/// The executable's command line: one table of the window's options (<see cref="HostOptions.Options"/>) and the
/// game's (<see cref="Bootstrap.GameCommandLine.Options"/>), read once; --help prints the same table, and README's
/// option table lists exactly its names.
/// </summary>
public sealed class CommandLine
{
    private readonly HashSet<string> _hostNames;

    private CommandLine()
    {
        var host = HostOptions.Options(Host).ToList();
        _hostNames = [.. host.Select(o => o.Name)];
        Table = new OptionTable([.. host, .. Bootstrap.GameCommandLine.Options(Game)]);
    }

    public HostOptions Host { get; } = new();
    public Bootstrap.GameOptions Game { get; } = new();

    /// <summary>Every option of the executable, in the order --help lists them.</summary>
    public OptionTable Table { get; }

    public string Usage => Table.Usage(HostOptions.UsageHeader);

    /// <summary>Reads and checks the arguments; null with the reason in <paramref name="error"/> when one is refused.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var line = new CommandLine();
        error = line.Table.Parse(args) ?? line.Check();
        return error is null ? line : null;
    }

    /// <summary>The table alone, read into fresh options (for --help and the check of README).</summary>
    public static OptionTable Empty() => new CommandLine().Table;

    private string? Check()
    {
        if (Host.ShowHelp || Host.ShowVersion) return null;
        if (Bootstrap.GameCommandLine.Check(Game) is { } error) return error;
        if (Game.CheckCourse != null && Table.Given.FirstOrDefault(_hostNames.Contains) is { } other)
            return $"--check-course goes only with --runs N, not '{other}'";
        if (Game.Headless && Table.Given.FirstOrDefault(HostOptions.WindowOnly.Contains) is { } windowOnly)
            return $"{windowOnly} needs a window; it does not go with --headless";
        if (Game.Replay is { } replay && !Game.Headless) return Host.KeepSize(replay.ScreenWidth, replay.ScreenHeight, "a replay");
        return null;
    }
}
