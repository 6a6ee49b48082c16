using Courses;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Courses;

public class FadingPropsTests
{
    [Fact]
    public void Every_part_of_a_thing_on_the_course_fades_with_the_thing_and_the_water_never_fades()
    {
        int spheres = 0;
        for (int level = 0; level < Controllers.LevelController.LevelCount && spheres == 0; level++)
        {
            using var game = HeadlessGame.StartLevel(level);
            var course = game.FindFirst<CourseInfo>()!.GameObject;
            var renderers = new List<MeshRenderer>();
            course.GetComponentsInChildren(renderers, includeInactive: true);
            foreach (var r in renderers)
            {
                // A prop that can fade has a group, and the group's root holds it.
                Assert.Equal(r.FadesWhenBlocking, r.FadeGroup != null);
                if (r.FadeGroup is { } g) Assert.True(IsUnder(r.Transform, g.Root), $"{r.GameObject.Name} outside its group's {g.Root.GameObject.Name}");
            }
            foreach (var name in new[] { "YellowSphere", "RedSphere" })
            foreach (var sphere in Named(course.Transform, name))
            {
                spheres++;
                var parts = new List<MeshRenderer>();
                sphere.GetComponentsInChildren(parts);
                Assert.True(parts.Count >= 2);
                Assert.All(parts, p => Assert.Same(parts[0].FadeGroup, p.FadeGroup));
            }
        }
        Assert.True(spheres > 0, "no course has a sphere");
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var at = t; at != null; at = at.Parent)
            if (at == root) return true;
        return false;
    }

    private static IEnumerable<GameObject> Named(Transform t, string name)
    {
        if (t.GameObject.Name == name) yield return t.GameObject;
        foreach (var child in t.Children)
        foreach (var found in Named(child, name)) yield return found;
    }
}
