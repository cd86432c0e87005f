namespace Game.Data;

/// <summary>A loot entry handed out when a weapon strikes an object; its chance may depend on the striking weapon's class.</summary>
public sealed class LootCollisionItem : LootItem
{
    public WeaponClassMap ChancePerWeapon = new();

    /// <summary>The chance for a weapon of <paramref name="weaponClass"/>: its own entry when it has one, else <see cref="LootItem.Chance"/>. <see cref="WeaponClass.None"/> always takes <see cref="LootItem.Chance"/>.</summary>
    public float GetChance(WeaponClass weaponClass)
        => weaponClass != WeaponClass.None && ChancePerWeapon != null && ChancePerWeapon.TryGetValue(weaponClass, out var chance) ? chance : Chance;
}
