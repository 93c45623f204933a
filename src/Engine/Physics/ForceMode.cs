namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force over one fixed step: Δv = F·Δt/m.</summary>
    Force,

    /// <summary>An acceleration over one fixed step, ignoring mass: Δv = a·Δt.</summary>
    Acceleration,

    /// <summary>An impulse: Δv = F/m.</summary>
    Impulse,

    /// <summary>A velocity change, ignoring mass: Δv = F.</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move or turn along.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
