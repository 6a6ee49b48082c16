using System.Numerics;
using Autoplay;
using Courses;
using global::Ship;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;
using TwinOars.Game.Tests.Courses;
using TwinOars.Testing;
using Xunit.Abstractions;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Ship;

public class CameraViewTests(ITestOutputHelper output)
{
    private static readonly (int Width, int Height)[] Screens = [(540, 960), (1280, 720)];
    // The top bar; the items' counts and buttons stand low between the rowing controls.
    private static readonly string[] TopParts = ["PauseButton", "Level", "CoinsBadge"];
    private static readonly string[] BottomParts = ["LeftButton", "RightButton", "PeppersBadge", "AnchorsBadge", "PropellersBadge"];

    public static TheoryData<int, bool> Courses()
    {
        var data = new TheoryData<int, bool>();
        for (int level = 0; level < 10; level++)
        {
            data.Add(level, false);
            data.Add(level, true);
        }
        return data;
    }

    /// <summary>
    /// The boat is carried down the whole course weaving from one side of the river to the other (up to 1.5 m
    /// from the banks) at rowing speed; every frame the next 30 m of the centre line, projected through the main
    /// camera, must lie between the lowest of the top counters and the top of the rowing controls, inside the
    /// screen's width, at both window shapes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Courses))]
    public void The_next_30_m_of_river_lie_between_the_counters_and_the_controls(int level, bool longCamera)
    {
        using var game = HeadlessGame.StartLevel(level, options: new HeadlessOptions { FrameTime = 1.0 / 50 });
        game.TapToPlay();
        game.RunFrames(1);
        var ship = game.GameController.ShipController!;
        var river = game.FindFirst<CourseInfo>()!.Definition.River;
        var line = new RiverLine(river.Path, river.Width);
        var bands = new (float Top, float Bottom)[Screens.Length];
        for (int i = 0; i < Screens.Length; i++) bands[i] = FreeBand(game, Screens[i]);

        float reach = river.Width / 2 - 1.5f;
        var way = new CoursePath(river.Path, s => reach * MathF.Sin(s * 2 * MathF.PI / 70f));
        var camera = CameraSystem.Of(game.World).Main!;
        const float speed = 5.5f;
        var view = new View(bands);
        int frame = 0;
        for (float s = 0; s < way.Length - 30; s += speed / 50, frame++)
        {
            game.In(() =>
            {
                var (p, dir) = way.At(s);
                ship.rb.IsKinematic = true;
                ship.Transform.SetPositionAndRotation(p, global::Ship.ShipController.HeadingRotation(MathF.Atan2(dir.X, dir.Z) * 180 / MathF.PI));
                ship.DefaultCamera.GameObject.SetActive(!longCamera);
                ship.LongCamera.GameObject.SetActive(longCamera);
            });
            game.RunFrames(1);
            if (frame < 75) continue; // the first switch of cameras eases in
            view.Check(game, camera, line, ship.Transform.Position);
        }
        output.WriteLine($"level {level} {(longCamera ? "long" : "default")}: {view}");
        Assert.True(view.Holds, view.Worst);
    }

    /// <summary>The closest the next 30 m of centre line came to leaving the free band, over many frames.</summary>
    private sealed class View((float Top, float Bottom)[] bands)
    {
        private float _top = float.MaxValue, _bottom = float.MaxValue, _side = float.MaxValue;
        public string Worst = "";
        public bool Holds => _top >= 0 && _bottom >= 0 && _side >= 0;

        public void Check(HeadlessGame game, Camera camera, RiverLine line, Vector3 boat)
        {
            var (from, _) = line.Project(boat);
            for (int i = 0; i < Screens.Length; i++)
            {
                game.World.Screen.Resize(Screens[i].Width, Screens[i].Height);
                for (float ahead = 0; ahead <= 30; ahead += 2)
                {
                    var point = line.PointAt(Math.Min(from + ahead, line.Length), 0);
                    var screen = camera.WorldToScreenPoint(point);
                    float top = screen.Y - bands[i].Top, bottom = bands[i].Bottom - screen.Y;
                    float side = Math.Min(screen.X, Screens[i].Width - screen.X);
                    if (screen.Z <= 0) top = bottom = side = -1;
                    if (Math.Min(top, Math.Min(bottom, side)) < Math.Min(_top, Math.Min(_bottom, _side)))
                        Worst = $"{Screens[i]}: {ahead} m ahead of s = {from:F0} at {screen}";
                    _top = Math.Min(_top, top);
                    _bottom = Math.Min(_bottom, bottom);
                    _side = Math.Min(_side, side);
                }
            }
        }

        public override string ToString() =>
            $"closest to the counters {_top:F0} px, to the controls {_bottom:F0} px, to a side {_side:F0} px; worst {Worst}";
    }

    /// <summary>
    /// The autopilot rows Level 7 (bends lined with trees) to the finish; every frame, lines from the camera to the
    /// corners of the boat's box (hull and crew) must meet nothing on the course that is drawn opaque: a tree crown,
    /// a trunk or a trap in the way is see-through (at most 0.6) by then. The way ahead stays in the free band as the
    /// boat is really rowed, its heading swinging with the strokes.
    /// </summary>
    [Fact]
    public void Nothing_opaque_stands_between_the_camera_and_the_boat_over_a_whole_run_of_level_7()
    {
        using var game = HeadlessGame.StartLevel(7, options: new HeadlessOptions { FrameTime = 1.0 / 50 });
        game.World.AddModule(new Autopilot());
        var course = game.FindFirst<CourseInfo>()!.Transform;
        var props = new List<MeshRenderer>();
        foreach (var part in course.Children)
            // The banks' low scenery lies on the ground in merged stretches, as flat as the banks themselves.
            if (part.GameObject.Name is not ("River" or "Banks" or "OffCourse" or Scenery.LowGroup)) Collect(part, props);
        var camera = CameraSystem.Of(game.World).Main!;
        var river = game.FindFirst<CourseInfo>()!.Definition.River;
        var line = new RiverLine(river.Path, river.Width);
        View? view = null;
        double steadySince = double.MaxValue;
        int frames = 0, faded = 0;
        var seen = new HashSet<MeshRenderer>();
        string? hidden = null;
        while (game.GameController.CurrentState != GameStates.Finish && frames < 400 * 50 && hidden is null)
        {
            game.RunFrames(1);
            frames++;
            var ship = game.GameController.ShipController;
            if (ship is null) continue;
            // The way ahead in view too, as it is rowed: from a second after the cameras last switched or the boat
            // came back, while the run is on.
            bool steady = game.GameController.CurrentState == GameStates.Gameplay && !camera.GetComponent<CameraBrain>()!.IsBlending;
            if (!steady) steadySince = double.MaxValue;
            else if (steadySince == double.MaxValue) steadySince = game.Time.Time;
            if (steady && game.Time.Time - steadySince > 1)
            {
                if (view is null)
                {
                    var bands = new (float, float)[Screens.Length];
                    for (int i = 0; i < Screens.Length; i++) bands[i] = FreeBand(game, Screens[i]);
                    view = new View(bands);
                }
                view.Check(game, camera, line, ship.Transform.Position);
            }
            var eye = camera.Transform.Position;
            var pose = ship.Transform.LocalToWorld;
            foreach (var r in props)
            {
                if (!r.IsActiveAndEnabled) continue;
                for (int corner = 0; corner < 8; corner++)
                {
                    var local = RiverCameraRig.SeenCentre + RiverCameraRig.SeenHalfSize *
                        new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
                    if (!r.BlocksSegment(eye, Vector3.Transform(local, pose))) continue;
                    if (r.DrawAlpha > 0.6f) hidden = $"{r.GameObject.Name} at {r.Transform.Position} drawn at {r.DrawAlpha} hides the boat at {ship.Transform.Position} (frame {frames})";
                    else if (seen.Add(r)) faded++;
                    break;
                }
            }
        }
        output.WriteLine($"{frames} frames; {faded} props faded while in the way; the way ahead: {view}");
        Assert.Null(hidden);
        Assert.Equal(GameStates.Finish, game.GameController.CurrentState);
        Assert.True(view is { Holds: true }, view?.Worst);
        Assert.True(faded > 0, "no prop ever came between the camera and the boat: the run shows nothing");
    }

    private static void Collect(Transform t, List<MeshRenderer> into)
    {
        if (t.GameObject.CompareTag(CourseTags.DeadZone)) return;
        if (t.GameObject.GetComponent<MeshRenderer>() is { } r) into.Add(r);
        foreach (var child in t.Children) Collect(child, into);
    }

    /// <summary>Screen rows between the lowest top counter and the rowing controls at a window shape.</summary>
    private static (float Top, float Bottom) FreeBand(HeadlessGame game, (int Width, int Height) size)
    {
        game.World.Screen.Resize(size.Width, size.Height);
        game.RunFrames(1);
        float top = 0, bottom = size.Height;
        foreach (var name in TopParts) top = Math.Max(top, game.Get(name).GetComponent<RectTransform>()!.ScreenRect.YMax);
        foreach (var name in BottomParts) bottom = Math.Min(bottom, game.Get(name).GetComponent<RectTransform>()!.ScreenRect.Y);
        Assert.InRange(top, 1, bottom - 100);
        return (top, bottom);
    }
}
