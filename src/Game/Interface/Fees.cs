namespace Game.Interface;

/// <summary>One row of the laser power cost table.</summary>
[Serializable]
public sealed class LaserPowerFees
{
    public int laserPowerFee;
}

/// <summary>One row of the laser range cost table.</summary>
[Serializable]
public sealed class LaserRangeFees
{
    public int laserRangeFee;
}

/// <summary>One row of the income cost table.</summary>
[Serializable]
public sealed class IncomeFees
{
    public int incomeFee;
}
