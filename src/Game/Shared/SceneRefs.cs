using Engine;

namespace Game;

/// <summary>Names the scene references a component was given without, once, when it starts.</summary>
internal static class SceneRefs
{
    /// <summary>Logs one error per missing reference.</summary>
    public static void Check(Behaviour owner, params (object? Value, string Field)[] refs)
    {
        foreach (var (value, field) in refs)
        {
            if (value is not null && !(value is EngineObject o && o == null))
                continue;
            Debug.LogError($"{owner.GetType().Name} on '{owner.GameObject.Name}': '{field}' is not set in the scene data.", owner);
        }
    }
}
