using Engine;
using Game.Combat;
using Game.Data;
using Game.Hud;
using Game.Presentation;

namespace Game.Characters;

/// <summary>
/// The heal shared by first aid and food: refused at full health, then a heal drawn from <see cref="HealAmmount"/>
/// through the damage rules, the restore effect, a flash outside the world map and one unit used up. An item whose
/// last unit left the inventory meanwhile heals nothing: the held weapon's action aborts.
/// </summary>
public abstract class HealingItemBehavior : TemplateExecutionBaseBehavior
{
    public const string FullHealthText = "Already at full health";

    /// <summary>Seconds the restore effect lives.</summary>
    public const float RestoreFXLifetime = 2f;

    /// <summary>The flash of a healed body: red 173, green 255, blue 47.</summary>
    public static readonly Color HealFlash = new(173f / 255f, 1f, 47f / 255f, 1f);

    /// <summary>The health restored by one use, both ends reachable.</summary>
    public RangedFloat HealAmmount;

    /// <summary>Refuses a target at full health; the player is told.</summary>
    public bool ValidateBeforeUse(CharacterControl source, CharacterControl target)
    {
        if (target == null || target.HealthPct < 100f) return true;
        if (source != null && source.IsPlayer)
        {
            var toasts = StatusNotificationsController.Instance;
            if (toasts != null) toasts.ShowCritical(FullHealthText);
        }
        return false;
    }

    public override bool ExecuteOnUseInventoryWorldmap(InventoryItem item, CharacterControl source, CharacterControl target)
        => ValidateBeforeUse(source, target) && ExecuteOnUse(item, source, target);

    public override bool ExecuteOnUseInventory(InventoryItem item, CharacterControl source, CharacterControl target)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!ValidateBeforeUse(source, target)) return false;
        source.TriggerUse(item);
        base.ExecuteOnUseInventory(item, source, target);
        return true;
    }

    /// <summary>Heals <paramref name="target"/> when the source still holds the item; whether it healed.</summary>
    protected bool Heal(InventoryItem item, CharacterControl source, CharacterControl target)
    {
        var inventory = source.Inventory;
        if (inventory == null || !inventory.Contains(item))
        {
            var w = source.Weapon;
            if (w != null) w.OnAbort();
            return false;
        }
        var damage = DamageSystem.Instance;
        if (damage != null)
        {
            var heal = new DamageInfo
            {
                Damage = -HealAmmount.Random(Rng.Source),
                DamageType = DamageType.Heal,
                Source = source,
                Target = target,
                CastId = SystemCastIds.Next(),
            };
            damage.ApplyDamage(heal);
        }
        var level = source.level;
        bool worldMap = level != null && level.IsWorldMap;
        var fx = ParticleFXSystem.Instance;
        if (fx != null)
        {
            if (worldMap) fx.Create(ParticleFXType.RestoreFX, source.GlobalPosition, Quaternion.Euler(90f, 0f, 0f), null, RestoreFXLifetime);
            else
            {
                var body = source.BodyCollider != null ? source.BodyCollider.transform.position : source.transform.position;
                fx.Create(ParticleFXType.RestoreFX, body, Quaternion.identity, null, RestoreFXLifetime);
            }
        }
        if (!worldMap && level != null) level.FlashObject(source.gameObject, HealFlash, 0.5f);
        base.ExecuteOnUse(item, source, target);
        inventory.RemoveCount(item, 1);
        return true;
    }
}
