namespace Tavrin.Fenwork;

// TEMPORARY (screens branch only, not to land): the ads branch's members the SDK screens call.
public sealed partial class AdsManager
{
    public float delayInterstitialOverride = -1f;
    public void DisplayGDPR() { }
    public void ShowMediationDebugger() { }
}
