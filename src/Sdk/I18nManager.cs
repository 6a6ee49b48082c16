namespace Tavrin.Fenwork;

/// <summary>Chooses the SDK's language and refreshes its translated texts.</summary>
public sealed partial class I18nManager : BaseManager
{
}
