using System.Diagnostics;

namespace TwinOars.Desktop.Tests;

public class WindowSmokeTests
{
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TwinOars.sln"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    private static string Executable()
    {
        // The test runs with the same configuration the executable was built with (it is a project reference).
        string configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        string dll = Path.Combine(RepoRoot(), "src", "Desktop", "bin", configuration, "net10.0", "TwinOars.Desktop.dll");
        Assert.True(File.Exists(dll), $"executable not built: {dll}");
        return dll;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));

    [Fact]
    public async Task The_window_runs_120_frames_under_a_virtual_display_and_its_screenshot_shows_a_scene()
    {
        var work = Directory.CreateTempSubdirectory("twinoars-smoke-");
        try
        {
            string shot = Path.Combine(work.FullName, "shot.png");
            var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = work.FullName };
            if (OnPath("xvfb-run"))
            {
                start.FileName = "xvfb-run";
                foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) start.ArgumentList.Add(a);
            }
            else
            {
                Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "neither xvfb-run nor a display is available (.ci/run installs xvfb)");
                start.FileName = "dotnet";
            }
            foreach (var a in new[] { Executable(), "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(work.FullName, "data") })
                start.ArgumentList.Add(a);

            using var p = Process.Start(start)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            bool exited = true;
            try { await p.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { exited = false; p.Kill(entireProcessTree: true); }
            string log = await stdout + await stderr;
            Assert.True(exited, "the window did not close after 120 frames:\n" + log);
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{log}");
            Assert.Contains("Frame times over 119 frames", log);
            Assert.DoesNotContain("[error]", log);

            var image = PngImage.Read(await File.ReadAllBytesAsync(shot));
            Assert.Equal((540, 960), (image.Width, image.Height));
            var counts = new Dictionary<uint, int>();
            foreach (var px in image.Pixels) counts[px] = counts.GetValueOrDefault(px) + 1;
            Assert.True(counts.Count > 200, $"only {counts.Count} distinct colours: the frame looks blank");
            Assert.True(counts.Values.Max() < image.Pixels.Length * 0.6, "one colour covers most of the frame");
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
