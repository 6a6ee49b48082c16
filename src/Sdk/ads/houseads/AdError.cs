namespace Tavrin.Fenwork.HouseAds;

/// <summary>Why a load or a display failed.</summary>
public sealed class AdError
{
    public const int NoFill = 204;
    public const int InvalidAdUnit = -5603;
    public const int NotReady = -24;
    public const int DisplayFailed = -23;
    public const int NotInitialized = -5601;
    public const int AlreadyShowing = -5602;
    public const int ConsentFlowUnavailable = -5604;

    public AdError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }
    public string Message { get; }

    /// <summary>A short text of the value, for logs.</summary>
    public override string ToString() => $"{Code}: {Message}";
}
