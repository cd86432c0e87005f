namespace Game.Data;

// The numbers of these kinds are fixed: animator parameters, saved records and content use them.

/// <summary>How a weapon is held and used. <see cref="Any"/> matches every kind.</summary>
public enum WeaponType
{
    Any = -1,
    Melee = 0,
    Throwable = 1,
    Twohand = 2,
    BigGun = 3,
    Onehand = 4,
    Mine = 5,
    Bow = 6,
    Utility = 7,
}

/// <summary>The finer kind of a weapon; 3 is kept free.</summary>
public enum WeaponSubType
{
    None = 0,
    Shotgun = 1,
    Rifle = 2,
    __reserved = 3,
    Knife = 4,
    Human = 5,
    SniperRifle = 6,
    Chainsaw = 7,
    AxeOrPipe = 8,
    Sword = 9,
    Grenade = 10,
    Minigun = 11,
    FirstAid = 12,
    Spear = 13,
    FoodMeat = 14,
    HumanKnuckles = 15,
    Flamethrower = 16,
    Bow = 17,
    CraftingDummy = 18,
    Pistol = 19,
    PistolPowerful = 20,
    Bazooka = 21,
    MechRocket = 22,
    Binoculars = 23,
    PistolVeryPowerful = 24,
    MachineGun = 25,
    MGL = 26,
}

/// <summary>The model family of a melee or close-range weapon.</summary>
public enum WeaponClass
{
    None = 0,
    ChainSaw = 1,
    Axe = 2,
    Sword = 3,
    Rebar = 4,
    Knife = 5,
    Crowbar = 6,
    ShotGunSawedOff = 7,
    Hands = 8,
    Flashlight = 9,
}

/// <summary>The body part that strikes or throws.</summary>
public enum MeleeSlot
{
    RightHand = 0,
    LeftHand = 1,
    RightFoot = 2,
    LeftFoot = 3,
    Head = 4,
    InPlace = 5,
}

/// <summary>The holding pose of the utility layer.</summary>
public enum UtilityAnimation
{
    HoldUpper = 0,
    HoldMiddle = 1,
    HoldFlashlight = 2,
    HoldBlock = 3,
    HoldPistol = 4,
    HoldRifle = 5,
    HoldBigGun = 6,
}

/// <summary>When a spent case or clip is thrown out.</summary>
public enum EjectBulletType
{
    PerBullet = 0,
    PerFire = 1,
    PerReload = 2,
    PerReloadClip = 3,
}
