// Placeholder until the owning branch lands; removed at merge.
namespace Toolroom;

public sealed partial class OVDataManager
{
    /// <summary>Counts one more interstitial watched.</summary>
    public void IncrementInterstitialsNb() { }

    /// <summary>Counts one more rewarded advertisement watched.</summary>
    public void IncrementRewardedsNb() { }
}
