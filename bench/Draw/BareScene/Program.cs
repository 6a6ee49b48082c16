using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Autoplay;
using Raylib_cs;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Testing;
using static Utils.Enums;

// BareScene WIDTH HEIGHT FRAMES [LEVEL]: the autopilot plays the level headless, and each frame its opaque mesh
// renderers are drawn from its main camera with Raylib's stock shader, uncapped; prints the frame times' median
// and 99th percentile and the rasterizer threads' CPU time a frame, as the game's window logs them.
int width = int.Parse(args[0], CultureInfo.InvariantCulture), height = int.Parse(args[1], CultureInfo.InvariantCulture);
int frames = int.Parse(args[2], CultureInfo.InvariantCulture);
int level = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 9;

using var game = HeadlessGame.StartLevel(level);
game.World.AddModule(new Autopilot());
if (!game.RunUntil(() => game.GameController.ShipController is { } s && s.rb.Speed > 1, 30))
    throw new InvalidOperationException("the autopilot did not get going");

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "bare scene");
var material = Raylib.LoadMaterialDefault();
// The game's own upload (uploading is not what a frame is timed for).
var meshes = new TwinOars.Desktop.Host.MeshCache();
var times = new List<double>();
double rasterStart = double.NaN;
var clock = Stopwatch.StartNew();
double last = 0;
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    using (game.World.Enter())
    {
        if (game.GameController.CurrentState == GameStates.Finish) break;
        game.World.Step(1.0 / 60);
        Draw(game.World);
    }
    double now = clock.Elapsed.TotalMilliseconds;
    if (f == 60) rasterStart = Rasterizer();
    if (f > 60) times.Add(now - last);
    last = now;
}
double raster = Rasterizer() - rasterStart;
var sorted = times.Order().ToArray();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"bare scene {width}x{height}: {sorted.Length} frames, median {sorted[sorted.Length / 2]:0.00} ms, 99th percentile " +
    $"{sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(0.99 * sorted.Length) - 1)]:0.00} ms; rasterizer threads {raster / sorted.Length:0.00} ms of CPU a frame"));
meshes.Dispose();
Raylib.CloseWindow();

void Draw(World world)
{
    Raylib.BeginDrawing();
    var camera = CameraSystem.Of(world).Main!;
    Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 52, 255));
    var t = camera.Transform;
    var view = new Camera3D
    {
        Position = t.Position,
        Target = t.Position + ExactMath.Transform(Vector3.UnitZ, t.Rotation),
        Up = ExactMath.Transform(Vector3.UnitY, t.Rotation),
        FovY = camera.FieldOfView,
        Projection = CameraProjection.Perspective,
    };
    Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
    Raylib.BeginMode3D(view);
    var renderers = RenderSystem.Of(world).Renderers;
    for (int i = 0; i < renderers.Count; i++)
    {
        var r = renderers[i];
        if (r.Mesh is not { } mesh || !r.IsActiveAndEnabled || r.DrawAlpha < 0.999f) continue;
        var rl = meshes.Get(mesh);
        var c = r.Material.Color;
        unsafe { material.Maps[0].Color = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255); }
        Raylib.DrawMesh(rl, material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
    }
    Raylib.EndMode3D();
    Raylib.EndDrawing();
    meshes.EndFrame();
}

// The llvmpipe threads' CPU time so far, in milliseconds (Linux; clock ticks of 10 ms).
static double Rasterizer()
{
    double ticks = 0;
    foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
    {
        try
        {
            if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
            var stat = File.ReadAllText(Path.Combine(task, "stat"));
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            ticks += double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
    }
    return ticks * 10;
}
