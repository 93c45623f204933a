namespace Vendors.Attribution;

/// <summary>An attribution SDK: hands out its instance for an application's key.</summary>
public interface IAttributionSdk
{
    /// <summary>The SDK's instance for <paramref name="apiKey"/>; the same key gives the same living instance.</summary>
    IAttributionInstance GetInstance(string apiKey);
}

/// <summary>
/// One started attribution SDK. Calls come from the main thread; the deferred deep-link answer comes on the SDK's own
/// background thread, as the real kind delivers it.
/// </summary>
public interface IAttributionInstance
{
    /// <summary>False once the SDK has destroyed this instance; a new one must then be obtained.</summary>
    bool IsAlive { get; }

    /// <summary>The identifier this installation is reported under.</summary>
    void SetCustomerUserId(string userId);

    /// <summary>Connects to the attribution service (an install or a session).</summary>
    void Connect();

    /// <summary>
    /// Asks for the deferred deep-link data. <paramref name="callback"/> runs later on a background thread, with the
    /// answer's keys and texts, or null when the service had no data.
    /// </summary>
    void GetDeeplink(Action<Dictionary<string, string>?> callback);

    /// <summary>Forwards the mediation SDK's paid impressions to the service from now on.</summary>
    void SubscribeAdImpressions();

    /// <summary>Sends a named event.</summary>
    void SendEvent(string eventName);

    /// <summary>The user agreed to tracking.</summary>
    void OptIn();

    /// <summary>The user refused tracking.</summary>
    void OptOut();
}
