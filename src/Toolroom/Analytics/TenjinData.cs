using System.Text.Json;
using System.Text.Json.Serialization;

namespace Toolroom;

/// <summary>
/// The attribution answer of this installation. The attribution SDK may write it from its own thread while the main
/// thread writes the analytics document, so every field is guarded and the document takes a snapshot: a written
/// document never mixes half of one answer with the rest. <see cref="Write"/> makes several fields one change.
/// </summary>
[JsonConverter(typeof(TenjinDataJsonConverter))]
public sealed class TenjinData
{
    private readonly object _gate = new();
    private bool _isInit, _clickedTenjinLink, _isFirstSession;
    private string? _advertisingId, _adNetwork, _campaignId, _campaignName, _siteId, _referrer, _deferredDeeplinkUrl;

    public bool is_init { get { lock (_gate) return _isInit; } set { lock (_gate) _isInit = value; } }
    public string? advertising_id { get { lock (_gate) return _advertisingId; } set { lock (_gate) _advertisingId = value; } }
    public string? ad_network { get { lock (_gate) return _adNetwork; } set { lock (_gate) _adNetwork = value; } }
    public string? campaign_id { get { lock (_gate) return _campaignId; } set { lock (_gate) _campaignId = value; } }
    public string? campaign_name { get { lock (_gate) return _campaignName; } set { lock (_gate) _campaignName = value; } }
    public string? site_id { get { lock (_gate) return _siteId; } set { lock (_gate) _siteId = value; } }
    public string? referrer { get { lock (_gate) return _referrer; } set { lock (_gate) _referrer = value; } }
    public string? deferred_deeplink_url { get { lock (_gate) return _deferredDeeplinkUrl; } set { lock (_gate) _deferredDeeplinkUrl = value; } }
    public bool clicked_tenjin_link { get { lock (_gate) return _clickedTenjinLink; } set { lock (_gate) _clickedTenjinLink = value; } }
    public bool is_first_session { get { lock (_gate) return _isFirstSession; } set { lock (_gate) _isFirstSession = value; } }

    /// <summary>Runs <paramref name="change"/> (which sets fields through this record) as one change: no snapshot sees part of it.</summary>
    public void Write(Action<TenjinData> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        // The lock is re-entrant, so the setters called inside take it again freely.
        lock (_gate)
            change(this);
    }

    /// <summary>Every field as it stands at one moment.</summary>
    public Snapshot Take()
    {
        lock (_gate)
            return new Snapshot(_isInit, _advertisingId, _adNetwork, _campaignId, _campaignName, _siteId, _referrer,
                _deferredDeeplinkUrl, _clickedTenjinLink, _isFirstSession);
    }

    /// <summary>The fields at one moment, in the document's member order.</summary>
    public sealed record Snapshot(
        bool is_init, string? advertising_id, string? ad_network, string? campaign_id, string? campaign_name,
        string? site_id, string? referrer, string? deferred_deeplink_url, bool clicked_tenjin_link, bool is_first_session);

    internal static TenjinData From(Snapshot s)
    {
        var t = new TenjinData();
        t.Write(d =>
        {
            d.is_init = s.is_init;
            d.advertising_id = s.advertising_id;
            d.ad_network = s.ad_network;
            d.campaign_id = s.campaign_id;
            d.campaign_name = s.campaign_name;
            d.site_id = s.site_id;
            d.referrer = s.referrer;
            d.deferred_deeplink_url = s.deferred_deeplink_url;
            d.clicked_tenjin_link = s.clicked_tenjin_link;
            d.is_first_session = s.is_first_session;
        });
        return t;
    }
}

/// <summary>Writes the record through a snapshot taken under its lock, with the generated writer of the snapshot.</summary>
internal sealed class TenjinDataJsonConverter : JsonConverter<TenjinData>
{
    public override TenjinData? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        JsonSerializer.Deserialize(ref reader, AnalyticsJsonContext.Default.Snapshot) is { } s ? TenjinData.From(s) : null;

    public override void Write(Utf8JsonWriter writer, TenjinData value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value.Take(), AnalyticsJsonContext.Default.Snapshot);
}
