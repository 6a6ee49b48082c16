/*
 * Runs a private X server for one test, blocking in the constructor until its display number is
 * known and killing it on Dispose.
 */
using System.Diagnostics;

namespace TwinOars.Desktop.Tests;

/// <summary>An X display of the test's own: Xvfb picks a free number and writes it to its standard output.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _xvfb;

    public VirtualDisplay()
    {
        _xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
        // Error output is read and thrown away, since a full pipe would stall the server.
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        // Throws after 30 seconds of silence; null means the output closed without a number.
        string? number = _xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb gave no display number");
        Name = ":" + number!.Trim();
    }

    public string Name { get; }

    public void Dispose()
    {
        // Disposing a Process does not end it, so the kill comes first.
        try { if (!_xvfb.HasExited) _xvfb.Kill(); }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
