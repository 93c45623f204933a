using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Game.Frame;

namespace Game.Energy;

/// <summary>
/// An energy platform: beam calls gather energy, and every step of 10 launches the first piece of the current group
/// (its children 0, 1 and 2 in turn) until the group is down to its last piece; the step that finds it so moves on,
/// and after the third group the platform switches itself off. The runner passing through sinks and shrinks it.
/// </summary>
public sealed class EnergyPlayform : Behaviour
{
    public const float Step = 10f;
    public const int LastGroup = 2;

    public float energyMultiplier;
    public int power;

    /// <summary>Energy gathered toward the next step of 10.</summary>
    public float eValue { get; private set; }

    /// <summary>Index of the current group among the platform's children.</summary>
    public int parentCounter { get; private set; }

    /// <summary>One beam call: at most one launch, and any surplus beyond the step is dropped.</summary>
    public void GetEnergy(float damage)
    {
        eValue += energyMultiplier * damage;
        if (eValue < Step)
            return;
        eValue = 0f;
        var t = Transform;
        if (parentCounter >= t.ChildCount)
        {
            Debug.LogError($"EnergyPlayform on '{Name}': it has no group {parentCounter} (it has {t.ChildCount} children); it is switched off.", this);
            GameObject.SetActive(false);
            return;
        }
        var group = t.GetChild(parentCounter);
        if (group.ChildCount >= 2)
        {
            Launch(group.GetChild(0));
            return;
        }
        parentCounter++;
        if (parentCounter > LastGroup)
            GameObject.SetActive(false);
    }

    private void Launch(Transform piece)
    {
        var go = piece.GameObject;
        var body = EnergyParts.Need<Rigidbody>(this, go);
        var shape = EnergyParts.Need<Collider>(this, go);
        var collectable = EnergyParts.Need<CollectablesBehavior>(this, go);
        piece.SetParent(null, worldPositionStays: true);
        if (shape != null)
            shape.isTrigger = false;
        if (body != null)
        {
            body.isKinematic = false;
            float p = power;
            body.AddForce(Vector3.UnitY * p + piece.Right * (p * 0.5f), ForceMode.Force);
            body.AddTorque(Vector3.UnitY * p + piece.Forward * (p * 0.7f), ForceMode.Force);
        }
        collectable?.SetEnergyToIcon();

        var at = (body != null ? body.Position : piece.Position) - new Vector3(0f, 0f, 0.5f);
        var pool = ObjectPooler.Instance;
        if (pool == null)
        {
            Debug.LogError($"EnergyPlayform on '{Name}': no ObjectPooler for its \"BlueHit\" effect.", this);
            return;
        }
        var effect = pool.SpawnFromPool("BlueHit", at, Quaternion.Identity);
        if (effect != null && effect.GetComponent<ParticleSystem>() is { } particles)
            particles.Play();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        var own = GetComponent<Collider>();
        if (own != null)
            own.Enabled = false;
        Transform.TweenScale(0f, 0.3f);
        Transform.TweenMoveY(0f, 0.3f);
    }
}
