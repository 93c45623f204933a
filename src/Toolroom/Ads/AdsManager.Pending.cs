// Placeholder until the owning branch lands; removed at merge.
namespace Toolroom;

public partial class AdsManager
{
    public bool IsInterstitialOrRewardedVisible() => false;

    public float delayInterstitialOverride = -1f;

    internal void DisplayGDPR() { }

    internal void ShowMediationDebugger() { }
}
