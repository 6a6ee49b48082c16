using Raylib_cs;

// The same window set-up and last-frame screenshot as the game's `--frames 1 --screenshot PATH`, and nothing else.
string shot = args.Length > 0 ? args[0] : "bare.png";
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
// Reported as the game reports its own first frame; measure.sh reads the Unix time.
using (var self = System.Diagnostics.Process.GetCurrentProcess())
    Console.WriteLine($"First frame presented {(DateTime.Now - self.StartTime).TotalSeconds:0.000} s after process start " +
        $"(Unix time {(DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds:0.000000})");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Rlgl.DrawRenderBatchActive();
var image = Raylib.LoadImageFromScreen();
Raylib.EndDrawing();
Raylib.ExportImage(image, shot);
Raylib.UnloadImage(image);
Raylib.CloseWindow();
