using System.Collections;
using Engine.Timing;

namespace Engine;

/// <summary>Something attached to a game object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject
    {
        get => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");
        internal set => _gameObject = value;
    }

    internal bool HasGameObject => _gameObject is not null;

    /// <summary>The transform of the object.</summary>
    public Transform Transform => GameObject.Transform;

    /// <inheritdoc />
    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set { if (_gameObject is not null) _gameObject.Name = value; }
    }

    /// <summary>The object's tag.</summary>
    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    /// <summary>Whether the object's tag equals <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Woken (awake has run): set once, by the lifecycle.</summary>
    internal bool Awoken;

    /// <summary>Start has run.</summary>
    internal bool Started;

    /// <summary>Whether the lifecycle currently counts this component as enabled and active (OnEnable ran, OnDisable not since).</summary>
    internal bool Live;

    /// <summary>Whether the component takes part in callbacks when its object is active. Always true for plain components.</summary>
    internal virtual bool EnabledFlag => true;
}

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

    /// <summary>Calls the method after <paramref name="delay"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Runtime.Require().Invoker.Schedule(this, methodName, delay, repeatRate);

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
        if (routine is not null)
            Runtime.Require().Coroutines.Stop(routine);
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllCoroutines() => Runtime.Require().Coroutines.StopAll(this);
}
