namespace Vendors.Mediation;

/// <summary>Where the user's consent rules come from, as the mediation SDK's configuration tells.</summary>
public enum ConsentGeography
{
    Unknown,
    Gdpr,
    Other,
}

/// <summary>Where a banner is placed on screen.</summary>
public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>The mediation SDK's configuration once it is ready.</summary>
public sealed record SdkConfiguration(string CountryCode, ConsentGeography ConsentGeography);

/// <summary>One advertisement's facts, handed with its events; the revenue is in the currency of the account.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string NetworkName, string NetworkPlacement, string Placement, string CreativeIdentifier, double Revenue);

/// <summary>Why a load, a display or the consent flow failed.</summary>
public sealed record ErrorInfo(int Code, string Message);
