namespace TwinOars.Engine.Content;

/// <summary>State of an asset load or a content download.</summary>
public enum AssetLoadStatus
{
    Running,
    Succeeded,
    Failed,
}
