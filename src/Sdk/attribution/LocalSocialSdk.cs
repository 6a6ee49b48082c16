using TwinOars.Engine.Core;

namespace Tavrin.Fenwork;

/// <summary>
/// The in-process social SDK of this desktop build, one per world. Initialising reports it ready at once (there
/// is no remote service to reach); the activate-app call is counted. It never covers the game with screens of
/// its own, but <see cref="SetGameHidden"/> lets a tester play that moment.
/// </summary>
public sealed class LocalSocialSdk : WorldModule
{
    /// <summary>The SDK's name, as the SDK's logs show it.</summary>
    public const string Name = "LocalSocial";

    private Action<bool>? _onHideUnity;

    /// <summary>The SDK of a world, made on first use.</summary>
    public static LocalSocialSdk Of(World world) => world.GetModule<LocalSocialSdk>() ?? world.AddModule(new LocalSocialSdk());

    /// <summary>The social SDK has started.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The application identifier it was started with.</summary>
    public string? AppId { get; private set; }

    /// <summary>Activate-app calls received.</summary>
    public int ActivateAppCount { get; private set; }

    /// <summary>Starts the SDK for an application; <paramref name="onInitComplete"/> runs once it is ready.</summary>
    public void Init(string appId, Action onInitComplete, Action<bool> onHideUnity)
    {
        AppId = appId;
        _onHideUnity = onHideUnity;
        IsInitialized = true;
        World.Log.Info($"[{Name}] ready for application {appId}");
        onInitComplete();
    }

    /// <summary>Reports the application's activation.</summary>
    public void ActivateApp() => ActivateAppCount++;

    /// <summary>The SDK's screens cover the game (false: they closed and the game is shown again).</summary>
    public void SetGameHidden(bool hidden) => _onHideUnity?.Invoke(!hidden);
}
