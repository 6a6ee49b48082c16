using Tavrin.Fenwork;
using TwinOars.Engine.Core;
using TwinOars.Engine.Serialization;
using TwinOars.Engine.Storage;

namespace Tavrin;

/// <summary>
/// The SDK's persisted values over the engine's key-value store. Every key is written as prefix + key + data
/// version ("" + "INTERSTITIALS_NB" + 1 = "INTERSTITIALS_NB1"), so a later data version starts from clean keys.
/// </summary>
public abstract class ADataManager : BaseManager
{
    /// <summary>Written before every key ("").</summary>
    public const string PREFIX = "";
    /// <summary>Written after every key (1): "INTERSTITIALS_NB" is stored under INTERSTITIALS_NB1.</summary>
    public const int DATA_VERSION = 1;

    private static KeyValueStore Store => World.Current.Store;

    /// <summary>The store key of <paramref name="key"/>.</summary>
    public static string GetKey(string key) => PREFIX + key + DATA_VERSION;

    /// <summary>Whether the key is stored.</summary>
    public static bool HasKey(string key) => Store.HasKey(GetKey(key));

    /// <summary>Deletes the key's value.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(GetKey(key));

    /// <summary>Wipes the whole store (the game's save included) and writes it out at once.</summary>
    public static void DeleteAll(bool forceDeletion)
    {
        Store.DeleteAll();
        if (forceDeletion) Store.Flush();
    }

    /// <summary>The stored integer, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(GetKey(key), defaultValue);

    /// <summary>Stores an integer.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(GetKey(key), value);

    /// <summary>Stored as 1 or 0; only a stored 1 reads true. A missing key reads <paramref name="defaultValue"/>.</summary>
    public static bool GetBool(string key, bool defaultValue = false)
    {
        var k = GetKey(key);
        return Store.HasKey(k) ? Store.GetInt(k, 0) == 1 : defaultValue;
    }

    /// <summary>Stores a flag as 1 or 0.</summary>
    public static void SetBool(string key, bool value) => Store.SetInt(GetKey(key), value ? 1 : 0);

    /// <summary>The stored text, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(GetKey(key), defaultValue);

    /// <summary>Stores a text.</summary>
    public static void SetString(string key, string value) => Store.SetString(GetKey(key), value ?? "");

    /// <summary>The value stored as JSON text, or the default when there is none or it does not read as a <typeparamref name="T"/>.</summary>
    public static T? GetObject<T>(string key, T? defaultValue = default)
    {
        var k = GetKey(key);
        if (!Store.HasKey(k)) return defaultValue;
        if (Json.TryDeserialize<T>(Store.GetString(k, ""), out var value, out var error)) return value;
        World.Current.Log.Error($"[Fenwork] stored value {k} is not readable ({error}); its default is used");
        return defaultValue;
    }

    /// <summary>Stores a value as its JSON text (its type listed in a registered JSON context).</summary>
    public static void SetObject<T>(string key, T value) => Store.SetString(GetKey(key), Json.Serialize(value));
}
