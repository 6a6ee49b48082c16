namespace Tavrin.Fenwork;

/// <summary>The SDK's own settings panel.</summary>
public sealed partial class SettingManager : BaseManager
{
}
