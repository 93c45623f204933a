using Engine;

namespace Toolroom;

/// <summary>
/// Base of the hub and of every SDK manager: the one static hub reference, the quit flag, and a clean-up hook that
/// runs on destruction outside application shutdown.
/// </summary>
public abstract class BaseManager : Behaviour
{
    /// <summary>The hub; set by the hub when it wakes. A destroyed hub reads as null.</summary>
    public static OVManager? OVMANAGER;

    /// <summary>Set when the application is about to quit.</summary>
    protected bool isQuitting;

    /// <summary>The hub.</summary>
    public OVManager? ovManager => OVMANAGER;

    /// <summary>The quit step; overrides call it first.</summary>
    protected override void OnApplicationQuit() => isQuitting = true;

    /// <summary>The destroy step: the clean-up hook unless the application is quitting.</summary>
    protected override void OnDestroy()
    {
        if (!isQuitting)
            OnDestroyNotQuitting();
    }

    /// <summary>Clean-up on destruction outside shutdown; empty by default.</summary>
    protected virtual void OnDestroyNotQuitting() { }

    /// <summary>
    /// The hub for a manager that registers as it wakes, or null with an error line naming the manager: the hub
    /// component must come first on the hub template.
    /// </summary>
    protected OVManager? HubForRegistration()
    {
        if (OVMANAGER != null)
            return OVMANAGER;
        Debug.LogError($"[Toolroom] {GetType().Name} woke with no hub registered; it stays out of the hub (the OVManager component must come first on the hub template).", this);
        return null;
    }
}
