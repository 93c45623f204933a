// Placeholder until the owning branch lands; removed at merge.
namespace Toolroom;

public partial class AnalyticsManager
{
    /// <summary>
    /// AdsManager calls this from the banner's Loaded event, not from HideBanner, so it follows
    /// loads rather than visibility.
    /// </summary>
    public virtual void BannerShow() { }
    public virtual void BannerClick() { }
    public virtual void AddBannerAdData(AdData adData) { }
    public virtual void InterstitialShow() { }
    public virtual void InterstitialClick() { }
    public virtual void AddInterstitialAdData(AdData adData) { }
    public virtual void RewardedShow() { }
    public virtual void RewardedClick() { }
    /// <summary>
    /// Driven by the SDK's revenue event, separately from RewardedShow.
    /// </summary>
    public virtual void AddRewardedAdData(AdData adData) { }
}
