using Engine;

namespace Game.Interface;

/// <summary>Keeps its object at the world origin with no local rotation, every frame.</summary>
public sealed class StoreManager : Behaviour
{
    protected override void Update() => EventManager.ResetTransform(Transform);
}
