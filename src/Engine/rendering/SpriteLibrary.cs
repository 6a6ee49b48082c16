using TwinOars.Engine.Core;

namespace TwinOars.Engine.Rendering;

/// <summary>
/// The world's sprites by name: a UI image whose sprite name is found here is drawn with that picture, tinted by
/// its colour. Names not found draw the plain colour.
/// </summary>
public sealed class SpriteLibrary : WorldModule
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <summary>The world's sprite library, added when missing.</summary>
    public static SpriteLibrary Of(World world) => world.GetModule<SpriteLibrary>() ?? world.AddModule(new SpriteLibrary());

    /// <summary>Adds or replaces a sprite under its name.</summary>
    public Sprite Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites[sprite.Name] = sprite;
        return sprite;
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? Get(string? name) => name != null && _sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>True when a sprite of that name was added.</summary>
    public bool Contains(string name) => _sprites.ContainsKey(name);
}
