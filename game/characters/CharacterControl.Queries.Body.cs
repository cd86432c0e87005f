using Engine;
using Engine.Physics;
using Game.Data;
using Game.Shell;

namespace Game.Characters;

// A character's vitals in proportion, its true head and spine, distances, and the items it carries for use.
public partial class CharacterControl
{
    // ----- vitals and modifiers

    public float HealthPct => Health / MathF.Max(MaxHealth, 0.000001f) * 100f;

    /// <summary>Energy over its maximum (a maximum of 0 divides by 0.000001, as health does).</summary>
    public float EnergyPct => Energy / MathF.Max(MaxEnergy, 0.000001f);

    public float TotalCarryWeight => Fields.CarryWeightCapacity + Fields.ExtraCarryWeightCapacity;

    /// <summary>How weather and night scale the distances at which the character is noticed.</summary>
    public float AggroDistanceModifier => AggroDistanceModifierIn(level);

    /// <summary>How weather and night in <paramref name="level"/> scale noticing distances (1 without a level).</summary>
    public static float AggroDistanceModifierIn(LevelController? level)
    {
        float weather = 1f;
        float night = 0f;
        if (level != null)
        {
            night = level.NightValue;
            var generator = level.WeatherGenerator;
            var current = generator != null ? generator.CurrentWeather : null;
            if (current != null) weather = 1f + (current.Weather.AggroDistanceModifier - 1f) * Maths.Clamp01(current.MaxIntensity);
        }
        return weather * (1f - Config.GameSettings.NightAggroDistanceModifier * night);
    }

    // ----- positions and distances

    public Vector3 BoundsCenter => BodyCollider != null ? BodyCollider.bounds.center : transform.position;

    public Vector3 HeadColliderCenter
    {
        get
        {
            var head = headTransform != null ? headTransform.position : transform.position;
            return HeadCollider is SphereCollider sphere ? head + sphere.center : head;
        }
    }

    /// <summary>The head where the IK left it, else where the animation put it.</summary>
    public Vector3 HeadPosition
    {
        get
        {
            if (StaticFlags.HasCharacteIK && characterIK != null && characterIK.AfterIKPositions.Head != Vector3.zero) return characterIK.AfterIKPositions.Head;
            return headTransform != null ? headTransform.position : transform.position;
        }
    }

    /// <summary>The spine where the IK left it (else where the animation put it), raised by the template's aim offset.</summary>
    public Vector3 SpinePosition
    {
        get
        {
            Vector3 spine;
            if (StaticFlags.HasCharacteIK && characterIK != null && characterIK.AfterIKPositions.Spine != Vector3.zero) spine = characterIK.AfterIKPositions.Spine;
            else spine = spineTransform != null ? spineTransform.position : transform.position;
            return spine + Vector3.up * (CharacterTemplate?.SpineTransformUpOffset ?? 0.1f);
        }
    }

    public TransformSnapshot transformSnapshot => new(transform.position, transform.forward, Fields.smoothedVelocity);

    public float DistanceFromPlayerSq
    {
        get
        {
            var player = level != null ? level.Player : null;
            return player == null ? FarAway : (player.transform.position - transform.position).sqrMagnitude;
        }
    }

    public float DistanceFromPlayer
    {
        get
        {
            var player = level != null ? level.Player : null;
            return player == null ? FarAway : Vector3.Distance(player.transform.position, transform.position);
        }
    }

    public float DistanceFromTargetSq => Target == null ? FarAway : (Target.transform.position - transform.position).sqrMagnitude;

    /// <summary>The body renderer is within the game camera's view; false without a level, camera or body renderer.</summary>
    public bool IsOnScreen
    {
        get
        {
            if (level == null || selfRenderer == null) return false;
            var camera = level.ThirdPersonCamera;
            return camera != null && camera.IsOnScreen(selfRenderer.bounds);
        }
    }

    // ----- items

    public InventoryItem? HealingItem => EquippedWithCount(EquipmentSlot.FirstAid);

    public InventoryItem? FoodItem => EquippedWithCount(EquipmentSlot.Food);

    private InventoryItem? EquippedWithCount(EquipmentSlot slot)
    {
        var item = Inventory != null ? Inventory.Equipment[slot] : null;
        return item != null && item.Count > 0 ? item : null;
    }

    /// <summary>The money stack; when there is none, an empty one is put at the front of the inventory and returned.</summary>
    public InventoryItem? Money
    {
        get
        {
            if (Inventory == null) return null;
            if (Inventory.TryGetItemById(CurrencyId, out var money)) return money;
            money = new InventoryItem { Id = CurrencyId, Count = 0 };
            Inventory.Add(money, 0, true);
            return money;
        }
    }
}
