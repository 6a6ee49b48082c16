using TwinOars.Engine.Core;

namespace TwinOars.Desktop;

/// <summary>
/// What the host runs: <see cref="Configure"/> registers scenes, templates and modules on a fresh world (as the
/// headless harness does), then <see cref="FirstScene"/> is built. <see cref="Usage"/> lists the game's own
/// command-line options under the host's in --help.
/// </summary>
public sealed record GameSetup(string Title, Action<World> Configure, string FirstScene, string? Usage = null);
