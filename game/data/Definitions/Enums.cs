namespace Game.Data;

/// <summary>Kinds of item. The numbers are fixed (saves and content use them); 8 and 14 are not assigned.</summary>
public enum ItemClass
{
    Consumable = 0,
    Container = 1,
    Weapon = 2,
    Gem = 3,
    Armor = 4,
    Resource = 5,
    Ammo = 6,
    TradeGoods = 7,
    Recipe = 9,
    Money = 10,
    Quiver = 11,
    Quest = 12,
    Key = 13,
    Miscellaneous = 15,
    Glyph = 16,
    Created_Item = 17,
    None = 18,
    Utility = 19,
}

public enum ItemUseTrigger
{
    None = 0,
    Heal = 1,
    Use = 2,
}

public enum DamageType
{
    Physical = 0,
    Energy = 1,
    Fire = 2,
    Explosive = 3,
    Heal = 4,
    Absorption = 5,
    Burning = 6,
}

/// <summary>How a character died, as bit flags.</summary>
[Flags]
public enum DeathTypes
{
    None = 0,
    Normal = 1,
    Detonated = 2,
    Lasered = 4,
    Crushed = 8,
    System = 16,
    Electrocuted = 32,
    Poisoned = 64,
    Decayed = 128,
    Burned = 256,
    Exploded = 512,
}

/// <summary>
/// Spells by number; content stores the numbers: the creatures' and NPCs' attacks, heals and item uses, the special
/// stun, and the system effects the game applies by id (200 and up).
/// </summary>
public enum SpellId
{
    None = 0,
    Melee = 1,
    PowerAttack = 2,
    Charge = 3,
    Heal = 4,
    PoisonSpit = 5,
    Rage = 6,
    Gnaw = 19,
    Eat = 20,
    FirstAid = 21,
    SpecialStun = 108,
    Poison = 200,
    Regeneration = 201,
    Dazed = 202,
    Stunned = 203,
    PowerUp = 204,
    Shield = 205,
    Decay = 206,
    CarryWeightReward = 207,
}

/// <summary>Where an item goes when equipped.</summary>
public enum EquipmentSlot
{
    None = 0,
    Head = 1,
    Neck = 2,
    Shoulder = 3,
    Shirt = 4,
    Chest = 5,
    Belt = 6,
    Legs = 7,
    Feet = 8,
    Wrist = 9,
    Gloves = 10,
    Finger_1_Top = 11,
    Finger_2_Bottom = 12,
    Trinket_1_Top = 13,
    Trinket_2_Bottom = 14,
    Back = 15,
    Main_Weapon = 16,
    Secondary_Weapon = 17,
    RangedThrowable = 18,
    Tabard = 19,
    Ammo = 20,
    FirstAid = 21,
    CraftUtility = 22,
    Melee_Weapon = 23,
    Food = 24,
    Utility = 25,
}

/// <summary>Animation played while crafting or using an item.</summary>
public enum CraftAnimation
{
    Empty = 0,
    Kneeling = 10,
    Standing = 11,
    Food = 100,
    FoodLoop = 101,
    DrinkLoop = 102,
    DoorTouch = 103,
}

/// <summary>Character statistics by number (no value 8).</summary>
public enum StatId
{
    Unknown = 0,
    TotalHealth = 1,
    AttackPower = 2,
    Energy = 3,
    Haste = 4,
    Crit = 5,
    AttackDamage = 6,
    HeavyAttackDamage = 7,
    MovementSpeed = 9,
    TurnMovementSpeed = 10,
    MaxMovementSpeed = 11,
    Name = 12,
    Level = 13,
    DamageResistance = 14,
    Armor_Physical = 15,
    EnergyRegeneration = 16,
    Armor_Poison = 17,
    Armor_Electric = 18,
    Armor_Piercing = 19,
    Rage = 20,
    DamageMultiplier = 21,
    Attack = 22,
    TotalMass = 23,
    TotalHealthRatio = 24,
    EnergyCostRatio = 25,
    StealthRatio = 26,
    SpeedRatio = 27,
    DamageRatio = 28,
    HealRatio = 29,
    RemainingHP = 30,
    AI_EMPTY_100 = 100,
}

/// <summary>Perks a character can hold.</summary>
public enum PerkId
{
    None = 0,
}
