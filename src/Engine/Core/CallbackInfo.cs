/*
 * Finds by reflection which Behaviour callbacks a type overrides, so that callers can skip the
 * empty base versions. Of returns the cached answer or builds one with a call to Overrides per
 * callback. The result is shared by all behaviours of that type, so its fields must not be changed
 * afterwards.
 */
using System.Reflection;

namespace Engine;

/// <summary>Which lifecycle callbacks a behaviour type overrides, worked out once per type.</summary>
internal sealed class CallbackInfo
{
    private static readonly Dictionary<Type, CallbackInfo> Cache = new();

    public bool Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy;
    public bool OnTriggerEnter, OnTriggerExit, OnApplicationPause, OnApplicationQuit;

    public static CallbackInfo Of(Type type)
    {
        // The lock covers the reflection as well as the look-up, so two threads asking for a new
        // type do not both build it.
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var info))
                return info;
            info = new CallbackInfo
            {
                Awake = Overrides(type, nameof(Behaviour.Awake)),
                OnEnable = Overrides(type, nameof(Behaviour.OnEnable)),
                Start = Overrides(type, nameof(Behaviour.Start)),
                FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
                Update = Overrides(type, nameof(Behaviour.Update)),
                LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
                OnDisable = Overrides(type, nameof(Behaviour.OnDisable)),
                OnDestroy = Overrides(type, nameof(Behaviour.OnDestroy)),
                OnTriggerEnter = Overrides(type, nameof(Behaviour.OnTriggerEnter)),
                OnTriggerExit = Overrides(type, nameof(Behaviour.OnTriggerExit)),
                OnApplicationPause = Overrides(type, nameof(Behaviour.OnApplicationPause)),
                OnApplicationQuit = Overrides(type, nameof(Behaviour.OnApplicationQuit)),
            };
            Cache[type] = info;
            return info;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        // Climbs the base types and stops before Behaviour, so an override inherited from a class
        // in between counts too.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            // The base definition tells a real override from a method that only shares the name,
            // such as Update(int) or one declared with new.
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                    return true;
        }
        return false;
    }
}
