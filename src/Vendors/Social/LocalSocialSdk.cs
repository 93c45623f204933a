using Engine;

namespace Vendors.Social;

/// <summary>
/// In-process stand-in for a social SDK. It answers as the real kind does: a later frame, through the main-thread
/// queue. Tests script it: how many frames initialisation takes, whether it fails, and when it hides the game.
/// </summary>
public sealed class LocalSocialSdk(IDispatchQueue dispatch) : ISocialSdk
{
    private Action<bool>? _onHide;

    /// <summary>Frames from <see cref="Init"/> to its answer (at least 1).</summary>
    public int ReadyAfterFrames { get; set; } = 2;

    /// <summary>When set, initialisation answers without becoming initialised.</summary>
    public bool FailInit { get; set; }

    /// <inheritdoc />
    public bool IsInitialized { get; private set; }

    /// <summary>The application id of the last <see cref="Init"/>, or null.</summary>
    public string? AppId { get; private set; }

    /// <summary>Times <see cref="Init"/> was called.</summary>
    public int InitCalls { get; private set; }

    /// <summary>Activations reported.</summary>
    public int Activations { get; private set; }

    /// <inheritdoc />
    public void Init(string appId, Action onInitComplete, Action<bool> onVisibilityChanged)
    {
        InitCalls++;
        AppId = appId;
        _onHide = onVisibilityChanged;
        Later.AfterFrames(dispatch, ReadyAfterFrames, () =>
        {
            IsInitialized = !FailInit;
            onInitComplete();
        });
    }

    /// <inheritdoc />
    public void ActivateApp()
    {
        if (IsInitialized)
            Activations++;
    }

    /// <summary>The SDK hides the game (<paramref name="shown"/> false) or shows it again; delivered at the next pump.</summary>
    public void SimulateVisibility(bool shown)
    {
        if (_onHide is { } hide)
            dispatch.Post(() => hide(shown));
    }
}
