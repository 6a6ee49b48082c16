/*
 * Checks the limit on how many elements with a collider may share one spot of a course. Read
 * writes a small level as JSON text, with one stack of boxes and optionally a row of spheres, and
 * passes it through the real level reader, which throws when the stack is too high. The tests go
 * to the limit, one past it, and far past it with elements that have no collider.
 */
using System.Text;
using Courses;
using TwinOars.Engine.Content;

namespace TwinOars.Game.Tests.Courses;

public class ColliderCrowdingTests
{
    private static readonly byte[] Style = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "shared", "course-style.json"));

    private static LevelDefinition Read(int onOneSpot, string collider, int spreadOut = 0)
    {
        var elements = new List<string>();
        for (int i = 0; i < onOneSpot; i++)
            elements.Add($"{{\"kind\":\"prop\",\"shape\":\"box\",\"position\":[0,0.5,40],\"material\":\"rock\",\"collider\":\"{collider}\"}}");
        // Spheres stand 6 apart from z = 60, so 600 of them end at 60 + 599 * 6 = 3654, still
        // short of the finish at 3990.
        for (int i = 0; i < spreadOut; i++)
            elements.Add($"{{\"kind\":\"prop\",\"shape\":\"sphere\",\"position\":[0,0.5,{60 + i * 6}],\"material\":\"rock\",\"collider\":\"solid\"}}");
        var text = "{\"schemaVersion\":1,\"name\":\"Level_0\",\"style\":\"shared/course-style.json\","
            + "\"river\":{\"width\":10,\"path\":[[0,0],[0,4000]]},\"banks\":{\"height\":1.2,\"width\":3},"
            + "\"spawn\":{\"position\":[0,0,6],\"yaw\":0},\"finish\":{\"position\":[0,0,3990],\"yaw\":0},"
            + "\"elements\":[" + string.Join(",", elements) + "]}";
        // The style is handed over whatever path is asked for, so the course text is the only
        // input that varies.
        return LevelFileReader.Read("levels/Level_0.json", Encoding.UTF8.GetBytes(text), _ => Style, "Level_0");
    }

    [Theory]
    [InlineData("solid")]
    [InlineData("trigger")]
    public void More_colliders_on_one_spot_than_the_boat_may_touch_at_once_are_refused_naming_the_element(string collider)
    {
        // A full stack plus 600 spread-out spheres is accepted, which shows that the limit applies
        // to a spot and not to the whole course.
        Assert.Equal(ColliderCrowding.MaxAtOneSpot + 600, Read(ColliderCrowding.MaxAtOneSpot, collider, spreadOut: 600).ElementsOf<PropElement>().Count);
        var e = Assert.Throws<ContentException>(() => Read(ColliderCrowding.MaxAtOneSpot + 1, collider));
        // Indexes start at 0, so elements[MaxAtOneSpot] is the first element over the limit.
        Assert.StartsWith($"Level_0.json: elements[{ColliderCrowding.MaxAtOneSpot}]: more than {ColliderCrowding.MaxAtOneSpot} elements with a collider crowd the spot near [0, 40]", e.Message);
    }

    [Fact]
    public void Decoration_without_a_collider_may_pile_up()
    {
        Assert.Equal(5000, Read(5000, "none").ElementsOf<PropElement>().Count);
    }
}
