namespace Tavrin.Fenwork;

/// <summary>Starts the social SDK when the configuration names its application, and pauses the game while its screens cover it.</summary>
public sealed class SocialManager : BaseManager
{
    private bool _isEnable;

    /// <summary>The social SDK has an application identifier and is used.</summary>
    public bool IsEnable => _isEnable;

    /// <summary>Registers the service in the SDK root (the engine's creation callback).</summary>
    public override void OnCreate()
    {
        base.OnCreate();
        if (veskManager != null) veskManager.socialManager = this;
        var appId = veskManager?.veskConfig.SocialAppId;
        if (string.IsNullOrEmpty(appId))
        {
            VeskConfig.LogWarning($"[{LocalSocialSdk.Name}] not init");
            return;
        }
        _isEnable = true;
        var sdk = LocalSocialSdk.Of(World);
        if (sdk.IsInitialized) InitCallback();
        else sdk.Init(appId, InitCallback, OnHideUnity);
    }

    /// <summary>Leaves the root's slot when the service is destroyed during play.</summary>
    public override void OnDestroyNotQuitting()
    {
        if (veskManager != null && veskManager.socialManager == this) veskManager.socialManager = null;
    }

    private void InitCallback()
    {
        var sdk = LocalSocialSdk.Of(World);
        if (_isEnable && sdk.IsInitialized) sdk.ActivateApp();
        else Log.Error($"[{LocalSocialSdk.Name}] failed to initialize the social SDK");
    }

    // The earlier time scale is not restored: shown again means 1.
    private void OnHideUnity(bool isGameShown)
    {
        if (!_isEnable) return;
        Time.TimeScale = isGameShown ? 1 : 0;
    }
}
