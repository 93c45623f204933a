using Engine;

namespace Game.Energy;

/// <summary>Marks the laser-gun bar's icon: energy pieces fly to the point in front of the camera under it.</summary>
public sealed class IconSlider : Behaviour
{
}
