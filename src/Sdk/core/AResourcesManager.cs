using Tavrin.Fenwork;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;

namespace Tavrin;

/// <summary>
/// Loads the SDK's resources (translation tables, flag pictures) by path from the game's resources, and writes
/// the resource loader's log lines when that category of SDK logs is switched on.
/// </summary>
public abstract class AResourcesManager : BaseManager
{
    /// <summary>The prefix of this service's log lines.</summary>
    public const string LOG_PREFIX = "[Fenwork - Ressource Loader] ";

    /// <summary>The resource of type <typeparamref name="T"/> at <paramref name="path"/>, or null.</summary>
    public static T? Load<T>(string path) where T : class => World.Current.Resources().Load<T>(path);

    /// <summary>
    /// Every resource of type <typeparamref name="T"/> under <paramref name="path"/>, by resource name; of two
    /// resources named alike the later one stays.
    /// </summary>
    public static Dictionary<string, T> LoadDictionary<T>(string path) where T : class
    {
        var found = new List<KeyValuePair<string, T>>();
        World.Current.Resources().LoadAll(path, found);
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var (name, asset) in found) result[name] = asset;
        DebugLog("[" + path + "] : " + result.Count + " " + typeof(T).Name + " load !");
        return result;
    }

    /// <summary>Writes the message after the loader's prefix when the configuration asks for resource logs.</summary>
    public static void DebugLog(object message)
    {
        var config = VeskManager.instance?.veskConfig;
        if (config is null || (config.activeLogs & VeskLogCategories.FWResourceLoad) == 0) return;
        World.Current.Log.Info(LOG_PREFIX + message);
    }
}
