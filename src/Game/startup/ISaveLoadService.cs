using Data;

namespace Services.SaveLoad;

/// <summary>Reads and writes the save record.</summary>
public interface ISaveLoadService
{
    /// <summary>The stored record, or a fresh one; never completes in the frame it was asked for.</summary>
    Task<GameData> LoadData();

    /// <summary>Writes the whole record and flushes the store at once.</summary>
    void SaveData(GameData gameData);
}
