using System.Collections;
using Engine.Timing;

namespace Engine;

/// <summary>
/// A component with an enable switch and lifecycle callbacks. The runtime calls only the callbacks a type overrides.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Whether the behaviour is enabled; switching runs OnEnable / OnDisable at once when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (HasGameObject && GameObject.ActiveInHierarchy && Awoken && !DestroyPending)
            {
                if (value)
                    Lifecycle.Enable(this);
                else
                    Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && HasGameObject && GameObject.ActiveInHierarchy;

    internal override bool EnabledFlag => _enabled;

    /// <summary>Position in each per-frame callback list, -1 when absent.</summary>
    internal readonly int[] SlotIndex = [-1, -1, -1];

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Require().Invoker.Schedule(this, methodName, delay, -1f);

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelInvoke() => Runtime.Require().Invoker.Cancel(this, null);

    /// <summary>Cancels the pending delayed calls of one method.</summary>
    public void CancelInvoke(string methodName) => Runtime.Require().Invoker.Cancel(this, methodName);

    /// <summary>Whether a delayed call of any method (or of <paramref name="methodName"/>) is pending.</summary>
    public bool IsInvoking(string? methodName = null) => Runtime.Require().Invoker.IsPending(this, methodName);

    /// <summary>Starts a routine: runs it at once up to its first yield. Fails (logged) on an inactive object.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine) => Runtime.Require().Coroutines.Start(this, routine);

    /// <summary>Stops one routine started by this behaviour.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is { } r)
            Runtime.Require().Coroutines.Stop(r);
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllCoroutines() => Runtime.Require().Coroutines.StopAll(this);
}
