using TwinOars.Engine.Core;

namespace TwinOars.Desktop.Host;

/// <summary>
/// What the host runs: <see cref="DataFolder"/> names the per-user data folder when no --data-dir is given;
/// <see cref="Configure"/> registers scenes, templates and modules on a fresh world (as the
/// headless harness does), then <see cref="FirstScene"/> is built. <see cref="Prepare"/>, when given, runs on a background thread
/// while the window opens: work that needs no world and no window (synthesizing sounds, first uses of readers).
/// <see cref="FixedSize"/> keeps the player from resizing the window. <see cref="IconPath"/> names the window's
/// icon, a PNG file (relative to the executable's folder); without one, or when it cannot be read, the window has
/// the system's default icon.
/// </summary>
public sealed record HostedGame(string Title, string DataFolder, Action<World> Configure, string FirstScene, Action? Prepare = null,
    bool FixedSize = false, string? IconPath = null);
