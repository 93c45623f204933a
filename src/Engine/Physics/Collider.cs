namespace Engine.Physics;

/// <summary>A collision or trigger shape attached to an object.</summary>
public abstract class Collider : Behaviour
{
}
