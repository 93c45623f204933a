namespace Vendors.Attribution;

/// <summary>
/// In-process stand-in for an attribution SDK. It keeps what it was told (user id, connections, events, consent) and
/// answers the deep-link request as the real kind does: on a background thread, a little later. Tests script the
/// answer, push further answers from other threads, and destroy the instance.
/// </summary>
public sealed class LocalAttributionSdk : IAttributionSdk
{
    private readonly object _gate = new();
    private LocalAttributionInstance? _instance;

    /// <summary>The data of the answer to a deep-link request; null answers with no data.</summary>
    public Dictionary<string, string>? DeeplinkAnswer { get; set; } = new()
    {
        ["ad_network"] = "organic",
        ["is_first_session"] = "true",
        ["clicked_tenjin_link"] = "false",
    };

    /// <summary>Milliseconds from the request to its answer.</summary>
    public int DeeplinkDelayMs { get; set; } = 50;

    /// <summary>When false, a deep-link request is kept but never answered by itself (a test answers with <see cref="Deliver"/>).</summary>
    public bool AnswerDeeplink { get; set; } = true;

    /// <summary>Instances handed out so far.</summary>
    public int InstancesMade { get; private set; }

    /// <summary>The key of the last <see cref="GetInstance"/>.</summary>
    public string? ApiKey { get; private set; }

    /// <summary>The current instance, or null before the first <see cref="GetInstance"/>.</summary>
    public LocalAttributionInstance? Instance
    {
        get { lock (_gate) return _instance; }
    }

    /// <inheritdoc />
    public IAttributionInstance GetInstance(string apiKey)
    {
        lock (_gate)
        {
            ApiKey = apiKey;
            if (_instance is { IsAlive: true } living)
                return living;
            InstancesMade++;
            return _instance = new LocalAttributionInstance(this);
        }
    }

    /// <summary>
    /// Delivers <paramref name="data"/> to the instance's deep-link callback on a background thread; the task ends
    /// once the callback has returned. Nothing is delivered before a request.
    /// </summary>
    public Task Deliver(Dictionary<string, string>? data) =>
        Instance?.Callback is { } callback ? Task.Run(() => callback(data)) : Task.CompletedTask;

    internal void Answer(Action<Dictionary<string, string>?> callback)
    {
        if (!AnswerDeeplink)
            return;
        var data = DeeplinkAnswer is null ? null : new Dictionary<string, string>(DeeplinkAnswer);
        var delay = DeeplinkDelayMs;
        _ = Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            callback(data);
        });
    }
}

/// <summary>The stand-in's instance: records every call, in order.</summary>
public sealed class LocalAttributionInstance : IAttributionInstance
{
    private readonly LocalAttributionSdk _sdk;
    private readonly List<string> _calls = new();
    private readonly List<string> _events = new();

    internal LocalAttributionInstance(LocalAttributionSdk sdk) => _sdk = sdk;

    /// <inheritdoc />
    public bool IsAlive { get; private set; } = true;

    /// <summary>The identifier set last, or null.</summary>
    public string? CustomerUserId { get; private set; }

    /// <summary>Whether impressions are forwarded.</summary>
    public bool ImpressionsSubscribed { get; private set; }

    /// <summary>True after an opt-in, false after an opt-out, null before either.</summary>
    public bool? Consent { get; private set; }

    /// <summary>The method names called, in order ("SetCustomerUserId", "Connect", ...).</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>The events sent, in order.</summary>
    public IReadOnlyList<string> Events => _events;

    internal Action<Dictionary<string, string>?>? Callback { get; private set; }

    /// <summary>The SDK drops this instance, as the real one may; later calls are ignored.</summary>
    public void Destroy() => IsAlive = false;

    /// <inheritdoc />
    public void SetCustomerUserId(string userId)
    {
        if (Record(nameof(SetCustomerUserId)))
            CustomerUserId = userId;
    }

    /// <inheritdoc />
    public void Connect() => Record(nameof(Connect));

    /// <inheritdoc />
    public void GetDeeplink(Action<Dictionary<string, string>?> callback)
    {
        if (!Record(nameof(GetDeeplink)))
            return;
        Callback = callback;
        _sdk.Answer(callback);
    }

    /// <inheritdoc />
    public void SubscribeAdImpressions()
    {
        if (Record(nameof(SubscribeAdImpressions)))
            ImpressionsSubscribed = true;
    }

    /// <inheritdoc />
    public void SendEvent(string eventName)
    {
        if (Record(nameof(SendEvent)))
            _events.Add(eventName);
    }

    /// <inheritdoc />
    public void OptIn()
    {
        if (Record(nameof(OptIn)))
            Consent = true;
    }

    /// <inheritdoc />
    public void OptOut()
    {
        if (Record(nameof(OptOut)))
            Consent = false;
    }

    private bool Record(string call)
    {
        if (!IsAlive)
            return false;
        _calls.Add(call);
        return true;
    }
}
