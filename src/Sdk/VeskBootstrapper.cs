using System.Numerics;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;

namespace Tavrin.Fenwork;

/// <summary>The SDK's start-up entry: builds the root from its template before the first scene.</summary>
public static class VeskBootstrapper
{
    /// <summary>Resource path of the root template.</summary>
    public const string RootTemplateName = "VeskManager";

    /// <summary>Registers the root template and the start-up entry with a world that has not booted yet.</summary>
    public static void Install(World world)
    {
        world.Resources().Register(RootTemplateName, VeskTemplates.Root);
        world.BeforeFirstScene(ExecuteVeskManager);
    }

    /// <summary>Creates the root from its template unless one is running.</summary>
    public static void ExecuteVeskManager()
    {
        if (VeskManager.instance != null) return;
        var world = World.Current;
        var template = world.Resources().Load<Template>(RootTemplateName);
        if (template is null)
        {
            world.Log.Error($"[Fenwork] template '{RootTemplateName}' is not in the resources");
            return;
        }
        var root = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        root.DontDestroyOnLoad();
    }
}
