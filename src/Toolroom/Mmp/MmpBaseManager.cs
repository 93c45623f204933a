namespace Toolroom;

/// <summary>Base of the attribution managers: start, named events and consent, each empty here.</summary>
public abstract class MmpBaseManager : BaseManager
{
    /// <summary>Starts the attribution SDK.</summary>
    public virtual void Init() { }

    /// <summary>Sends a named event.</summary>
    public virtual void SendEvent(string eventName) { }

    /// <summary>Hands on the user's consent answer.</summary>
    public virtual void SetConsent(bool consent) { }
}
