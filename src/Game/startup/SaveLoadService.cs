using System.Globalization;
using Controllers;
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

    /// <summary>Levels run 0 to 9; a record pointing elsewhere goes on from here, where play goes on after the last level.</summary>
    public const int RecoveryLevel = 1;

    public async Task<GameData> LoadData()
    {
        await GameTask.NextFrame();
        var world = World.Current;
        var store = world.Store;
        if (!store.HasKey(GameDataKey)) return Fresh();
        string backup;
        if (!store.TryGetString(GameDataKey, out var text))
        {
            // A value of another type (an int, a float) is no record; it is kept as it is, type and all.
            backup = KeepUnreadable(store);
            world.Log.Error($"Save record under \"{GameDataKey}\" cannot be read (it is not text); starting from a fresh record. The stored value is kept under \"{backup}\".");
            return Fresh();
        }
        if (!Json.TryDeserialize<GameData>(text, out var data, out var error))
        {
            // Play goes on with a fresh record; the unreadable text stays in the store until someone looks at it.
            backup = KeepUnreadable(store);
            world.Log.Error($"Save record under \"{GameDataKey}\" cannot be read ({error}); starting from a fresh record. The stored text is kept under \"{backup}\".");
            return Fresh();
        }
        if (data.Level is < 0 or >= LevelController.LevelCount)
        {
            // No level to play would lock every session out of play: go on from the level that follows the last
            // one, keeping every currency, and keep the record as it was for whoever looks into it.
            backup = KeepUnreadable(store);
            world.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "Save record under \"{0}\" names level {1}, which does not exist; going on from level {2} with every currency kept. The stored text is kept under \"{3}\".",
                GameDataKey, data.Level, RecoveryLevel, backup));
            data.Level = RecoveryLevel;
        }
        return data;
    }

    public void SaveData(GameData gameData)
    {
        var store = World.Current.Store;
        // On disk when this returns (the store's journal, a few hundred bytes forced to disk), so a crash right
        // after a coin keeps the coin; the whole store, which may be large, is written behind the frame.
        store.SetStringDurably(GameDataKey, Json.Serialize(gameData));
        store.FlushInBackground();
    }

    /// <summary>The record of a first start.</summary>
    internal static GameData Fresh() => new(0, 50, 0, 0, 0);

    /// <summary>Copies the stored record, whatever its type, to the first free backup key.</summary>
    private static string KeepUnreadable(KeyValueStore store)
    {
        for (int i = 0; ; i++)
        {
            var key = i == 0 ? BackupKey : BackupKey + i;
            if (!store.HasKey(key))
            {
                store.CopyValue(GameDataKey, key);
                store.Flush();
                return key;
            }
            // Same unreadable value as an earlier start (no save happened since): already kept.
            if (store.SameValue(key, GameDataKey)) return key;
        }
    }
}
