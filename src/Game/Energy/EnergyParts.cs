using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;

namespace Game.Energy;

/// <summary>What the energy props share: the explosion push and the bar's root object.</summary>
internal static class EnergyParts
{
    private static Collider[] _hits = new Collider[64];

    /// <summary>
    /// An explosion force on the rigid body of every shape within <paramref name="radius"/>: once per shape, so a
    /// body with several shapes in range is pushed several times; a shape whose body sits on a parent is passed over.
    /// </summary>
    public static void Explode(Vector3 centre, float radius, float force, float upwardsModifier)
    {
        // One buffer for every explosion (pieces burst in play all the time), grown until it holds all the shapes.
        int n;
        while ((n = Physics.OverlapSphereNonAlloc(centre, radius, _hits)) == _hits.Length)
            _hits = new Collider[_hits.Length * 2];
        for (int i = 0; i < n; i++)
        {
            var shape = _hits[i];
            _hits[i] = null!;
            var body = shape.GetComponent<Rigidbody>();
            if (body != null)
                body.AddExplosionForce(force, centre, radius, upwardsModifier, ForceMode.Force);
        }
    }

    /// <summary>The bar's root object: the fill image's grandparent, or null when the image sits higher up.</summary>
    public static GameObject? BarRoot(Image? fill) => fill?.Transform.Parent?.Parent?.GameObject;

    /// <summary>The component on <paramref name="go"/>, or null with an error naming the prop and the object.</summary>
    public static T? Need<T>(Behaviour owner, GameObject go) where T : class
    {
        var c = go.GetComponent<T>();
        if (c is null)
            Debug.LogError($"{owner.GetType().Name} on '{owner.GameObject.Name}': '{go.Name}' has no {typeof(T).Name}.", owner);
        return c;
    }
}
