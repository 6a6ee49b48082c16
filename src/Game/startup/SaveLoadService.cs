using Data;
using TwinOars.Engine.Core;
using TwinOars.Engine.Serialization;
using TwinOars.Engine.Storage;
using TwinOars.Engine.Tasks;

namespace Services.SaveLoad;

/// <summary>
/// Keeps the save record in the key-value store under "GameData" as compact JSON: the six fields in declaration
/// order; reading leaves missing keys at 0 (false) and ignores keys the record does not have.
/// </summary>
public sealed class SaveLoadService : ISaveLoadService
{
    public const string GameDataKey = "GameData";

    /// <summary>Where unreadable stored text is kept (the first free of "GameData.bak", "GameData.bak1", ...).</summary>
    public const string BackupKey = "GameData.bak";

    public async Task<GameData> LoadData()
    {
        await GameTask.NextFrame();
        var world = World.Current;
        var store = world.Store;
        if (!store.HasKey(GameDataKey)) return Fresh();
        var text = store.GetString(GameDataKey);
        if (Json.TryDeserialize<GameData>(text, out var data, out var error)) return data;

        // Play goes on with a fresh record; the unreadable text stays in the store until someone looks at it.
        var backup = KeepUnreadable(store, text);
        world.Log.Error($"Save record under \"{GameDataKey}\" cannot be read ({error}); starting from a fresh record. The stored text is kept under \"{backup}\".");
        return Fresh();
    }

    public void SaveData(GameData gameData)
    {
        var store = World.Current.Store;
        store.SetString(GameDataKey, Json.Serialize(gameData));
        store.Flush();
    }

    private static GameData Fresh() => new(0, 50, 0, 0, 0);

    private static string KeepUnreadable(KeyValueStore store, string text)
    {
        for (int i = 0; ; i++)
        {
            var key = i == 0 ? BackupKey : BackupKey + i;
            if (!store.HasKey(key))
            {
                store.SetString(key, text);
                store.Flush();
                return key;
            }
            // Same unreadable text as an earlier start (no save happened since): already kept.
            if (store.GetString(key) == text) return key;
        }
    }
}
