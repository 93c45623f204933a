// Placeholder until the owning branch lands; removed at merge.
namespace Toolroom;

/// <summary>The attribution answer of the analytics record; only the fields the attribution manager writes.</summary>
public class TenjinData
{
    public bool is_init;
    public string? advertising_id;
    public string? ad_network;
    public string? campaign_id;
    public string? campaign_name;
    public string? site_id;
    public string? referrer;
    public string? deferred_deeplink_url;
    public bool clicked_tenjin_link;
    public bool is_first_session;
}
