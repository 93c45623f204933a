namespace Game;

/// <summary>Pistol tiers (weapon category 1); the member names are also the bullet pool tags.</summary>
public enum GunTypePistol
{
    Glock = 0,
    Tec9 = 1,
    Revolver = 2,
    NutCracker = 3,
}

/// <summary>Light-gun tiers (weapon category 2).</summary>
public enum GunTypeLightGun
{
    Uzi = 0,
    Thompson = 1,
    MP5 = 2,
    MP7 = 3,
}

/// <summary>Machine-gun tiers (weapon category 3).</summary>
public enum GunTypeMachineGun
{
    M4A1 = 0,
    AK47 = 1,
    MPX = 2,
}
