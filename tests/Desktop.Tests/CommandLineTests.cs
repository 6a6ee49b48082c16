using System.Text.RegularExpressions;

namespace TwinOars.Desktop.Tests;

public class CommandLineTests
{
    // README's "Options of the game" table is what a player reads: an option missing there is one nobody finds, and
    // one listed that the table does not know is refused as unknown.
    [Fact]
    public void Readme_lists_every_option_of_the_table_and_nothing_else()
    {
        string readme = File.ReadAllText(Path.Combine(GameProcess.RepoRoot(), "README.md"));
        int start = readme.IndexOf("Options of the game:", StringComparison.Ordinal);
        Assert.True(start >= 0, "README has no \"Options of the game:\" table");
        var rows = readme[start..].Split('\n').SkipWhile(l => !l.StartsWith('|')).TakeWhile(l => l.StartsWith('|'));
        var listed = rows.Select(r => Regex.Match(r, @"^\| `(--[a-z-]+)").Groups[1].Value).Where(n => n.Length > 0).ToList();
        var table = CommandLine.Empty().Options.Select(o => o.Name).ToList();
        Assert.Equal(listed.Distinct().Count(), listed.Count);
        Assert.Equal(table.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Help_lists_the_table_with_each_value_beside_its_option()
    {
        string usage = CommandLine.Empty().Usage(HostOptions.UsageHeader);
        foreach (var o in CommandLine.Empty().Options)
            Assert.Matches(new Regex($@"^  {Regex.Escape(o.Value is null ? o.Name : $"{o.Name} {o.Value}")} ", RegexOptions.Multiline), usage);
    }

    // The window's and the game's options are read in one pass, in any order, and the rules between them hold
    // across the two halves.
    [Theory]
    [InlineData(new[] { "--frames", "10", "--autoplay", "--window", "800x600", "--novice" }, null)]
    [InlineData(new[] { "--headless", "--autoplay", "--data-dir", "d", "--log-level", "warning" }, null)]
    [InlineData(new[] { "--help", "--level", "3" }, null)]
    [InlineData(new[] { "--headless", "--autoplay", "--fullscreen" }, "--fullscreen needs a window; it does not go with --headless")]
    [InlineData(new[] { "--check-course", "c.json", "--runs", "3", "--data-dir", "d" }, "--check-course goes only with --runs N, not '--data-dir'")]
    [InlineData(new[] { "--autoplay", "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--novice", "--frames", "5" }, "--novice needs --autoplay")]
    [InlineData(new[] { "--tap", "--frames", "5" }, "--tap needs NAME@SECONDS, not ''")]
    public void The_whole_line_is_read_and_checked_as_one(string[] args, string? refused)
    {
        var line = CommandLine.Parse(args, out var error);
        Assert.Equal(refused, error);
        Assert.Equal(refused is null, line is not null);
    }
}
