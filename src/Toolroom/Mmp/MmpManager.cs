using Engine;

namespace Toolroom;

/// <summary>
/// The attribution hub: the attribution managers the configuration switches on, started once the mediation SDK is
/// ready; it announces that start with <see cref="OnMmpsInit"/> and hands every event and consent answer to each.
/// </summary>
public partial class MmpManager : BaseManager
{
    /// <summary>Raised once, right after the attribution managers were started.</summary>
    public event Action? OnMmpsInit;

    /// <summary>The template's attribution manager (its object may stay inactive until the start).</summary>
    public TenjinManager? tenjinManager;

    private readonly List<MmpBaseManager> _mmps = new();
    private bool _isInit;

    protected override void Awake()
    {
        var hub = HubForRegistration();
        if (hub is null)
            return;
        hub.mmpManager = this;
        if (!(hub.ovConfig?.MmpTenjin ?? true))
            return;
        if (tenjinManager == null)
            Debug.LogError("[Toolroom] MmpTenjin is on but MmpManager has no tenjinManager; attribution reaches nobody.", this);
        else
            _mmps.Add(tenjinManager);
    }

    /// <summary>Whether the attribution managers were started.</summary>
    public bool IsInit() => _isInit;

    /// <summary>
    /// Starts the attribution managers, each after activating its object, then raises <see cref="OnMmpsInit"/>. Only
    /// the first call acts: the notice is raised once, so a repeated ready answer sends no launch milestone twice.
    /// </summary>
    public virtual void Init()
    {
        if (_isInit)
            return;
        foreach (var mmp in _mmps)
        {
            mmp.GameObject.SetActive(true);
            mmp.Init();
        }
        OnMmpsInit?.Invoke();
        _isInit = true;
    }

    /// <summary>Hands a named event to every attribution manager; before the start they drop it.</summary>
    public virtual void SendEvent(string eventName)
    {
        foreach (var mmp in _mmps)
            mmp.SendEvent(eventName);
    }

    /// <summary>Hands the consent answer to every attribution manager.</summary>
    public void SetConsent(bool consent)
    {
        foreach (var mmp in _mmps)
            mmp.SetConsent(consent);
    }
}
