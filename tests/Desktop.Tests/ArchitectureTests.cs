using System.Reflection;
using System.Text.RegularExpressions;

namespace TwinOars.Desktop.Tests;

/// <summary>
/// The layers stack one way (engine, SDK, game, executable; the desktop host on the engine alone), Jitter2 is
/// touched only in the engine's physics folder and Raylib only in the desktop host: a reference that breaks one of
/// these fails here rather than in a review.
/// </summary>
public class ArchitectureTests
{
    private static readonly Assembly Engine = typeof(Engine.Core.World).Assembly;
    private static readonly Assembly Sdk = typeof(Tavrin.Fenwork.VeskManager).Assembly;
    private static readonly Assembly Game = typeof(Bootstrap.Bootstrapper).Assembly;
    private static readonly Assembly Host = typeof(DesktopApp).Assembly;
    private static readonly Assembly Executable = typeof(CommandLine).Assembly;

    public static TheoryData<string, string[]> Layers() => new()
    {
        { Engine.GetName().Name!, ["Jitter2"] },
        { Sdk.GetName().Name!, [Engine.GetName().Name!] },
        { Game.GetName().Name!, [Engine.GetName().Name!, Sdk.GetName().Name!] },
        { Host.GetName().Name!, [Engine.GetName().Name!, "Raylib-cs"] },
        { Executable.GetName().Name!, [Engine.GetName().Name!, Sdk.GetName().Name!, Game.GetName().Name!, Host.GetName().Name!] },
    };

    // What an assembly of ours may reference beside the runtime's own: the layers below it and its one library.
    [Theory]
    [MemberData(nameof(Layers))]
    public void Each_layer_references_only_those_below_it(string assembly, string[] allowed)
    {
        var ours = new[] { Engine, Sdk, Game, Host, Executable }.Single(a => a.GetName().Name == assembly);
        var outside = ours.GetReferencedAssemblies().Select(r => r.Name!)
            .Where(n => !n.StartsWith("System", StringComparison.Ordinal) && !n.StartsWith("Microsoft.", StringComparison.Ordinal)
                && n is not ("mscorlib" or "netstandard"))
            .Except(allowed).ToList();
        Assert.True(outside.Count == 0, $"{assembly} references {string.Join(", ", outside)}");
    }

    // The assemblies say which project uses a library; the sources say which folder of it does.
    [Theory]
    [InlineData(@"\bJitter2\b", "src/Engine/physics/")]
    [InlineData(@"\bRaylib_cs\b|\bRaylib\.", "src/Desktop.Host/")]
    public void A_library_is_used_in_its_one_folder(string use, string folder)
    {
        string root = GameProcess.RepoRoot();
        var offenders = new[] { "src", "samples" }
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(root, d), "*.cs", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal))
            .Where(f => !f.StartsWith(folder, StringComparison.Ordinal) && Regex.IsMatch(File.ReadAllText(Path.Combine(root, f)), use))
            .ToList();
        Assert.True(offenders.Count == 0, $"used outside {folder}: {string.Join(", ", offenders)}");
    }
}
