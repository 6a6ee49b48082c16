using TwinOars.Engine.Content;
using TwinOars.Engine.Core;

namespace Tavrin.Fenwork;

/// <summary>The SDK's templates, built by code.</summary>
public static class VeskTemplates
{
    /// <summary>Name of the root's inactive child that carries the attribution wrapper.</summary>
    public const string AttributionObjectName = "Attribution";

    /// <summary>
    /// The root object: the manager first (the services register in it on creation), then one component per
    /// service. Creation callbacks run in this order once the whole template is built.
    /// </summary>
    public static Template Root { get; } = new(VeskBootstrapper.RootTemplateName, BuildRoot);

    private static void BuildRoot(GameObject root)
    {
        var world = root.World;
        var manager = root.AddComponent<VeskManager>();
        manager.veskConfig = VeskConfig.Create() ?? new VeskConfig();
        manager.setup = world.Resources().Load<VeskSetup>(VeskBootstrapper.SetupResourceName) ?? new VeskSetup();

        root.AddComponent<VeskDataManager>();
        root.AddComponent<ABTestingManager>();
        root.AddComponent<RequestManager>();
        root.AddComponent<AnalyticsManager>();

        // The attribution wrapper waits, inactive, until the ad-mediation SDK is ready (MmpManager.Init).
        var attributionObject = world.CreateObject(AttributionObjectName, root.Transform);
        attributionObject.SetActive(false);
        var wrapper = attributionObject.AddComponent<LocalAttributionManager>();
        var mmp = root.AddComponent<MmpManager>();
        mmp.mmpWrapper = wrapper;

        root.AddComponent<SocialManager>();
        root.AddComponent<CrashReporter>();

        // Further services add themselves below, one line each.
        AdsTemplate.AddTo(root);
        SettingsPanelTemplate.AddTo(root);
    }
}
