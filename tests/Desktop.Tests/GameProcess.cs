using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace TwinOars.Desktop.Tests;

/// <summary>
/// The built executable run as a player starts it: on an X server of its own when Xvfb is there (else on the
/// display the tests run on), or with no display at all. Output is collected as it comes; the exit code is the
/// game's own, whatever becomes of the display afterwards.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly VirtualDisplay? _display;
    private readonly StringBuilder _output = new();

    private GameProcess(Process process, VirtualDisplay? display)
    {
        _process = process;
        _display = display;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TwinOars.sln"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    public static string Executable()
    {
        // The test runs with the same configuration the executable was built with (it is a project reference).
        string configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        string dll = Path.Combine(RepoRoot(), "src", "Desktop", "bin", configuration, "net10.0", "TwinOars.Desktop.dll");
        Assert.True(File.Exists(dll), $"executable not built: {dll}");
        return dll;
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>
    /// Starts the game (a .dll through dotnet, or a native executable) with a window on a virtual or the present
    /// display, or on the X display named by <paramref name="displayName"/>.
    /// </summary>
    public static GameProcess Start(string workDir, IEnumerable<string> args, string? program = null, bool display = true, string? displayName = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        program ??= Executable();
        var command = program.EndsWith(".dll", StringComparison.Ordinal) ? new List<string> { "dotnet", program } : new List<string> { program };
        VirtualDisplay? own = null;
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workDir,
        };
        if (displayName != null)
        {
            start.Environment["DISPLAY"] = displayName;
        }
        else if (!display)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        else if (OnPath("Xvfb"))
        {
            own = new VirtualDisplay();
            start.Environment["DISPLAY"] = own.Name;
        }
        else
        {
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
                "neither Xvfb nor a display is available (./test.sh installs it)");
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        start.FileName = command[0];
        foreach (var a in command.Skip(1).Concat(args)) start.ArgumentList.Add(a);
        return new GameProcess(Process.Start(start)!, own);
    }

    // Limits for a game that hangs, not for a slow one: a window on a software renderer sharing a loaded machine
    // has been seen to take seconds a frame, and a test's few hundred frames must still end inside them.
    public const int HangSeconds = 300;

    /// <summary>Runs the game to its end and returns its exit code and output.</summary>
    public static async Task<(int Code, string Output)> Run(string workDir, IEnumerable<string> args, bool display = true, int timeoutSeconds = HangSeconds,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        using var p = Start(workDir, args, display: display, environment: environment);
        int code = await p.WaitForExit(timeoutSeconds);
        return (code, p.Output);
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Waits for a piece of output; false when the process ends or the time runs out first.</summary>
    public async Task<bool> WaitForOutput(string text, int timeoutSeconds = HangSeconds)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < until)
        {
            if (Output.Contains(text, StringComparison.Ordinal)) return true;
            if (_process.HasExited) { _process.WaitForExit(); return Output.Contains(text, StringComparison.Ordinal); }
            await Task.Delay(50);
        }
        return false;
    }

    public async Task<int> WaitForExit(int timeoutSeconds = HangSeconds)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try { await _process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {timeoutSeconds} s:\n{Output}");
        }
        _process.WaitForExit();   // the last output lines
        return _process.ExitCode;
    }

    /// <summary>Sends a signal to the game itself (its id is in the data folder's lock file; "dotnet" may be only its parent).</summary>
    public static void Signal(string dataDir, int signal)
    {
        // Read by a tool that takes no file lock: .NET's own readers would wait for the game's exclusive lock.
        using var cat = Process.Start(new ProcessStartInfo("cat", Path.Combine(dataDir, "game.lock")) { RedirectStandardOutput = true })!;
        string text = cat.StandardOutput.ReadToEnd();
        cat.WaitForExit();
        int pid = int.Parse(text.Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(kill(pid, signal) == 0, $"signal {signal} not sent to {pid}: error {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Runs an X tool (xdotool) on a display and returns what it printed; fails the test when it fails.</summary>
    public static string Tool(string display, string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), $"{file} did not end");
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {errors}");
        return output;
    }

    public const int SIGKILL = 9, SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private void Append(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _display?.Dispose();
    }
}
