using System.Numerics;
using Autoplay;
using Courses;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;
using TwinOars.Testing;
using Xunit.Abstractions;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Level;

/// <summary>
/// The play screen's HUD against the river: over whole autopilot runs of every course, nothing the player must see
/// ahead (a hazard, a coin, a checkpoint within <see cref="Ahead"/> metres) is drawn under a HUD element, and the
/// HUD above the rowing controls keeps to a small share of the window.
/// </summary>
public class HudLayoutTests(ITestOutputHelper output)
{
    public const float Ahead = 40f;

    /// <summary>The most of the window the HUD above the rowing controls may cover.</summary>
    public const double MostCovered = 0.10;

    /// <summary>The HUD's elements, by object name: the counters, the level badge, the pause button, the item buttons, the ad strip.</summary>
    public static readonly string[] Hud =
    {
        "PauseButton", "Level", "CoinsBadge", "PeppersBadge", "AnchorsBadge", "PropellersBadge",
        "DropAnchorButton", "PepperButton", "PropellerButton", Tavrin.Fenwork.AdsTemplate.BannerBackgroundName,
    };

    private sealed record Worst(int Level, int Frame, double Time, string What, string Under);

    /// <summary>The HUD's rectangles on screen now (those shown), by name.</summary>
    private static List<(string Name, UiRect Rect)> HudRects(HeadlessGame game)
    {
        var rects = new List<(string, UiRect)>();
        foreach (var name in Hud)
        {
            var obj = game.Find(name);
            if (obj is { ActiveInHierarchy: true } && obj.GetComponent<RectTransform>() is { } rect) rects.Add((name, rect.ScreenRect));
        }
        return rects;
    }

    /// <summary>Share of the window covered by the union of <paramref name="rects"/> above <paramref name="controlsTop"/>.</summary>
    public static double CoveredShare(IEnumerable<UiRect> rects, float controlsTop, int width, int height)
    {
        // A grid of 4-pixel cells: enough for a share to a tenth of a percent, and exact for overlapping rectangles.
        const int cell = 4;
        int cols = width / cell, rows = (int)MathF.Min(controlsTop, height) / cell;
        var hit = new bool[cols * Math.Max(rows, 0)];
        foreach (var r in rects)
            for (int y = Math.Max(0, (int)(r.Y / cell)); y < Math.Min(rows, (int)MathF.Ceiling(r.YMax / cell)); y++)
                for (int x = Math.Max(0, (int)(r.X / cell)); x < Math.Min(cols, (int)MathF.Ceiling(r.XMax / cell)); x++)
                    hit[y * cols + x] = true;
        return (double)hit.Count(h => h) / ((double)(width / cell) * (height / cell));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Over_every_course_nothing_ahead_is_drawn_under_the_hud_and_the_hud_over_the_controls_stays_small(int width, int height)
    {
        var worst = new List<Worst>();
        double mostShare = 0;
        var levels = Enumerable.Range(0, Controllers.LevelController.LevelCount);
        foreach (int level in levels)
        {
            // With items in stock, so the item buttons are on screen too.
            using var game = HeadlessGame.StartLevel(level, peppers: 2, anchors: 2, propellers: 2, options: new HeadlessOptions { FrameTime = 1.0 / 60 });
            game.World.Screen.Resize(width, height);
            game.World.AddModule(new Autopilot(AutopilotProfile.Full));
            var course = game.FindFirst<CourseInfo>()!;
            var river = new RiverLine(course.Definition.River.Path, course.Definition.River.Width);
            var watched = new List<(string What, Transform At)>();
            foreach (var c in course.Map.Coins) watched.Add(("coin", c));
            foreach (var h in course.Map.Hazards)
                if (h.Kind != HazardKind.Zone) watched.Add((h.Kind.ToString(), h.Transform));
            var checkpoints = new List<GameObject>();
            game.World.FindAllWithTag(CourseTags.Checkpoint, checkpoints);
            foreach (var c in checkpoints) watched.Add(("checkpoint", c.Transform));

            int frames = 0;
            Worst? levelWorst = null;
            int levelWorstCount = 0;
            double start = game.Time.Time;
            while (game.GameController.CurrentState != GameStates.Finish && game.Time.Time - start < 400)
            {
                game.RunFrames(1);
                frames++;
                var ship = game.GameController.ShipController;
                var camera = Camera.Main;
                if (ship is null || camera is null || game.GameController.CurrentState != GameStates.Gameplay) continue;
                // While the wipe of a game over is on screen (the respawn happens under it) the river is not seen.
                if (game.GameController.SimpleTransition.Radius > 0) continue;
                // The layout is judged from the steady view: a hit's short camera shake is not where the HUD sits.
                if (ship.Juice is { Shaking: > 0 }) continue;
                var hud = HudRects(game);
                float controlsTop = game.GameController.LeftButton.GameObject.ActiveInHierarchy
                    ? game.GameController.LeftButton.GetComponent<RectTransform>()!.ScreenRect.Y : height;
                mostShare = Math.Max(mostShare, CoveredShare(hud.Where(h => h.Name != Tavrin.Fenwork.AdsTemplate.BannerBackgroundName).Select(h => h.Rect),
                    controlsTop, width, height));
                float boatS = river.Project(ship.Transform.Position).S;
                int covered = 0;
                Worst? first = null;
                foreach (var (what, at) in watched)
                {
                    if (at.GameObject.IsDestroyed || !at.GameObject.ActiveInHierarchy) continue;
                    float ahead = river.Project(at.Position).S - boatS;
                    if (ahead <= 0 || ahead > Ahead) continue;
                    var p = camera.WorldToScreenPoint(at.Position);
                    if (p.Z <= 0) continue;
                    foreach (var (name, r) in hud)
                    {
                        if (!r.Contains(new Vector2(p.X, p.Y))) continue;
                        covered++;
                        first ??= new Worst(level, frames, game.Time.Time - start, $"{what} {ahead:0.0} m ahead at ({p.X:0},{p.Y:0})", name);
                        break;
                    }
                }
                if (covered > levelWorstCount)
                {
                    levelWorstCount = covered;
                    levelWorst = first;
                }
            }
            Assert.True(game.GameController.CurrentState == GameStates.Finish, $"Level_{level} not finished at {width}x{height}");
            output.WriteLine($"{width}x{height} Level_{level}: {frames} frames, worst frame {(levelWorst is null ? "none covered" : $"{levelWorst.Frame} ({levelWorst.Time:0.0} s): {levelWorstCount} under the HUD, e.g. {levelWorst.What} under {levelWorst.Under}")}");
            if (levelWorst != null) worst.Add(levelWorst);
        }
        output.WriteLine($"{width}x{height}: the HUD above the controls covers at most {mostShare:P1} of the window");
        Assert.True(worst.Count == 0, $"at {width}x{height}: " + string.Join("; ", worst.Select(w => $"Level_{w.Level} frame {w.Frame}: {w.What} under {w.Under}")));
        Assert.True(mostShare <= MostCovered, $"the HUD above the controls covers {mostShare:P1} of the window at {width}x{height}");
    }

    [Theory]
    [InlineData(400, 900)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(900, 900)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_counters_and_their_pulses_stay_inside_the_window(int width, int height)
    {
        using var run = new BoatRun(peppers: 1, anchors: 1, propellers: 1);
        run.Game.World.Screen.Resize(width, height);
        var gc = run.Controller;
        run.Game.In(() =>
        {
            gc.AddCoin();
            gc.AddPepper();
            gc.AddAnchor();
            gc.AddPropeller();
        });
        var window = new UiRect(0, 0, width, height);
        float biggest = 0;
        for (int i = 0; i < 45; i++)
        {
            run.Game.RunFrames(1);
            foreach (var counter in new[] { gc.CoinsText, gc.PeppersText, gc.AnchorsText, gc.PropellersText, gc.LevelCountText })
            {
                var r = counter.RectTransform.ScreenRect;
                biggest = Math.Max(biggest, counter.RectTransform.LocalScale.X);
                Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= window.XMax && r.YMax <= window.YMax,
                    $"{counter.GameObject.Name} at {r} leaves the {width}x{height} window (scale {counter.RectTransform.LocalScale.X:0.00})");
            }
        }
        Assert.True(biggest > 2.5f, $"the pulse reached only {biggest}");
    }
}
