/*
 * Each callback appends a line to one static list, which lets a test compare call order across
 * objects. The list outlives a test, so it must be cleared before it is read.
 */
namespace Engine.Tests.Core;

/// <summary>Records its lifecycle calls into a shared list as "name.Callback".</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Events = new();
    public Action<Recorder>? OnUpdate;
    public Action<Recorder>? OnAwake;

    private void Add(string what) => Events.Add($"{Name}.{what}");

    protected internal override void Awake() { Add("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    /// <summary>
    /// The entry is added before the hook runs, so whatever the hook records follows it.
    /// </summary>
    protected internal override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}
