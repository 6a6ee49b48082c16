using System.Text.Json;
using TwinOars.Engine.Content;
using TwinOars.Engine.Rendering;

namespace Tavrin.Fenwork;

/// <summary>
/// The SDK's translation tables, loaded once when the root is created: the game's tables under "I18n" (one per
/// language, named by its code), each completed by the SDK's base table of the same name under "I18nBase".
/// </summary>
public sealed class I18nResourcesManager : Tavrin.AResourcesManager
{
    /// <summary>Resource folder of the game's translation tables.</summary>
    public const string TablesPath = "I18n";
    /// <summary>Resource folder of the SDK's base tables.</summary>
    public const string BaseTablesPath = "I18nBase/";
    /// <summary>Resource folder of the flag images.</summary>
    public const string FlagsPath = "Sprites/I18n/";

    /// <summary>Language code to its table (text key to text).</summary>
    public Dictionary<string, Dictionary<string, string>> i18ns = new(StringComparer.Ordinal);

    private bool _loaded;

    /// <summary>Registers the service in the SDK root (the engine's creation callback).</summary>
    public override void OnCreate()
    {
        base.OnCreate();
        I18nFlags.Register(World);
        EnsureLoaded();
    }

    // The tables may be asked for by a service created before this component ran its creation step.
    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        foreach (var (lang, asset) in LoadDictionary<TextAsset>(TablesPath))
        {
            if (Parse(asset, TablesPath + "/" + lang) is { } table) i18ns[lang] = table;
        }
        foreach (var (lang, table) in i18ns)
        {
            var path = BaseTablesPath + lang;
            if (Load<TextAsset>(path) is not { } asset || Parse(asset, path) is not { } defaults) continue;
            foreach (var (key, text) in defaults) table.TryAdd(key, text);
        }
    }

    // A table is a JSON object of strings; anything else is reported and left out whole.
    private Dictionary<string, string>? Parse(TextAsset asset, string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(asset.Text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"[Fenwork] translation table {path} is not a JSON object; it is not used");
                return null;
            }
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    Log.Error($"[Fenwork] translation table {path}: \"{member.Name}\" is not a string; the table is not used");
                    return null;
                }
                table[member.Name] = member.Value.GetString()!;
            }
            return table;
        }
        catch (JsonException e)
        {
            Log.Error($"[Fenwork] translation table {path} is not valid JSON ({e.Message}); it is not used");
            return null;
        }
    }

    /// <summary>The table of <paramref name="lang"/>, or null.</summary>
    public Dictionary<string, string>? GetStrings(string lang)
    {
        EnsureLoaded();
        return i18ns.TryGetValue(lang, out var table) ? table : null;
    }

    /// <summary>
    /// The text of <paramref name="key"/> in <paramref name="lang"/>; the key itself when there is no such table
    /// or the table lacks the key (reported unless the table is empty).
    /// </summary>
    public string GetString(string key, string lang, TwinOars.Engine.Core.GameObject? debugObject = null)
    {
        var table = GetStrings(lang);
        if (table is null) return key;
        if (table.TryGetValue(key, out var text)) return text;
        if (table.Count > 0) Log.Error("[VeskManager.i18nManager] Couldn't find the " + lang + " translation for \"" + key + "\"");
        return key;
    }

    /// <summary>The flag picture of a language, or null when there is none.</summary>
    public Sprite? GetSprite(string lang) => Load<Sprite>(FlagsPath + lang);
}
