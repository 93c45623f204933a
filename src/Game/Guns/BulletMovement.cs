using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game.Guns;

/// <summary>A pooled bullet: flies along world +z at <see cref="speed"/> and puts itself away after <see cref="rate"/> seconds.</summary>
public sealed class BulletMovement : Behaviour
{
    public float speed;
    public int power;
    public float rate;

    /// <summary>Seconds since the bullet last became active.</summary>
    public float timer { get; private set; }

    public Rigidbody? rb;

    protected override void OnEnable() => timer = 0f;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (rb != null)
            rb.Velocity = Vector3.UnitZ * speed;
        if (timer > rate)
        {
            timer = 0f;
            GameObject.SetActive(false);
        }
    }
}
