using Engine;

namespace Toolroom;

/// <summary>What a request's caller receives: the answer's body, or null when the request failed.</summary>
public delegate void OnComplete(string? body);

/// <summary>Platforms as the games service numbers them.</summary>
public enum e_Platforms
{
    None = 0,
    Ios = 1,
    Android = 2,
}

/// <summary>
/// The request manager: builds games-service addresses, posts JSON through the runtime's background HTTP client and
/// hands at most one finished request a frame to its completion, asks for the advertising identifier at start, and
/// supplies the device and game facts the SDK sends.
/// </summary>
public class RequestManager : BaseManager
{
    /// <summary>The version of the service's interface, written into every address.</summary>
    public const int VERSION = 6;

    private const string LogTag = "[Toolroom - Request]";

    // Send order, so that of two requests finished in one frame the earlier is handed on first.
    private readonly List<(HttpRequest Request, OnComplete Complete)> _requests = new();

    // The usable base address, or null: uploads stay off for the run.
    private string? _serviceBase;

    /// <summary>The games service's base address followed by "/v" (nothing before "/v" when no address is usable).</summary>
    public static string URL_PROD => (OVMANAGER?.requestManager?._serviceBase ?? "") + "/v";

    /// <summary>Whether the games service has a usable address this run.</summary>
    public bool IsServiceOn => _serviceBase is not null;

    protected override void Awake()
    {
        if (HubForRegistration() is { } hub)
            hub.requestManager = this;
        var runtime = Runtime.Require();
        var given = ServiceAddress.OverrideFor(runtime);
        var config = ovManager?.ovConfig;
        if (given is null && string.IsNullOrWhiteSpace(config?.gamesServiceUrl))
        {
            OVConfig.LogWarning("[Request] gamesServiceUrl is empty: analytics uploads are off");
            return;
        }
        var address = given ?? config!.gamesServiceUrl;
        _serviceBase = ServiceAddress.Check(address, out var problem);
        if (_serviceBase is null)
        {
            var where = given is not null ? "--service-url" : "gamesServiceUrl of the SDK configuration (content/config/OVConfig.yaml)";
            Debug.LogError($"{LogTag} the games service address from {where} is not usable: {problem}; analytics uploads are off for this run.", this);
        }
    }

    protected override void Start() => Runtime.Require().AdvertisingId.Request(OnAdvertisingId);

    private static void OnAdvertisingId(string? advertisingId, bool trackingEnabled, string? error)
    {
        if (!string.IsNullOrEmpty(advertisingId))
            OVMANAGER?.dataManager?.SetAdvertisingId(advertisingId);
    }

    /// <summary><see cref="URL_PROD"/>, <see cref="VERSION"/> and "/" before <paramref name="path"/>.</summary>
    public static string GetUrlEmptyStatic(string path) => URL_PROD + VERSION.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + path;

    /// <summary>The same as <see cref="GetUrlEmptyStatic"/>.</summary>
    public string GetUrlEmpty(string path) => GetUrlEmptyStatic(path);

    /// <summary>
    /// Posts <paramref name="json"/> (UTF-8, "application/json") to <paramref name="url"/> in the background. With a
    /// completion, the request is kept and its answer handed on in a later frame; without one, its answer and any
    /// failure go unseen. With no usable service address nothing is sent and a completion gets null at once.
    /// </summary>
    public void SendPost(string url, string json, OnComplete? complete)
    {
        if (!IsServiceOn)
        {
            complete?.Invoke(null);
            return;
        }
        var request = Runtime.Require().Http.Post(url, json, "application/json");
        if (complete is not null)
            _requests.Add((request, complete));
        // Checked first: the line holds the whole document, not worth building to drop.
        if (IsRequestLogOn)
            DebugLog("[POST] " + url + " = " + json);
    }

    protected override void Update() => Poll();

    /// <summary>The per-frame poll: hands on the first finished request of those with a completion.</summary>
    internal void Poll()
    {
        for (int i = 0; i < _requests.Count; i++)
        {
            var (request, complete) = _requests[i];
            if (!request.IsDone)
                continue;
            // Out of the list before the completion runs: one that throws is not handed on again every frame.
            _requests.RemoveAt(i);
            if (request.Failed)
            {
                complete(null);
                DebugLog("[" + nameof(HttpRequest) + "][ERROR] " + request.Url + " " + request.Error);
            }
            else
                complete(request.ResponseText ?? "");
            return;
        }
    }

    /// <summary>Writes "[Toolroom - Request]" and <paramref name="message"/> when the request log category is on.</summary>
    public static void DebugLog(string message)
    {
        if (IsRequestLogOn)
            Debug.Log(LogTag + message);
    }

    private static bool IsRequestLogOn => OVMANAGER?.ovConfig is { } config && (config.activeLogs & OVLogCategories.TRRequests) != 0;

    /// <summary>
    /// The device's unique identifier. The desktop has none of its own to give: this is the installation's key from the
    /// platform's facts, a random UUID made once and kept in the data directory, so it is stable across launches
    /// and reveals nothing of the machine's own identifier.
    /// </summary>
    public string GetDeviceKey() => Runtime.Require().App.DeviceUniqueIdentifier;

    /// <summary>The stored advertising identifier (empty until the platform's answer arrived once).</summary>
    public static string GetAdvertisingId() => OVMANAGER?.dataManager?.GetAdvertisingId() ?? "";

    /// <summary>The same as <see cref="GetAdvertisingId"/>.</summary>
    public static string GetDeviceAdvertisingId() => GetAdvertisingId();

    /// <summary>The game's identifier at the publisher.</summary>
    public static string GetGameKey() => OVMANAGER?.ovConfig?.gameOvId ?? "";

    /// <summary>The application's version text.</summary>
    public static string GetGameVersion() => Runtime.Require().App.Version;

    /// <summary>The player's A/B sample.</summary>
    public static string GetGameAbTesting() => OVMANAGER?.abTestingManager is { } ab ? ab.GetPlayerSample() : "";

    public static e_Platforms GetPlatform() => e_Platforms.Android;

    public static e_Platforms GetDevicePlatform() => GetPlatform();
}
