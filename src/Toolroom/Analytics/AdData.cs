/*
 * Carries one paid impression from AdsManager's revenue handlers into the open session's list for
 * its format.
 */
namespace Toolroom;

/// <summary>One paid advertisement impression.</summary>
public sealed class AdData
{
    public float revenue { get; set; }
    public string? country_code { get; set; }
    /// <summary>
    /// AdsManager leaves this null, and the JSON still writes it.
    /// </summary>
    public string? currency { get; set; }
    public string? network_name { get; set; }
    public string? ad_unit_id { get; set; }
    public string? network_placement { get; set; }
    public string? placement { get; set; }
    public string? creative_id { get; set; }
}
