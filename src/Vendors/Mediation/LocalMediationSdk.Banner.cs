namespace Vendors.Mediation;

// The banner: created for a key, reported loaded at creation and at each refresh, with an impression each time.
public sealed partial class LocalMediationSdk
{
    private sealed class BannerState(string key, BannerPosition position)
    {
        public readonly string Key = key;
        public readonly BannerPosition Position = position;
        public string Placement = "";
        public bool Visible;
        public float SinceLoad;
    }

    /// <summary>Whether a banner was created for <paramref name="key"/>.</summary>
    public bool HasBanner(string key) => _banners.ContainsKey(key);

    /// <summary>Whether the banner of <paramref name="key"/> is shown.</summary>
    public bool IsBannerShown(string key) => _banners.TryGetValue(key, out var b) && b.Visible;

    /// <summary>The placement name given to the banner of <paramref name="key"/>, or null.</summary>
    public string? BannerPlacement(string key) => _banners.TryGetValue(key, out var b) ? b.Placement : null;

    /// <summary>The position the banner of <paramref name="key"/> was created at, or null.</summary>
    public BannerPosition? BannerPositionOf(string key) => _banners.TryGetValue(key, out var b) ? b.Position : null;

    public void CreateBanner(string key, BannerPosition position)
    {
        if (_banners.ContainsKey(key))
            return;
        var b = new BannerState(key, position);
        _banners[key] = b;
        Stage.AddBanner(key, position, () => ClickBanner(key));
        Dispatch.Post(() => ReportBannerLoad(b));
    }

    public void SetBannerPlacement(string key, string placement)
    {
        if (_banners.TryGetValue(key, out var b))
            b.Placement = placement;
    }

    public void ShowBanner(string key) => SetBannerVisible(key, true);

    public void HideBanner(string key) => SetBannerVisible(key, false);

    /// <summary>The player clicks the banner of <paramref name="key"/>; reported only while it is shown.</summary>
    public void ClickBanner(string key)
    {
        if (_banners.TryGetValue(key, out var b) && b.Visible)
            Banner.RaiseClicked(NewAdInfo(key, b.Placement));
    }

    private void SetBannerVisible(string key, bool visible)
    {
        if (!_banners.TryGetValue(key, out var b))
            return;
        b.Visible = visible;
        Stage.SetBannerVisible(key, visible);
    }

    private void ReportBannerLoad(BannerState b)
    {
        var info = NewAdInfo(b.Key, b.Placement);
        Banner.RaiseLoaded(info);
        Banner.RaiseRevenuePaid(info);
    }
}
