using System.Numerics;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;

namespace Tavrin.Fenwork;

/// <summary>The SDK's start-up entry: builds the root from its template before the first scene.</summary>
public static class VeskBootstrapper
{
    /// <summary>Resource path of the root template.</summary>
    public const string RootTemplateName = "VeskManager";

    /// <summary>Resource path of the game's <see cref="VeskSetup"/>.</summary>
    public const string SetupResourceName = "VeskSetup";

    /// <summary>
    /// Registers the root template, the configuration read from its file and the start-up entry with a world that
    /// has not booted yet.
    /// </summary>
    public static void Install(World world, VeskSetup? setup = null)
    {
        setup ??= new VeskSetup();
        var resources = world.Resources();
        resources.Register(RootTemplateName, VeskTemplates.Root);
        resources.Register(SetupResourceName, setup);
        using (world.Enter())
        {
            var config = VeskConfig.Load(setup.ConfigPath ?? VeskSetup.DefaultConfigPath);
            resources.Register(RemoteSettings.ResourceName, RemoteSettings.Apply(world, setup, config));
            resources.Register(VeskConfig.ResourceName, config);
        }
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
