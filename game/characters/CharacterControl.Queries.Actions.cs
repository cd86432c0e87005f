using Engine;
using Game.Hud;
using Game.World;

namespace Game.Characters;

// What a character's animation shows it doing, and whether it may use, craft, talk, rob or rest.
public partial class CharacterControl
{
    // ----- animator state (the base layer's tag is refreshed each frame; other layers are read now)

    private int CurrentTag => Fields.AnimationStateTagHash;

    public bool IsHit => CurrentTag == TagRMHit;
    public bool IsJumping => CurrentTag == TagJump;
    public bool IsLayingDownKO => CurrentTag == TagKO;
    public bool IsLayingDown => IsKnockedDown || CurrentTag == TagKO;
    public bool IsCheering => CurrentTag == TagRMVictory;
    public bool IsUsingSpecialAbility => CurrentTag == TagSpecial;
    public bool IsThrowing => CurrentTag == TagThrow || LayerTag(RifleLayer) == TagThrow;
    public bool IsFiringRangedWeapon => LayerTag(RifleLayer) == TagFire || LayerTag(BowLayer) == TagFire;

    public bool IsShooting
        => CurrentTag == TagFire || CurrentTag == TagRMMelee || IsThrowing || IsFiringRangedWeapon || LayerTag(MeleeLayer) == TagFire;

    public bool IsHealing => LayerTag(UseLayer) == TagHeal;
    public bool IsInIdleState => CurrentTag == TagIdle || LayerTag(IdlesLayer) == TagIdle;
    public bool IsAnimatorPlaying => Animator != null && Animator.speed > 0f;

    // ----- use and interaction

    /// <summary>
    /// Busy using something: the use animation plays (on its layer or the base), a heal plays, a use began less
    /// than 0.1 s ago, the weapon runs a use, a recipe or a usable object is set. Never without the use capability.
    /// </summary>
    public bool IsUsing
    {
        get
        {
            if (!StaticFlags.CanUse) return false;
            return LayerTag(UseLayer) == TagUse || IsHealing || CurrentTag == TagUse || WithinLast(Timings.useStartTime, 0.1f)
                || (Weapon != null && Weapon.IsUsing) || Fields.CraftingTemplate != null || Obj.Alive(Fields.UsableObject);
        }
    }

    public bool IsCrafting => Fields.CraftingTemplate != null && IsUsing;

    /// <summary>A crafting dummy waits to be placed. Never yet: dummies have no placement state.</summary>
    public bool IsPlacingDummy => false;

    public bool IsSleeping => Obj.Alive(Fields.UsableObject) && Fields.UsableObject is SleepTrigger;

    /// <summary>Carrying a lifted object: the object in use is a liftable whose carrier is this character.</summary>
    public bool IsCarring => Obj.Alive(Fields.UsableObject) && Fields.UsableObject is LiftableTrigger lift && lift.CurrentUser == this;

    /// <summary>Looting a body, container or pickup. Never yet: loot objects do not report their user.</summary>
    public bool IsLooting => false;

    public bool IsEatingOrDrinking => (Fields.AnimatorOption == 101 || Fields.AnimatorOption == 102) && Weapon != null && Weapon.IsUsing;

    /// <summary>
    /// May start using something: needs the capability; refused while the world map marks the player dead, while
    /// burning, while over-weight and reloading at once, and when dead, resting, sleeping, lying or attacking.
    /// </summary>
    public bool CanUse
    {
        get
        {
            if (!StaticFlags.CanUse) return false;
            if (level != null && level.worldMap != null && level.worldMap.IsDead) return false;
            if (IsOnFire || (IsOverWeight && IsReloading)) return false;
            if (IsDead || IsResting || IsSleeping || IsLayingDown || IsAttacking) return false;
            return !IsUsing;
        }
    }

    public bool CanCraft
    {
        get
        {
            if (level != null && level.IsWorldMap) return false;
            if (IsDead || IsLayingDown || IsUsing || IsRolling || IsHit || IsOnFire || IsAttacking) return false;
            return Fields.ManualFireShots == 0;
        }
    }

    public bool CanNegotiate => !IsInCombat && !IsResting && !IsSleeping && !IsDead && !IsLayingDown && !IsOnFire;
    public bool CanInteract => CanNegotiate && !(level != null && level.IsLoading);
    public bool CanRob => !IsDead && !IsLayingDown && !IsOnFire;
    public bool CanEnslave => CanRob && CanNegotiate;
    public bool CanRest => !IsInCombat && !IsSleeping;

    /// <summary>The player only: the talk window or the modal message box is open (there is no tutorial mask yet).</summary>
    public bool IsDialogActive
    {
        get
        {
            if (!IsPlayer) return false;
            var gossip = GossipManager.Instance;
            if (gossip != null && gossip.IsOpen) return true;
            var dialogs = UserDialogManager.Instance;
            return dialogs != null && dialogs.IsOpen;
        }
    }

    public bool IsInventoryOpen
    {
        get
        {
            var hud = HUDController.Instance;
            return hud != null && hud.IsInventoryOpen;
        }
    }

    /// <summary>Whether the character carries a backpack; always true yet: nothing takes the bag away.</summary>
    public virtual bool HasBag => true;
}
