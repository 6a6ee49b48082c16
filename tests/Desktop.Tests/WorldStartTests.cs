using TwinOars.Engine.Core;

namespace TwinOars.Desktop.Tests;

/// <summary>How the host makes the world it runs.</summary>
public class WorldStartTests : IDisposable
{
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("twinoars-start-");

    public void Dispose()
    {
        try { _work.Delete(recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    // A built-in seed gave every install the same A/B sample (it is drawn once, from the world's random source).
    [Fact]
    public void Every_start_seeds_its_world_afresh()
    {
        var seeds = new HashSet<ulong>();
        for (int i = 0; i < 3; i++)
        {
            var options = HostOptions.Parse(["--data-dir", Path.Combine(_work.FullName, $"data{i}")], out var error)!;
            Assert.Null(error);
            var setup = new HostedGame("test", "twinoars-test", w => w.Scenes.Register("Empty", _ => { }), "Empty");
            using var start = new WorldStart(options, setup);
            start.RendererReady(null);
            start.Build();
            using World world = start.World!;
            seeds.Add(world.Options.Seed);
        }
        Assert.Equal(3, seeds.Count);
    }
}
