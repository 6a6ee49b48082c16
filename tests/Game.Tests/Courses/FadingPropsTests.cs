using Courses;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Courses;

public class FadingPropsTests
{
    [Fact]
    public void Every_part_of_a_thing_on_the_course_fades_with_the_thing_and_no_two_things_fade_as_one()
    {
        int spheres = 0;
        var kinds = new HashSet<string>();
        for (int level = 0; level < Controllers.LevelController.LevelCount; level++)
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
            // Each thing of several parts fades as one, and no two things as one.
            var groups = new HashSet<FadeGroup>();
            foreach (var name in new[] { "YellowSphere", "RedSphere", "SwingTrap", "SpinTrap", "SlideTrap" })
            foreach (var thing in Named(course.Transform, name))
            {
                spheres++;
                kinds.Add(name);
                var parts = new List<MeshRenderer>();
                thing.GetComponentsInChildren(parts);
                Assert.True(parts.Count >= 2, $"{name} has {parts.Count} parts");
                Assert.True(parts.All(p => p.FadeGroup == parts[0].FadeGroup), $"{name}: " + string.Join(", ", parts.Select(p => p.GameObject.Name + "->" + p.FadeGroup?.Root.GameObject.Name)));
                Assert.True(groups.Add(parts[0].FadeGroup!), $"two things of Level_{level} fade as one ({name})");
            }
        }
        Assert.True(spheres > 0, "no course has a sphere or a trap");
        Assert.Contains("SwingTrap", kinds);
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
