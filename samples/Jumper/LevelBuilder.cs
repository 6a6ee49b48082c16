/*
 * Turns one level's list of ground stretches and blocks into a playable scene along the X axis,
 * with its light, camera, runner and on-screen texts. The build reads the level number from the
 * shared progress and makes the course, camera, jump action and HUD first, because the runner's
 * setup at the end takes them all. The same pieces serve as picture and as collision data: the
 * boxes are only drawn, while Runner tests its position against the array. Keys and the
 * screen-wide button meet in one jump action through the control path "OnScreen/Jump".
 */
using System.Numerics;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;

namespace Jumper;

/// <summary>One piece of a level: a stretch of ground, or a block standing on it.</summary>
public readonly record struct Piece(bool Block, float From, float To, float Height = 0);

/// <summary>The three levels and how a level's scene is built.</summary>
public static class LevelBuilder
{
    /// <summary>
    /// Runner looks the action up by this name again when it is destroyed, to take its handler off.
    /// </summary>
    public const string JumpAction = "Jump";

    /// <summary>The levels, left to right: ground stretches (the gaps between them are falls) and blocks on them.</summary>
    public static readonly Piece[][] Levels =
    [
        [G(-6, 14), G(17, 30), B(24, 25, 1), G(33, 50)],
        [G(-6, 10), B(7, 8, 1), G(13, 22), B(18, 19, 1.2f), G(25.5f, 34), G(37, 48), B(42, 43.5f, 1)],
        [G(-6, 9), G(12, 20), B(15, 16, 1), G(23, 30), B(26.5f, 27.5f, 1.2f), G(33, 46), B(37, 38, 1), B(42, 43, 1), G(49, 60)],
    ];

    /// <summary>Where each level ends: the finish flag, short of its last ground's end.</summary>
    public static float FinishOf(Piece[] level) => level.Where(p => !p.Block).Max(p => p.To) - 4;

    /// <summary>
    /// Height stays 0, which is also the Y of the ground's top.
    /// </summary>
    private static Piece G(float from, float to) => new(false, from, to);

    private static Piece B(float from, float to, float height) => new(true, from, to, height);

    /// <summary>Builds the scene of the level the progress names.</summary>
    public static void Build(World world)
    {
        var progress = Progress.Of(world);
        // The remainder keeps the index in range: with three levels, 3 gives the first again.
        var level = Levels[progress.Level % Levels.Length];

        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(40, 150, 0);
        sun.AddComponent<DirectionalLight>();

        var course = world.CreateObject("Course");
        var ground = Color.FromBytes(92, 168, 74);
        var block = Color.FromBytes(214, 96, 60);
        foreach (var p in level)
        {
            float width = p.To - p.From;
            // Boxes are placed by their centre. B(24, 25, 1) sits at X 24.5, Y 0.5 and so stands
            // on Y 0; ground is 1 thick and centred at -0.5, which puts its top at Y 0, where
            // Runner lands.
            if (p.Block) Shape(course, "Block", PrimitiveType.Box, new Vector3((p.From + p.To) / 2, p.Height / 2, 0), new Vector3(width, p.Height, 1.6f), block);
            else Shape(course, "Ground", PrimitiveType.Box, new Vector3((p.From + p.To) / 2, -0.5f, 0), new Vector3(width, 1, 2), ground);
        }
        float finish = FinishOf(level);
        Shape(course, "FinishPole", PrimitiveType.Cylinder, new Vector3(finish, 1.5f, 0.8f), new Vector3(0.12f, 1.5f, 0.12f), Color.White);
        // Shifted by half its width, so the flag's left edge meets the pole.
        Shape(course, "FinishFlag", PrimitiveType.Box, new Vector3(finish + 0.5f, 2.6f, 0.8f), new Vector3(1, 0.6f, 0.05f), Color.FromBytes(250, 200, 60));

        var runner = world.CreateObject("Runner");
        // The width is twice Runner.HalfWidth, so what is seen matches what hits a block; the
        // centre at 0.4 puts the feet at the runner's origin.
        Shape(runner, "Body", PrimitiveType.Box, new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), Color.FromBytes(70, 120, 230));
        Shape(runner, "Eye", PrimitiveType.Sphere, new Vector3(0.25f, 0.6f, 0.41f), new Vector3(0.2f, 0.2f, 0.05f), Color.White);

        // No position is set here: Runner places the camera in Setup and again as it moves.
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = Color.FromBytes(150, 205, 240);

        var input = InputSystem.Of(world);
        // An action already in this world's input is reused, so building another level doesn't add
        // it twice.
        var jump = input.FindAction(JumpAction) ?? input.AddAction(JumpAction, "Keyboard/Space", "Keyboard/Up", "Keyboard/W", "OnScreen/Jump");

        var hud = Hud.Build(world, progress.Level);
        var run = runner.AddComponent<Runner>();
        // Must come before the runner's OnStart, which reads the progress handed over here.
        run.Setup(level, finish, cam.Transform, hud, jump, progress);
    }

    private static void Shape(GameObject parent, string name, PrimitiveType type, Vector3 position, Vector3 scale, Color color)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.Primitive = type;
        r.Color = color;
    }
}

/// <summary>The level's texts and the screen-wide jump area (a click or a touch anywhere jumps).</summary>
public sealed class Hud
{
    public required Label Title { get; init; }
    public required Label Status { get; init; }

    public static Hud Build(World world, int level)
    {
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();

        // Anchored to opposite corners with no extra size, the area covers the whole canvas.
        var area = Element(canvas, "JumpArea", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        area.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        area.AddComponent<OnScreenButton>().ControlPath = "OnScreen/Jump";

        var title = Text(canvas, "Title", new(0, 60), 84, $"LEVEL {level + 1} OF {LevelBuilder.Levels.Length}");
        var status = Text(canvas, "Status", new(0, 190), 48, "Space or click to jump");
        return new Hud { Title = title, Status = status };
    }

    private static Label Text(GameObject canvas, string name, Vector2 position, float size, string text)
    {
        // Spans the canvas width; the height is 1.4 times the font size. The title takes 60 to
        // 177.6, which leaves the status at 190 clear of it.
        var label = Element(canvas, name, new(0, 0), new(1, 0), new(0.5f, 0), position, new(0, size * 1.4f)).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Color.FromBytes(30, 40, 60);
        return label;
    }

    private static GameObject Element(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = parent.World.CreateObject(name, parent.Transform);
        obj.AddComponent<RectTransform>().Set(anchorMin, anchorMax, pivot, position, size);
        return obj;
    }
}
