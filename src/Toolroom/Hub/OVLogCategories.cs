namespace Toolroom;

/// <summary>The SDK's debug log categories.</summary>
[Flags]
public enum OVLogCategories
{
    None = 0,
    TRResourceLoad = 1,
    TRRequests = 2,
    MediationSdk = 4,
}
