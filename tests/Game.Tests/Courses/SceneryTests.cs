using System.Numerics;
using Courses;
using Xunit.Abstractions;

namespace TwinOars.Game.Tests.Courses;

public class SceneryTests(ITestOutputHelper output)
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Every course the game ships, whatever their number and shape.</summary>
    public static TheoryData<string> Courses()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Content, "levels"), "*.json").Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void Every_courses_scenery_stands_clear_of_the_water_and_of_every_element_and_is_varied(string file)
    {
        var path = Path.Combine(Content, "levels", file);
        var level = LevelFileReader.Read(file, File.ReadAllBytes(path), p => File.ReadAllBytes(Path.Combine(Content, p)), Path.GetFileNameWithoutExtension(file));
        var props = Scenery.Place(level);
        output.WriteLine($"{file}: {props.Count} pieces");
        var keepOut = Scenery.KeepOut(level);
        foreach (var p in props)
        {
            float fromCentre = level.River.DistanceToCentre(p.At);
            Assert.True(fromCentre >= level.River.Width / 2 + p.Radius, $"{p} stands {fromCentre:0.0} m from the centre line, in the water");
            foreach (var (at, reach) in keepOut)
                Assert.True(Vector2.Distance(p.At, at) >= reach + p.Radius, $"{p} stands within the reach of something at {at}");
        }
        // Both banks dressed, all along, with every kind.
        Assert.True(props.Count >= level.River.Length / 6, $"{props.Count} pieces along {level.River.Length:0} m");
        Assert.Equal(Enum.GetValues<SceneryKind>().Length, props.Select(p => p.Kind).Distinct().Count());
        Assert.Equal(props, Scenery.Place(level));
    }
}
