using Engine;

namespace Game.Interface;

/// <summary>Placeholder of the device vibration settings; it has no behaviour of its own.</summary>
public sealed class HapticManager : Behaviour
{
}
