namespace Game;

/// <summary>The kind of a bullet gate: what it changes on every gun of the row that passes it.</summary>
public enum GateType
{
    FireRate = 0,
    Power = 1,
}
