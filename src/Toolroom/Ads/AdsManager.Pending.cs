// Placeholder until the owning branch lands; removed at merge.
namespace Toolroom;

public partial class AdsManager
{
    public bool IsInterstitialOrRewardedVisible() => false;
}
