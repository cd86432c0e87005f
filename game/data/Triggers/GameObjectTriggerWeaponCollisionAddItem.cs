using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Presentation;
using Game.Shell;
using Game.World;

namespace Game.Data;

/// <summary>
/// Hands the striking character items from a weighted list (an axe on a tree gives wood): one entry drawn with the
/// level's random source, its chance by the held weapon's class, its count from the entry's range.
/// </summary>
public class GameObjectTriggerWeaponCollisionAddItem : GameObjectTriggerWeaponCollision
{
    public List<LootCollisionItem> LootList = new();
    public ParticleFXType FX;

    /// <summary>How long the strike effect lasts, in seconds.</summary>
    public const float FXLifetime = 10f;

    /// <summary>How long the struck object flashes white, in seconds.</summary>
    public const float FlashDuration = 0.5f;

    public override bool ApplyAction(Vector3 contactPoint, CharacterControl character, GameObjectTrigger trigger)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(trigger);
        var level = LevelController.Instance;
        var random = level != null ? level.PlayerRnd : Rng.Source;
        int index = LootList != null ? MathExtensions.Sample(LootList, random) : -1;
        if (index < 0) return true;
        var entry = LootList![index];
        var definition = entry.Item;
        if (definition == null || !definition.Lootable) return true;

        var weaponClass = character.Weapon != null ? character.Weapon.WeaponClass : WeaponClass.None;
        if (Rng.Value <= entry.GetChance(weaponClass))
        {
            int count = Rng.Range(entry.Count.Min, entry.Count.Max);
            if (count <= 0) return false;
            if (character.Inventory != null) character.Inventory.Add(definition.ToInventory(count));
            var fx = ParticleFXSystem.Instance;
            if (FX != ParticleFXType.None && fx != null)
                fx.Create(FX, contactPoint, Quaternion.identity, null, FXLifetime);
        }
        if (level != null) level.FlashObject(trigger.gameObject, FlashDuration);
        return true;
    }
}
