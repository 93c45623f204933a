namespace Toolroom;

/// <summary>
/// The attribution hub: takes its hub slot when it wakes and carries the start notice <see cref="OnMmpsInit"/>. The
/// attribution managers, their start and the event fan-out come with the attribution work.
/// </summary>
public partial class MmpManager : BaseManager
{
    /// <summary>Raised once, right after the attribution managers were started.</summary>
    public event Action? OnMmpsInit;

    protected override void Awake()
    {
        if (HubForRegistration() is { } hub)
            hub.mmpManager = this;
    }

    /// <summary>Hands a named event to every attribution manager.</summary>
    public virtual void SendEvent(string eventName) { }

    /// <summary>Runs the <see cref="OnMmpsInit"/> handlers in subscription order.</summary>
    protected void RaiseMmpsInit() => OnMmpsInit?.Invoke();
}
