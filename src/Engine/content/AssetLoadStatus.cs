namespace TwinOars.Engine.Content;

/// <summary>State of an asset load or a content download.</summary>
public enum AssetLoadStatus
{
    /// <summary>Still loading or downloading.</summary>
    Running,
    /// <summary>Finished; the result is ready.</summary>
    Succeeded,
    /// <summary>Gave up; the error says why.</summary>
    Failed,
}
