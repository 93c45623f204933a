using Engine;
using Engine.Physics;

namespace Game.Guns;

/// <summary>
/// A trigger volume with calls bound in scene data: when an object with the tag <see cref="triggerTag"/> enters, it
/// runs <see cref="onEnter"/> (once, unless <see cref="once"/> is off). The gun phase opens this way
/// (<c>GunMovement::MergeGuns</c>, <c>GunMovement::SetPlatformCam</c>).
/// </summary>
public sealed class TriggerEvent : Behaviour
{
    public string triggerTag = "Player";
    public bool once = true;
    public GameEvent onEnter = new();

    /// <summary>Whether the calls have run.</summary>
    public bool fired { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(triggerTag) || (once && fired))
            return;
        fired = true;
        onEnter.Invoke();
    }
}
