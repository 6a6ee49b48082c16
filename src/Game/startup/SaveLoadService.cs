using Data;
using TwinOars.Engine.Core;
using TwinOars.Engine.Tasks;

namespace Services.SaveLoad;

/// <summary>Keeps the save record in the key-value store under "GameData" as compact JSON.</summary>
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
        try
        {
            return GameDataJson.Read(text);
        }
        catch (FormatException e)
        {
            // Play goes on with a fresh record; the unreadable text stays in the store until someone looks at it.
            var backup = KeepUnreadable(store, text);
            world.Log.Error($"Save record under \"{GameDataKey}\" cannot be read ({e.Message}); starting from a fresh record. The stored text is kept under \"{backup}\".");
            return Fresh();
        }
    }

    public void SaveData(GameData gameData)
    {
        var store = World.Current.Store;
        store.SetString(GameDataKey, GameDataJson.Write(gameData));
        store.Flush();
    }

    private static GameData Fresh() => new(0, 50, 0, 0, 0);

    private static string KeepUnreadable(TwinOars.Engine.Storage.KeyValueStore store, string text)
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
