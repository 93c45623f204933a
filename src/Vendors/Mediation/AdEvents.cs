/*
 * Carries the SDK's reports to its subscribers: the internal raisers run the handlers
 * synchronously, before the SDK's own step continues, and do nothing when none are attached.
 */
namespace Vendors.Mediation;

/// <summary>The events of one advertisement format; each carries the ad unit key first. Delivered on the main thread.</summary>
public sealed class AdEvents
{
    public event Action<string, AdInfo>? Loaded;
    public event Action<string, ErrorInfo>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, ErrorInfo, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Clicked;
    /// <summary>
    /// Comes just before Hidden, and is skipped when the advertisement is closed with countdown
    /// time left.
    /// </summary>
    public event Action<string, AdInfo>? RewardReceived;

    /// <summary>The advertisement left the screen.</summary>
    public event Action<string, AdInfo>? Hidden;

    /// <summary>
    /// Follows Loaded for a banner, at creation and at each refresh, but Displayed for a
    /// full-screen advertisement.
    /// </summary>
    public event Action<string, AdInfo>? RevenuePaid;

    internal void RaiseLoaded(AdInfo a) => Loaded?.Invoke(a.AdUnitIdentifier, a);
    /// <summary>
    /// Takes the key separately because a failed load has no AdInfo to read it from.
    /// </summary>
    internal void RaiseLoadFailed(string key, ErrorInfo e) => LoadFailed?.Invoke(key, e);
    internal void RaiseDisplayed(AdInfo a) => Displayed?.Invoke(a.AdUnitIdentifier, a);
    /// <summary>
    /// Handlers get the error before the info, the reverse of these parameters.
    /// </summary>
    internal void RaiseDisplayFailed(AdInfo a, ErrorInfo e) => DisplayFailed?.Invoke(a.AdUnitIdentifier, e, a);
    internal void RaiseClicked(AdInfo a) => Clicked?.Invoke(a.AdUnitIdentifier, a);
    internal void RaiseRewardReceived(AdInfo a) => RewardReceived?.Invoke(a.AdUnitIdentifier, a);
    internal void RaiseHidden(AdInfo a) => Hidden?.Invoke(a.AdUnitIdentifier, a);
    internal void RaiseRevenuePaid(AdInfo a) => RevenuePaid?.Invoke(a.AdUnitIdentifier, a);
}
