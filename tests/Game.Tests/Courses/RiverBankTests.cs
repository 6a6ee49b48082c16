using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Testing;
using Xunit.Abstractions;

namespace TwinOars.Game.Tests.Courses;

public class RiverBankTests(ITestOutputHelper output)
{
    public static TheoryData<int, float> Sides()
    {
        var data = new TheoryData<int, float>();
        for (int level = 0; level < 10; level++)
        {
            data.Add(level, 1);
            data.Add(level, -1);
        }
        return data;
    }

    /// <summary>
    /// The real boat, its body driven along the course 1.5 m from one bank (centre line rounded through the bends),
    /// with the course's hazards, pickups and finish taken away, its crew rowing: it must pass every bend of the
    /// river without once touching a bank, keep to its line (a bank pushing it off would show), and no oar's blade
    /// may reach into a bank.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sides))]
    public void A_boat_kept_1_5_m_off_a_bank_passes_every_bend_without_touching_one(int level, float side)
    {
        using var game = HeadlessGame.StartLevel(level, options: new HeadlessOptions { FrameTime = 1.0 / 50 });
        var course = game.FindFirst<global::Courses.CourseInfo>()!;
        var river = course.Definition.River;
        game.In(() =>
        {
            foreach (var part in course.Transform.Children)
                if (part.GameObject.Name is not ("River" or "Banks" or "OffCourse" or "SpawnPoint" or "LevelFrame"))
                    part.GameObject.SetActive(false);
        });
        game.TapToPlay();
        game.RunFrames(1);
        var ship = game.GameController.ShipController!;
        var way = new CoursePath(river.Path, side * (river.Width / 2 - 1.5f));
        Helm helm = null!;
        game.In(() =>
        {
            helm = ship.GameObject.AddComponent<Helm>(h =>
            {
                h.Way = way;
                h.Body = ship.rb;
                h.Along = 8;
                h.End = way.Length - 8;
            });
            var (start, dir) = way.At(helm.Along);
            ship.Transform.SetPositionAndRotation(start, global::Ship.ShipController.HeadingRotation(MathF.Atan2(dir.X, dir.Z) * 180 / MathF.PI));
        });
        var banks = new List<BoxCollider>();
        course.Transform.Find("Banks")!.GameObject.GetComponentsInChildren(banks);
        var oars = new[] { (ship.PlayerOne.Transform.Find("Oar")!, 1f), (ship.PlayerTwo.Transform.Find("Oar")!, -1f) };
        var oarsIn = new List<string>();
        int strokes = 0;
        bool Rowed()
        {
            // The crew keeps rowing, so every pose of the stroke meets the bank.
            if (++strokes % 12 == 0) game.FireAction(strokes % 24 == 0 ? global::Ship.GameActions.TurnLeft : global::Ship.GameActions.TurnRight);
            foreach (var (oar, oarSide) in helm.Along < 9 ? [] : oars)
            {
                var tip = oar.TransformPoint(new Vector3(0, 0, 1.85f * oarSide));
                foreach (var bank in banks)
                    if (Inside(bank, tip)) oarsIn.Add($"{oar.Parent!.GameObject.Name}'s oar in {bank.GameObject.Name} at {helm.Along:F0} m fold {Fold(oar)} tip {tip}");
            }
            return helm.Along >= helm.End;
        }
        Assert.True(game.RunUntil(Rowed, 300), $"stuck at {helm.Along:F0} m of {helm.End:F0}");
        output.WriteLine($"level {level}, {(side > 0 ? "left" : "right")} bank: farthest off the line {helm.WorstDrift:F2} m; " +
            $"touched {string.Join(", ", helm.Touched)}; {oarsIn.Count} oar tips in a bank {string.Join(", ", oarsIn.Take(3))}");
        Assert.Empty(helm.Touched);
        Assert.Empty(oarsIn);
        Assert.InRange(helm.WorstDrift, 0, 0.3f);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Every point of the water (within half the width of the centre line, sampled every half metre) lies outside
    /// every bank box of all ten courses: no bank corner reaches into a bend.
    /// </summary>
    [Fact]
    public void No_bank_reaches_into_the_water_on_any_course()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(1);
        var levels = game.Bootstrapper.LevelController;
        var inside = new List<string>();
        for (int level = 0; level < Controllers.LevelController.LevelCount; level++)
        {
            game.RunTask(() => levels.LoadLevelAsync(level));
            var course = levels.CurrentLevelInstance!.GetComponent<global::Courses.CourseInfo>()!;
            var river = course.Definition.River;
            var line = new global::Courses.RiverLine(river.Path, river.Width);
            var banks = new List<BoxCollider>();
            course.Transform.Find("Banks")!.GameObject.GetComponentsInChildren(banks);
            for (float s = 0.05f; s < line.Length; s += 0.5f)
            for (float d = -river.Width / 2 + 0.02f; d < river.Width / 2; d += 0.5f)
            {
                var water = line.PointAt(s, Math.Min(d, river.Width / 2 - 0.02f));
                foreach (var bank in banks)
                    if (Inside(bank, water)) inside.Add($"{course.Definition.Name}: {bank.GameObject.Name} holds {water} ({s:F1} m down, {d:F1} m left)");
            }
        }
        Assert.True(inside.Count == 0, string.Join("\n", inside.Take(5)));
    }

    private static float? Fold(Transform oar) => oar.Parent!.GameObject.GetComponent<global::Ship.OarClearance>()?.Fold;

    private static bool Inside(BoxCollider box, Vector3 point)
    {
        var local = Vector3.Transform(point - box.WorldCenter, Quaternion.Inverse(box.WorldRotation));
        var half = box.Size / 2;
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
    }

    /// <summary>Steers the body along the way at 6 m/s by setting its velocities each step; notes every bank met.</summary>
    private sealed class Helm : Component
    {
        public CoursePath Way = null!;
        public RigidBody Body = null!;
        public float Along, End, WorstDrift;
        public readonly List<string> Touched = new();

        public override void OnFixedUpdate()
        {
            const float speed = 6f, dt = 0.02f;
            var (target, dir) = Way.At(Along);
            var position = Body.Position;
            var miss = new Vector3(target.X - position.X, 0, target.Z - position.Z);
            if (Along > 12) WorstDrift = MathF.Max(WorstDrift, miss.Length());
            Along = MathF.Min(Along + speed * dt, End);
            var (next, _) = Way.At(Along);
            var v = (next - target) / dt + miss * 5;
            Body.LinearVelocity = new Vector3(v.X, Body.LinearVelocity.Y, v.Z);
            var bow = Body.Transform.TransformDirection(-Vector3.UnitX);
            float turn = MathF.Atan2(dir.X, dir.Z) - MathF.Atan2(bow.X, bow.Z);
            turn = MathF.IEEERemainder(turn, 2 * MathF.PI);
            Body.AngularVelocity = new Vector3(0, turn * 10, 0);
        }

        public override void OnCollisionEnter(Collision collision)
        {
            if (collision.Transform.Parent?.GameObject.Name == "Banks") Touched.Add($"{collision.GameObject.Name} at {Along:F0} m");
        }
    }
}
