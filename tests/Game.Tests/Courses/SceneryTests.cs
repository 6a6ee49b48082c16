/*
 * Checks the bundled content as LevelFileReader reads it, without starting a game. One theory
 * takes each level file in turn, has Scenery.Place dress the course and measures the pieces
 * against the river and the circles from Scenery.KeepOut. The other tests read style files: the
 * shipped one for its looks and colours, and small ones built in memory whose bad values must be
 * refused.
 */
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
        // The ordinal sort keeps the cases in one order whatever order the file system lists them
        // in.
        foreach (var f in Directory.GetFiles(Path.Combine(Content, "levels"), "*.json").Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void Every_courses_scenery_stands_clear_of_the_water_and_of_every_element_and_is_varied(string file)
    {
        var path = Path.Combine(Content, "levels", file);
        // The callback resolves the paths the reader asks for against the content folder, and the
        // last argument names the level, so Level_0.json is read as Level_0.
        var level = LevelFileReader.Read(file, File.ReadAllBytes(path), p => File.ReadAllBytes(Path.Combine(Content, p)), Path.GetFileNameWithoutExtension(file));
        var props = Scenery.Place(level);
        output.WriteLine($"{file}: {props.Count} pieces");
        var keepOut = Scenery.KeepOut(level);
        foreach (var p in props)
        {
            float fromCentre = level.River.DistanceToCentre(p.At);
            // A piece counts as a circle, so its edge and not its middle must clear the bank: with
            // a river 10 m wide and a radius of 1 m, the middle must be at least 6 m from the
            // centre line.
            Assert.True(fromCentre >= level.River.Width / 2 + p.Radius, $"{p} stands {fromCentre:0.0} m from the centre line, in the water");
            foreach (var (at, reach) in keepOut)
                Assert.True(Vector2.Distance(p.At, at) >= reach + p.Radius, $"{p} stands within the reach of something at {at}");
        }
        // Both banks dressed, all along, with every kind.
        Assert.True(props.Count >= level.River.Length / 6, $"{props.Count} pieces along {level.River.Length:0} m");
        // Each kind must occur on each course, so a new SceneryKind value fails here until Place
        // uses it everywhere.
        Assert.Equal(Enum.GetValues<SceneryKind>().Length, props.Select(p => p.Kind).Distinct().Count());
        // A second placement must give equal pieces in the same order, so Place may not depend on
        // unseeded randomness.
        Assert.Equal(props, Scenery.Place(level));
    }

    [Fact]
    public void Each_shipped_course_has_a_look_of_its_own_and_its_colours_replace_the_styles()
    {
        var style = LevelFileReader.ReadStyle("shared/course-style.json", File.ReadAllBytes(Path.Combine(Content, "shared", "course-style.json")));
        var names = Enumerable.Range(0, 10).Select(i => style.LookOf($"Level_{i}").Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.DoesNotContain(CourseLook.Default.Name, names);
        Assert.Equal("#D9822B", style.ColorOf("leaf", "Level_4"));
        // Level_0's look leaves the leaf colour alone, so asking with the level gives the style's
        // own colour.
        Assert.Equal(style.ColorOf("leaf"), style.ColorOf("leaf", "Level_0"));
        Assert.Equal(CourseLook.Default, style.LookOf("Daily_20270104"));
    }

    [Theory]
    [InlineData("""{"sky":"blue"}""", "not a #RRGGBB colour")]
    [InlineData("""{"materials":{"leaf":"#12345"}}""", "not a #RRGGBB colour")]
    [InlineData("""{"fogStart":100,"fogEnd":80}""", "fogEnd must lie beyond fogStart")]
    [InlineData("""{"sunPitch":120}""", "sunPitch")]
    [InlineData("""{"skyy":"#FFFFFF"}""", "unknown field")]
    public void A_look_with_a_bad_value_is_refused_naming_it(string look, string why)
    {
        // Only the look differs between cases.
        var text = "{\"schemaVersion\":1,\"materials\":{\"water\":\"#000000\",\"bank\":\"#000000\",\"finish\":\"#000000\"},\"looks\":{\"Level_0\":" + look + "}}";
        var e = Assert.Throws<TwinOars.Engine.Content.ContentException>(() => LevelFileReader.ReadStyle("style.json", System.Text.Encoding.UTF8.GetBytes(text)));
        Assert.Contains(why, e.Message);
    }
}
