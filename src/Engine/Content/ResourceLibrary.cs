using TwinOars.Engine.Core;

namespace TwinOars.Engine.Content;

/// <summary>
/// Assets registered by path at set-up (templates, configuration assets) and loaded by that path later,
/// like files of a resources folder built into the game.
/// </summary>
public sealed class ResourceLibrary : WorldModule
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces the asset at the path.</summary>
    public void Register(string path, object asset) => _assets[path] = asset;

    /// <summary>The asset at the path when it is a <typeparamref name="T"/>; null otherwise.</summary>
    public T? Load<T>(string path) where T : class => _assets.TryGetValue(path, out var a) ? a as T : null;
}

/// <summary>Reaches a world's <see cref="ResourceLibrary"/>, adding it on first use.</summary>
public static class ResourceLibraryExtensions
{
    /// <summary>The world's resources.</summary>
    public static ResourceLibrary Resources(this World world) =>
        world.GetModule<ResourceLibrary>() ?? world.AddModule(new ResourceLibrary());
}
