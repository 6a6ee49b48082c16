namespace TwinOars.Engine.Platform;

/// <summary>
/// One command-line option: its <see cref="Name"/> (with any <see cref="Aliases"/>), the placeholder of its value
/// (<see cref="Value"/>, null for a switch that takes none), the <see cref="Help"/> that --help prints beside it (a
/// line break starts an indented line), and <see cref="Apply"/>, which reads the value (null for a switch, or when
/// the value is missing) into the options it belongs to and returns why it is refused, or null.
/// </summary>
public sealed record CommandOption(string Name, string? Value, string Help, Func<string?, string?> Apply, params string[] Aliases)
{
    /// <summary>A switch: on when given.</summary>
    public static CommandOption Switch(string name, string help, Action apply, params string[] aliases) =>
        new(name, null, help, _ => { apply(); return null; }, aliases);
}

/// <summary>
/// The one table of a command line's options: parsing, checking a value and --help all read it, so an option is
/// written once. A value is the argument after its option unless that argument is itself an option (starts with
/// "--"); the option's <see cref="CommandOption.Apply"/> then sees null and says what it needs.
/// </summary>
public sealed class OptionTable
{
    private readonly Dictionary<string, CommandOption> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _given = new(StringComparer.Ordinal);

    /// <summary>
    /// A table of <paramref name="options"/> in --help order; throws <see cref="ArgumentException"/> when a name or
    /// alias appears twice.
    /// </summary>
    public OptionTable(IEnumerable<CommandOption> options)
    {
        Options = [.. options];
        foreach (var o in Options)
            foreach (var name in o.Aliases.Prepend(o.Name))
                if (!_byName.TryAdd(name, o)) throw new ArgumentException($"the option {name} is in the table twice", nameof(options));
    }

    /// <summary>The options in the order --help lists them.</summary>
    public IReadOnlyList<CommandOption> Options { get; }

    /// <summary>The options the last <see cref="Parse"/> met, by their main name, in the order given.</summary>
    public IReadOnlyCollection<string> Given => _given;

    /// <summary>
    /// Applies every argument; returns the first refusal ("unknown option '...'" for one not in the table, when
    /// <paramref name="rest"/> is null), or null. With <paramref name="rest"/>, arguments the table does not know
    /// are added to it in their order instead of refused.
    /// </summary>
    public string? Parse(IReadOnlyList<string> args, List<string>? rest = null)
    {
        _given.Clear();
        for (int i = 0; i < args.Count; i++)
        {
            if (!_byName.TryGetValue(args[i], out var option))
            {
                if (rest is null) return $"unknown option '{args[i]}'";
                rest.Add(args[i]);
                continue;
            }
            string? value = null;
            if (option.Value != null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            _given.Add(option.Name);
            if (option.Apply(value) is { } error) return error;
        }
        return null;
    }

    /// <summary>The --help text: <paramref name="header"/>, then one entry per option in the table's order.</summary>
    public string Usage(string header)
    {
        const int column = 26;
        var text = new System.Text.StringBuilder(header).AppendLine().AppendLine();
        foreach (var o in Options)
        {
            string left = o.Value is null ? o.Name : $"{o.Name} {o.Value}";
            var lines = o.Help.Split('\n');
            text.Append("  ").Append(left.Length < column ? left.PadRight(column) : left + " ").AppendLine(lines[0]);
            foreach (var more in lines.Skip(1)) text.Append(' ', column + 2).AppendLine(more);
        }
        return text.ToString().TrimEnd();
    }
}
