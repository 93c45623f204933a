using System.Numerics;
using Engine;

namespace Game.Runner;

/// <summary>Keeps its own object 0.2 world units above <see cref="target"/> every frame.</summary>
public sealed class LaserEndPointFollower : Behaviour
{
    public GameObject? target;

    protected override void Update()
    {
        if (target != null)
            Transform.Position = target.Transform.Position + new Vector3(0f, 0.2f, 0f);
    }
}
