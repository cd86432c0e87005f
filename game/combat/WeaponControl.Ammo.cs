using Engine;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.Combat;

// Ammunition, reload, charges and wear. Rounds loaded are the slot item's charges (the item the owner's equipment
// holds in the weapon's slot); spare rounds are inventory stacks of the weapon's ammunition, one of which sits in the
// ammunition slot; wear lowers the slot item's durability.
public partial class WeaponControl
{
    /// <summary>Lifetime of a reload effect, seconds.</summary>
    public const float ReloadFXLifetime = 3f;

    /// <summary>The owner's inventory holds spare rounds: the first of the weapon's ammunition kinds held has a count. Always false for a weapon that needs none.</summary>
    public bool HasAnyAmmo
    {
        get
        {
            var stack = AmmoStack();
            return stack != null && stack.Count > 0;
        }
    }

    /// <summary>
    /// The HUD's reload button may reload: not while the owner rests, and only with spare rounds; then always for a
    /// weapon without a clip, after a round-by-round reload began from empty, or without a slot item, and otherwise
    /// while the clip is not full.
    /// </summary>
    public bool CanReload
    {
        get
        {
            if (Owner != null && Owner.IsResting) return false;
            if (!HasAnyAmmo) return false;
            if (Clip == 0 || NoAmmoManualReload) return true;
            var item = GetEquipedItemSlotItem();
            return item == null || item.Charges != Clip;
        }
    }

    /// <summary>A weapon that uses up an item per attack has too few of them (or no slot item); false for other weapons.</summary>
    public bool IsOutOfAmmoPerAttack
    {
        get
        {
            int per = Config.ConsumeItemPerAttack;
            if (per <= 0) return false;
            var item = GetEquipedItemSlotItem();
            return item == null || item.Count < per;
        }
    }

    /// <summary>The item the owner's equipment holds in the weapon's slot, else <see cref="SelectedInventoryItem"/>.</summary>
    public virtual InventoryItem? GetEquipedItemSlotItem()
    {
        var definition = weaponTemplate;
        var inventory = Owner != null ? Owner.Inventory : null;
        var equipped = definition != null && inventory != null ? inventory.Equipment[definition.EquipmentSlot] : null;
        return equipped ?? SelectedInventoryItem;
    }

    /// <summary>The level's quality grade of the slot item (grade 0 without an item).</summary>
    public ItemQuality GetQuality()
    {
        var item = GetEquipedItemSlotItem();
        return ItemContext.Current.Qualities.Get(item != null ? item.Quality : 0);
    }

    // The owner's stack of the first of the weapon's ammunition kinds it holds; none for a weapon that needs none.
    private InventoryItem? AmmoStack()
    {
        var definition = weaponTemplate;
        var inventory = Owner != null ? Owner.Inventory : null;
        return definition != null && inventory != null ? inventory.GetAmmo(definition) : null;
    }

    /// <summary>Puts the owner's ammunition for this weapon (or none) into the ammunition slot; a weapon that needs none empties the slot.</summary>
    public void EquipAmmo()
    {
        var inventory = Owner != null ? Owner.Inventory : null;
        if (inventory == null) return;
        var equipment = inventory.Equipment;
        equipment[EquipmentSlot.Ammo] = weaponTemplate != null && weaponTemplate.RequireAmmo ? AmmoStack() : null;
    }

    /// <summary>
    /// The start of a reload (the owner's reload start calls it): the manual-reload sound once, the reload effect once,
    /// the player's log line, the reload flag and the model's own "Reload" trigger.
    /// </summary>
    public virtual void OnReload()
    {
        var o = Owner;
        var fx = Config.FXConfig;
        if (!NoAmmoManualReloadStarted && (o == null || !o.IsInventoryOpen))
        {
            PlayOneShot(fx.AudioManualReload);
            NoAmmoManualReloadStarted = true;
        }
        if (!ReloadStart && fx.ReloadFXType != 0)
        {
            ReloadStart = true;
            if (!fx.FXReloadOnTrigger) CreateReloadFX();
        }
        if (o != null && o.IsPlayer && !IsReloading) Debug.Log("OnReload " + (weaponTemplate != null ? weaponTemplate.DisplayName : ""));
        IsReloading = true;
        if (Animator != null) Animator.SetTrigger(ReloadParameter);
    }

    private void CreateReloadFX()
    {
        var fx = Config.FXConfig;
        var hub = particleFxSystem != null ? particleFxSystem : ParticleFXSystem.Instance;
        if (hub != null) hub.Create((ParticleFXType)fx.ReloadFXType, transform.position, Quaternion.identity, fx.FXTransformSetParent ? transform : null, ReloadFXLifetime);
    }

    /// <summary>
    /// A completed clip reload: the rounds still loaded go back onto the ammunition stack in the ammunition slot, then
    /// the clip is filled from it (an emptied stack leaves the inventory) and remembers the ammunition. A weapon that
    /// needs no ammunition simply fills its clip.
    /// </summary>
    public void ReloadClip()
    {
        ReloadStart = false;
        var item = GetEquipedItemSlotItem();
        var definition = weaponTemplate;
        if (definition != null && definition.RequireAmmo)
        {
            var inventory = Owner != null ? Owner.Inventory : null;
            var stack = inventory != null ? inventory.Equipment[EquipmentSlot.Ammo] : null;
            if (item != null && stack != null)
            {
                int total = stack.Count + item.Charges;
                int loaded = Math.Min(Clip, total);
                stack.Count = total - loaded;
                if (stack.Count <= 0) inventory!.RemoveCount(stack, 1);
                item.Charges = loaded;
                item.Charge = stack.Item;
            }
        }
        else if (item != null) item.Charges = Clip;
        var fx = Config.FXConfig;
        if (fx.FXReloadOnTrigger && fx.ReloadFXType != 0) CreateReloadFX();
    }

    /// <summary>
    /// One round loaded (a round-by-round reload cycle): from the ammunition stack in the ammunition slot into a clip
    /// that is not full, remembering a reload begun from empty. Nothing while the owner uses something.
    /// </summary>
    public void ReloadOne()
    {
        var o = Owner;
        if (o != null && o.IsUsing) return;
        var item = GetEquipedItemSlotItem();
        var definition = weaponTemplate;
        if (definition != null && definition.RequireAmmo)
        {
            if (item == null) return;
            if (item.Charges < Clip)
            {
                var current = o != null ? o.Weapon : null;
                if (item.Charges == 0 || (current != null && current.Config.ReloadConfig.ReloadByOneManualReloadEachRound)) NoAmmoManualReload = true;
                var inventory = o != null ? o.Inventory : null;
                var stack = inventory != null ? inventory.Equipment[EquipmentSlot.Ammo] : null;
                if (stack == null) return;
                if (stack.Count <= 0) inventory!.RemoveCount(stack, 1);
                else
                {
                    stack.Count -= 1;
                    item.Charges = Math.Min(Clip, item.Charges + 1);
                    item.Charge = stack.Item;
                    if (stack.Count <= 0) inventory!.RemoveCount(stack, 1);
                }
            }
        }
        else if (item != null) item.Charges = Math.Min(Clip, item.Charges + 1);
        ReloadStart = false;
        var fx = Config.FXConfig;
        if (fx.FXReloadOnTrigger && fx.ReloadFXType != 0) CreateReloadFX();
    }

    /// <summary>The clip is set up afresh: no reload effect made yet.</summary>
    public void InitClip() => ReloadStart = false;

    /// <summary>
    /// The wear of one shot or blow, for an owner that wears its items: the definition's durability per thousand shots,
    /// scaled by the quality grade's wear and the difficulty's, floored at 0.
    /// </summary>
    public virtual void ConsumeDurability()
    {
        var o = Owner;
        if (o == null || !o.StaticFlags.CanBreakItems) return;
        var item = GetEquipedItemSlotItem();
        if (item == null) return;
        float q = ItemContext.Current.Qualities.Get(item.Quality).ConsumeDurabilityModifier;
        float perThousand = weaponTemplate != null ? weaponTemplate.DurabilityPerThousandShots : 1f;
        item.Durability = MathF.Max(0f, item.Durability + q * (perThousand / -1000f) * DifficultyWear());
    }

    /// <summary>The wear of one frame while the level plays: the tuning's speed × the time scale × the frame time × the difficulty's wear, floored at 0.</summary>
    public virtual void ConsumeDurabilityPerFrame()
    {
        var o = Owner;
        var lvl = level != null ? level : LevelController.Instance;
        if (o == null || !o.StaticFlags.CanBreakItems || lvl == null || !lvl.IsPlaying) return;
        var item = GetEquipedItemSlotItem();
        if (item == null) return;
        // The frame time is already scaled; multiplying by the time scale again is how the wear has always run.
        item.Durability = MathF.Max(0f, item.Durability - Config.DurabilityLossPerFrameSpeed * Time.timeScale * Time.deltaTime * DifficultyWear());
    }

    private float DifficultyWear()
    {
        var difficulty = level != null ? level.Difficulty : LevelController.Instance?.Difficulty;
        return difficulty != null ? difficulty.DurabulityConsuptionScale : 1f;
    }
}
