namespace Tavrin.Fenwork.HouseAds;

/// <summary>Why a load or a display failed.</summary>
public sealed class AdError
{
    /// <summary>No ad to show.</summary>
    public const int NoFill = 204;
    /// <summary>The ad unit's key is unknown.</summary>
    public const int InvalidAdUnit = -5603;
    /// <summary>No ad is loaded.</summary>
    public const int NotReady = -24;
    /// <summary>The ad could not be shown.</summary>
    public const int DisplayFailed = -23;
    /// <summary>The network has not started.</summary>
    public const int NotInitialized = -5601;
    /// <summary>A full-screen ad is showing already.</summary>
    public const int AlreadyShowing = -5602;
    /// <summary>The consent form could not be shown.</summary>
    public const int ConsentFlowUnavailable = -5604;

    /// <summary>An error with its code and message.</summary>
    public AdError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    /// <summary>The error's number.</summary>
    public int Code { get; }
    /// <summary>What went wrong.</summary>
    public string Message { get; }

    /// <summary>A short text of the value, for logs.</summary>
    public override string ToString() => $"{Code}: {Message}";
}
