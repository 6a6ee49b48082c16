/*
 * Checks that the marks on a course can be read by eye, using levels built in a headless game.
 * Checkpoint gates are compared by colour with the water and bank colours of the shared style
 * file, wind zones by the direction of their windsocks and moving chevrons, and near-miss bonuses
 * by the icon above them. Each test first asserts that its level holds at least one such object,
 * since the loops would otherwise pass without checking anything.
 */
using System.Numerics;
using Obstacles;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Courses;

public class CourseMarkerTests
{
    /// <summary>
    /// Inactive children are included, so a part that is hidden at the start is checked as well.
    /// </summary>
    private static List<MeshRenderer> PartsOf(GameObject obj)
    {
        var parts = new List<MeshRenderer>();
        obj.GetComponentsInChildren(parts, includeInactive: true);
        return parts;
    }

    private static Color Hex(string hex)
    {
        // Skips the leading '#' and reads the rest as one number, red in the highest byte.
        // "#3380FF" gives 0.2, 0.502 and 1.
        uint rgb = uint.Parse(hex.AsSpan(1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        return new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
    }

    /// <summary>
    /// Straight-line distance in RGB with alpha left out. It runs from 0 for equal colours to about
    /// 1.73 between black and white, so the 0.5 asked for below is a clear difference.
    /// </summary>
    private static float Distance(Color a, Color b) => new Vector3(a.R - b.R, a.G - b.G, a.B - b.B).Length();

    [Fact]
    public void Checkpoint_gates_are_coloured_apart_from_the_water_and_the_banks_and_none_is_blue()
    {
        using var game = HeadlessGame.StartLevel(1);
        using var style = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "shared", "course-style.json")));
        var materials = style.RootElement.GetProperty("materials");
        Color water = Hex(materials.GetProperty("water").GetString()!), bank = Hex(materials.GetProperty("bank").GetString()!);
        var gates = new List<GameObject>();
        game.World.FindAllWithTag("Checkpoint", gates);
        Assert.NotEmpty(gates);
        foreach (var gate in gates)
        {
            var colours = PartsOf(gate).Select(r => r.Material.Color).Distinct().ToList();
            Assert.True(colours.Count >= 2, "a gate of one colour");
            foreach (var c in colours)
            {
                Assert.True(Distance(c, water) > 0.5f, $"{gate.Name}: {c} is close to the water's {water}");
                Assert.True(Distance(c, bank) > 0.5f, $"{gate.Name}: {c} is close to the banks' {bank}");
                // Blue means that blue beats green and also beats red by more than 0.15. A colour
                // of 0.2, 0.5, 0.9 fails, while 0.2, 0.9, 0.8 passes because green is stronger.
                Assert.False(c.B > c.R + 0.15f && c.B > c.G, $"{gate.Name}: {c} is blue");
            }
        }
    }

    [Fact]
    public void Wind_zones_show_their_way_with_windsocks_pointing_downwind_and_chevrons_sliding_downwind()
    {
        using var game = HeadlessGame.StartLevel(5);
        var zones = new List<Wind>();
        game.World.FindAll(zones);
        Assert.NotEmpty(zones);
        foreach (var zone in zones)
        {
            // The wind blows against the zone's forward axis, hence the minus sign; socks and
            // chevrons are both measured against this vector.
            var downwind = -zone.Transform.Forward;
            var socks = zone.Transform.Children.Where(c => c.GameObject.Name == "Windsock").ToList();
            Assert.Equal(2, socks.Count);
            // A cone's tip is its local +Y.
            foreach (var sock in socks) Assert.True(Vector3.Dot(sock.Up, downwind) > 0.99f);

            var marks = zone.GetComponentInChildren<WindMarks>()!;
            var first = marks.Marks[0];
            var before = first.Position;
            // The wait has to stay short: a chevron that came round to the other end in the
            // meantime would seem to have moved upwind.
            game.RunSeconds(0.2);
            var moved = first.Position - before;
            Assert.True(Vector3.Dot(moved, downwind) > 0.3f, $"chevron moved {moved}, downwind is {downwind}");
            // They come round: after a whole zone's length of travel every chevron is still inside the zone.
            game.RunSeconds(marks.Length / WindMarks.Speed);
            // Positions are local to the zone and measured from its middle, so half the length
            // either way is the full range.
            foreach (var m in marks.Marks) Assert.InRange(m.LocalPosition.Z, -marks.Length / 2, marks.Length / 2);
        }
    }

    [Fact]
    public void Every_near_miss_mark_carries_its_coin_icon_above_the_buoy()
    {
        using var game = HeadlessGame.StartLevel(1);
        var bonuses = new List<NearBonus>();
        game.World.FindAll(bonuses);
        Assert.NotEmpty(bonuses);
        foreach (var bonus in bonuses)
        {
            // Single fails on a missing icon and on a second one alike.
            var icon = bonus.Transform.Children.Single(c => c.GameObject.Name == "NearMissIcon").GameObject;
            Assert.True(icon.Transform.Position.Y > bonus.Transform.Position.Y + 1.5f);
            Assert.Equal(3, PartsOf(icon).Count);
        }
    }
}
