namespace Vendors.Social;

/// <summary>A social SDK: started with an application id, it reports when it hides the game and shows it again.</summary>
public interface ISocialSdk
{
    /// <summary>Initialisation has finished well.</summary>
    bool IsInitialized { get; }

    /// <summary>
    /// Starts initialisation. <paramref name="onInitComplete"/> comes later, on the main thread, also when it failed
    /// (<see cref="IsInitialized"/> tells which). <paramref name="onVisibilityChanged"/> receives false when the SDK hides the
    /// game and true when it shows it again.
    /// </summary>
    void Init(string appId, Action onInitComplete, Action<bool> onVisibilityChanged);

    /// <summary>Reports an application activation.</summary>
    void ActivateApp();
}
