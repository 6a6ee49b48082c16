using TwinOars.Engine.Core;

namespace Tavrin.Fenwork;

/// <summary>The SDK's templates, built by code.</summary>
public static class VeskTemplates
{
    /// <summary>The root object: the manager and, later, one component per service.</summary>
    public static Template Root { get; } = new(VeskBootstrapper.RootTemplateName, root => root.AddComponent<VeskManager>());
}
