using System.Collections;
using Engine;
using Engine.Animation;
using Game.AI;
using Game.Combat;
using Game.Data;
using Game.Hud;

namespace Game.Characters;

// Weapon loadout and switching: the weapon in hand chosen from the equipment slots, the change applied to the
// animator, IK and weapon objects, the brain's weapon and armour choices, broken equipment, the weapon step, spells.
public partial class CharacterControl
{
    public static readonly int WeaponParameter = Animator.StringToHash("Weapon");
    public static readonly int WeaponSubTypeParameter = Animator.StringToHash("WeaponSubType");
    public static readonly int WeaponClassParameter = Animator.StringToHash("WeaponClass");
    public static readonly int UtilityAnimationParameter = Animator.StringToHash("UtilityAnimation");
    public static readonly int FirstPersonAnimationParameter = Animator.StringToHash("FirstPersonAnimation");
    public static readonly int SwitchWeaponParameter = Animator.StringToHash("SwitchWeapon");
    public static readonly int HipFireParameter = Animator.StringToHash("HipFire");
    public static readonly int IsLeftHandedParameter = Animator.StringToHash("IsLeftHanded");
    public static readonly int RateOfFireParameter = Animator.StringToHash("RateOfFire");

    /// <summary>Frames a weapon change waits after a use ends.</summary>
    public const int PendingWeaponChangeFrames = 3;

    /// <summary>A weapon switch counts as recent for this long (game time).</summary>
    public const float SwitchedWeaponTime = 0.3f;

    /// <summary>The toasts of equipment taken off because it broke, after the item's name.</summary>
    public const string JammedText = " has jammed";

    public const string WornOutText = " has worn out";

    // ----- slot look-ups

    /// <summary>The weapon of the item in the main weapon slot; the bare hands when the slot is empty or its weapon is not carried.</summary>
    public (WeaponControl? Weapon, int Index) MainWeapon => SlotWeapon(EquipmentSlot.Main_Weapon, UnarmedWeapon);

    public (WeaponControl? Weapon, int Index) SecondaryWeapon => SlotWeapon(EquipmentSlot.Secondary_Weapon, UnarmedWeapon);
    public (WeaponControl? Weapon, int Index) MeleeWeapon => SlotWeapon(EquipmentSlot.Melee_Weapon, UnarmedWeapon);
    public (WeaponControl? Weapon, int Index) UtilityWeapon => SlotWeapon(EquipmentSlot.Utility, UnarmedWeapon);

    /// <summary>The weapon of the equipped throwable; (none, -1) without one.</summary>
    public (WeaponControl? Weapon, int Index) Throwable => SlotWeapon(EquipmentSlot.RangedThrowable, (null, -1));

    /// <summary>The healing weapon: the first-aid item's weapon definition, looked up; (none, -1) without one.</summary>
    public (WeaponControl? Weapon, int Index) HealingWeapon
    {
        get
        {
            var equipment = Inventory != null ? Inventory.Equipment : null;
            if (equipment == null || !equipment.IsEquipedSlot(EquipmentSlot.FirstAid, out var item) || item == null || !item.IsWeapon) return (null, -1);
            return GetWeaponByTemplate(item.Weapon);
        }
    }

    private (WeaponControl? Weapon, int Index) SlotWeapon(EquipmentSlot slot, (WeaponControl? Weapon, int Index) fallback)
    {
        var equipment = Inventory != null ? Inventory.Equipment : null;
        if (equipment == null || !equipment.IsEquipedSlot(slot, out var item) || item == null) return fallback;
        if (!WeaponTemplateCache.TryGetValue(item.Id, out var entry) || entry.Weapon == null) return fallback;
        return (entry.Weapon, entry.Index);
    }

    /// <summary>The weapon object of <paramref name="weapon"/> under the character and its index in <see cref="Weapons"/>; (none, -1) without one.</summary>
    public (WeaponControl? Weapon, int Index) GetWeaponByTemplate(Weapon? weapon)
    {
        if (weapon == null || !WeaponTemplateCache.TryGetValue(weapon.id, out var entry)) return (null, -1);
        return entry.Weapon != null ? (entry.Weapon, entry.Index) : (null, -1);
    }

    /// <summary>
    /// An <see cref="EquipmentSlot"/> value: the slot of the weapon in hand. Setting another slot selects its weapon
    /// (<see cref="EquipmentSlot.None"/> the bare hands and the throwable slot the throwable, both keeping the slot);
    /// the weapon changes in the next weapon step. For the player the profile remembers the slot.
    /// </summary>
    public int CurrentWeaponSlot
    {
        get => Fields.CurrentWeaponSlot;
        set
        {
            if (value == Fields.CurrentWeaponSlot) return;
            switch ((EquipmentSlot)value)
            {
                case EquipmentSlot.None:
                    Fields.Weapon = UnarmedWeapon.Index;
                    break;
                case EquipmentSlot.Main_Weapon:
                    Fields.Weapon = MainWeapon.Index;
                    Fields.CurrentWeaponSlot = value;
                    break;
                case EquipmentSlot.Secondary_Weapon:
                    Fields.Weapon = SecondaryWeapon.Index;
                    Fields.CurrentWeaponSlot = value;
                    break;
                case EquipmentSlot.FirstAid:
                    Fields.Weapon = HealingWeapon.Index;
                    Fields.CurrentWeaponSlot = value;
                    break;
                case EquipmentSlot.Melee_Weapon:
                    Fields.Weapon = MeleeWeapon.Index;
                    Fields.CurrentWeaponSlot = value;
                    break;
                case EquipmentSlot.Utility:
                    Fields.Weapon = UtilityWeapon.Index;
                    Fields.CurrentWeaponSlot = value;
                    break;
                case EquipmentSlot.RangedThrowable:
                    Fields.WeaponUtil = Throwable.Index;
                    break;
                default:
                    Fields.CurrentWeaponSlot = value;
                    break;
            }
            if (IsPlayer && CharacterProfile != null) CharacterProfile.WeaponSlot = Fields.CurrentWeaponSlot;
        }
    }

    /// <summary>The weapon at <see cref="UnitFields.Weapon"/> is activated and becomes <see cref="Weapon"/>; every other one is deactivated.</summary>
    public void ActivateCurrentWeapon()
    {
        int chosen = Fields.Weapon;
        Weapon = chosen >= 0 && chosen < Weapons.Length ? Weapons[chosen] : null;
        for (int i = 0; i < Weapons.Length; i++)
        {
            var w = Weapons[i];
            if (w == null) continue;
            if (i == chosen) w.OnActivate();
            else w.OnDeactivate();
        }
    }

    /// <summary>Selects the main weapon.</summary>
    public void AutoSwitchWeapon() => Fields.Weapon = MainWeapon.Index;

    /// <summary>Whether both weapon-holder objects that exist are active.</summary>
    public bool IsWeaponShown()
        => (WeaponRGameObject == null || WeaponRGameObject.activeSelf) && (WeaponLGameObject == null || WeaponLGameObject.activeSelf);

    public void ShowWeapon() => SetHolders(true);

    public void HideWeapon() => SetHolders(false);

    private void SetHolders(bool active)
    {
        if (WeaponRGameObject != null && WeaponRGameObject.activeSelf != active) WeaponRGameObject.SetActive(active);
        if (WeaponLGameObject != null && WeaponLGameObject.activeSelf != active) WeaponLGameObject.SetActive(active);
    }

    /// <summary>A weapon is in hand and its object is active in the scene.</summary>
    public bool IsWeaponActiveAndVisible => Weapon != null && Weapon.gameObject.activeInHierarchy;

    /// <summary>The weapon in hand is a light emitter.</summary>
    public bool IsFlashlightOn => Weapon != null && Weapon.IsLightEmmiter;

    /// <summary>Less than <see cref="SwitchedWeaponTime"/> of game time since the last weapon switch.</summary>
    public bool HasSwitchedWeapon => Now - Timings.weaponSwitchTime < SwitchedWeaponTime;

    /// <summary>After 0.25 s of game time the weapon holders are shown again and the current weapon is applied afresh.</summary>
    public void ResetWeapon()
    {
        if (gameObject.activeInHierarchy) StartCoroutine(ResetWeaponAsync());
    }

    private IEnumerator ResetWeaponAsync()
    {
        yield return Wait.Seconds(0.25f);
        ShowWeapon();
        Fields.LastWeapon = -1000;
    }

    // ----- equip requests

    /// <summary>
    /// The inventory asks to equip <paramref name="item"/> (weapons, utilities, first aid, food and chest armour): the
    /// equipment takes it (or, with <paramref name="toggle"/>, takes it off) and the weapon or armour to show is
    /// chosen; <see cref="Equiped"/> reports weapons, utilities and chest armour.
    /// </summary>
    public void EventEquip(InventoryItem item, bool toggle, EquipmentSlot slot)
    {
        var equipment = Inventory != null ? Inventory.Equipment : null;
        if (item == null || equipment == null) return;
        var definition = item.Item;
        if (definition == null) return;
        switch (definition.ItemClass)
        {
            case ItemClass.Consumable:
                if (slot is EquipmentSlot.Food or EquipmentSlot.FirstAid) equipment.EquipItem(item, toggle);
                return;
            case ItemClass.Weapon:
            case ItemClass.Utility:
            {
                if (slot == EquipmentSlot.RangedThrowable)
                {
                    var thrown = Throwable.Weapon;
                    if (thrown != null) thrown.OnDeactivate();
                }
                if (slot is not (EquipmentSlot.None or EquipmentSlot.Main_Weapon or EquipmentSlot.Secondary_Weapon or EquipmentSlot.RangedThrowable
                    or EquipmentSlot.Melee_Weapon or EquipmentSlot.Utility)) return;
                var before = equipment[definition.EquipmentSlot];
                bool sameItem = before != null && before.InstanceId == item.InstanceId;
                bool equipped = equipment.EquipItem(item, toggle);
                if (slot == EquipmentSlot.RangedThrowable) Fields.WeaponUtil = Throwable.Index;
                else
                {
                    Fields.Weapon = slot switch
                    {
                        EquipmentSlot.None => UnarmedWeapon.Index,
                        EquipmentSlot.Main_Weapon => MainWeapon.Index,
                        EquipmentSlot.Secondary_Weapon => SecondaryWeapon.Index,
                        EquipmentSlot.Melee_Weapon => MeleeWeapon.Index,
                        _ => UtilityWeapon.Index,
                    };
                    if (!(sameItem && equipped)) Fields.LastWeapon = -1;
                }
                Equiped.Invoke(item, equipped);
                return;
            }
            case ItemClass.Armor:
            {
                if (slot != EquipmentSlot.Chest) return;
                var before = equipment[EquipmentSlot.Chest];
                bool sameItem = before != null && before.InstanceId == item.InstanceId;
                bool equipped = equipment.EquipItem(item, toggle);
                if (equipped)
                {
                    CurrentArmor = GetChestArmor(item.Id).Armor;
                    if (!sameItem) Fields.LastArmor = -1;
                }
                else
                {
                    Fields.LastArmor = -1;
                    CurrentArmor = null;
                }
                Equiped.Invoke(item, equipped);
                return;
            }
        }
    }

    /// <summary>The switch animation's equip moment. Does nothing: the weapon is applied by the weapon step.</summary>
    public void EventEquip() { }

    // ----- the brain's choices

    /// <summary>
    /// The brain hands its body a weapon: equipped through the inventory (or directly) with the given or a non-broken
    /// item of its definition, else the bare hands; with <paramref name="switchTo"/> the switch animation plays. A
    /// weapon not yet prepared is prepared, and a gun is checked for a reload half a second to a second later.
    /// </summary>
    public void SetAIWeapon(WeaponControl? weapon, InventoryItem? inventoryItem, bool switchTo)
    {
        if (weapon == CurrentAIWeapon && !switchTo) return;
        if (IsEatingOrDrinking || IsUsing || IsLayingDown || IsOnFire) return;
        CurrentAIWeapon = weapon;
        if (weapon == null) return;
        var definition = weapon.weaponTemplate;
        var item = inventoryItem;
        if (item == null && definition != null && Inventory != null && Inventory.TryGetNonBrokenItem(definition, out var found)) item = found;
        if (item != null)
        {
            bool viaInventory = Flags.HasInventoryEvents && (CharacterTemplate?.CanSwitchWeapons ?? true) && Inventory != null;
            if (viaInventory)
            {
                Inventory!.EquipItem(item, false);
                if (definition != null && definition.EquipmentSlot == EquipmentSlot.RangedThrowable) Fields.Weapon = Fields.WeaponUtil;
            }
            else
            {
                Fields.Weapon = GetWeaponByTemplate(definition).Index;
                if (Inventory != null) Inventory.Equipment.EquipItem(item, false);
            }
        }
        else
        {
            if (weapon == UnarmedWeapon.Weapon) Fields.Weapon = UnarmedWeapon.Index;
            else CurrentAIWeapon = null;
        }
        var a = Animator;
        if (switchTo && !IsSprinting && a != null) a.SetTrigger(SwitchWeaponParameter);
        if (!weapon.IsInitialized) weapon.AfterStart();
        bool thrown = definition != null && definition.EquipmentSlot == EquipmentSlot.RangedThrowable;
        if (!thrown && !weapon.IsMelee && gameObject.activeInHierarchy) QueueReloadCheck(ReloadCheckDelay());
    }

    // Half a second to a second, drawn from the character's own seed and the frame so that the shared random stream
    // (which the level's generation replays) is not disturbed.
    private float ReloadCheckDelay()
    {
        uint h = (uint)StableHash.Combine((int)StaticFields.Seed, Time.frameCount);
        return 0.5f + 0.5f * (h % 1000u) / 1000f;
    }

    /// <summary>The brain hands its body an armour: equipped through the inventory (or directly) with the given or a non-broken item of its definition.</summary>
    public void SetAIArmor(ArmorControl? armor, InventoryItem? inventoryItem, bool switchTo)
    {
        if (armor == CurrentAIArmor && !switchTo) return;
        CurrentAIArmor = armor;
        if (armor == null) return;
        var item = inventoryItem;
        if (item == null && armor.Armor != null && Inventory != null && Inventory.TryGetNonBrokenItem(armor.Armor, out var found)) item = found;
        if (item == null) return;
        if (Flags.HasInventoryEvents && (CharacterTemplate?.CanSwitchArmors ?? true) && Inventory != null) Inventory.EquipItem(item, false);
        else
        {
            Fields.Armor = armor.Armor != null && ArmorTemplateCache.TryGetValue(armor.Armor.id, out var entry) ? entry.Index : -1;
            if (Inventory != null) Inventory.Equipment.EquipItem(item, false);
        }
    }

    /// <summary>
    /// Takes broken equipment off (only for a character that wears its items): a broken weapon puts the bare hands in
    /// hand ("… has jammed" for the player), a broken armour goes off the body ("… has worn out"); the brain re-picks.
    /// </summary>
    public void UpdateEquipment()
    {
        if (!StaticFlags.CanBreakItems || Inventory == null) return;
        var equipment = Inventory.Equipment;
        var pending = Fields.PendingItems;
        pending.Clear();
        foreach (var entry in equipment.EquipmentMap)
        {
            var item = entry.Value;
            if (item != null && item.Item != null && item.IsBroken) pending.Add(item);
        }
        foreach (var o in pending)
        {
            var item = (InventoryItem)o;
            var name = item.Item?.DisplayName ?? "";
            if (item.IsWeapon)
            {
                CurrentWeaponSlot = (int)EquipmentSlot.None;
                if (AiControl != null) AiControl.SetAIWeaponDirty();
                if (IsPlayer) ShowCriticalToast(name + JammedText);
            }
            else if (item.IsArmor)
            {
                CurrentArmor = null;
                if (AiControl != null) AiControl.SetAIArmorDirty();
                if (IsPlayer) ShowCriticalToast(name + WornOutText);
            }
            equipment.EquipItem(item, true);
        }
        pending.Clear();
    }

    private static void ShowCriticalToast(string text)
    {
        var toasts = StatusNotificationsController.Instance;
        if (toasts != null) toasts.ShowCritical(text);
    }

    // ----- the frame's weapon step

    /// <summary>
    /// The frame's weapon step (nothing for the dead): knocked down, the off-hand IK fades and the weapons only step;
    /// otherwise the recoil runs down, a pending weapon change is applied, the aim and look targets move, and the weapons step.
    /// </summary>
    public void UpdateWeapon()
    {
        if (IsDead) return;
        if (IsKnockedDown)
        {
            var ik = characterIK;
            if (ik != null)
            {
                float w = Maths.MoveTowards(ik.leftHandIK.IKPositionWeight, 0f, 5f * Time.deltaTime);
                ik.leftHandIK.IKPositionWeight = w;
                ik.leftHandIK.IKRotationWeight = w;
                ik.lookAtIk.IKPositionWeight = w;
            }
            if (Weapon != null) Weapon.OnUpdate();
            var thrown = Throwable.Weapon;
            if (thrown != null) thrown.OnUpdate();
            return;
        }
        Timings.recoil -= Time.deltaTime;
        UpdateCurrentWeapon();
        UpdateScope();
        UpdateAimTarget();
        UpdateLookTarget();
        UpdateWeapons();
    }

    /// <summary>
    /// Applies a weapon change when one is due and the character may switch: waits while a use finishes, then
    /// activates the chosen weapon and sets the animator, timers, IK chains, ammunition and reload state for it.
    /// </summary>
    public void UpdateCurrentWeapon()
    {
        if (Fields.IsWaitingForUseFinish)
        {
            Flags.PendingWeaponChange = true;
            Fields.PendingWeaponChangeFrame = Time.frameCount + PendingWeaponChangeFrames;
            return;
        }
        bool due = Fields.LastWeapon != Fields.Weapon || Flags.ArmorChanged || Flags.PendingWeaponChange;
        if (!due || IsAttacking || IsOnFire || IsRolling || IsLayingDown || !Fields.IsWeaponShown) return;
        if (Flags.PendingWeaponChange && Time.frameCount < Fields.PendingWeaponChangeFrame) return;

        Flags.ArmorChanged = false;
        Flags.PendingWeaponChange = false;
        Fields.LastWeapon = Fields.Weapon;
        StaticFlags.IsGhost = false;
        ActivateCurrentWeapon();
        var w = Weapon;
        if (IsPlayer) Debug.Log("Weapon changed: " + (w != null ? w.ToString() : "none"));
        LogPlayerWeaponChange(w);
        if (w == null) return;

        var definition = w.weaponTemplate;
        var equipment = Inventory != null ? Inventory.Equipment : null;
        if (definition != null && equipment != null && !Flags.IsPreviewing)
        {
            var held = equipment[definition.EquipmentSlot];
            // a usable item that fires this weapon (a bandage kit for the first-aid kit) stays in its slot
            if (held != null && held.Item?.Weapon != definition && held.Id != definition.id) equipment.UnEquipSlot(definition.EquipmentSlot);
        }
        w.SetVisible(!w.IsScopeActiveAndNotReloading);
        if (w.Mag != null) w.Mag.SetActive(true);

        var slot = definition != null ? definition.EquipmentSlot : EquipmentSlot.None;
        if (slot is EquipmentSlot.Main_Weapon or EquipmentSlot.Secondary_Weapon or EquipmentSlot.Melee_Weapon or EquipmentSlot.Utility)
            Fields.CurrentWeaponSlot = (int)slot;
        bool tool = definition != null && definition.IsToolWeapon;
        if (!tool) ClearUse(true);

        var c = w.Config;
        var a = Animator;
        if (a != null)
        {
            a.SetInteger(WeaponParameter, (int)w.WeaponType);
            a.SetInteger(WeaponSubTypeParameter, (int)w.WeaponSubType);
            a.SetInteger(WeaponClassParameter, (int)w.WeaponClass);
            a.SetInteger(UtilityAnimationParameter, (int)c.UtilityAnimation);
            a.SetInteger(FirstPersonAnimationParameter, (int)c.FirstPersonOverride.Animation);
            a.ResetTrigger(SwitchWeaponParameter);
            if (!tool && !IsSprinting) a.SetTrigger(SwitchWeaponParameter);
            a.ResetTrigger(IdleTriggerParameter);
            a.SetBool(HipFireParameter, w.HipFireMode);
        }

        Fields.ManualFireShots = 0;
        Timings.fireEventTime = 0f;
        Flags.IsReloading = false;
        var ik = characterIK;
        if (ik != null) ik.leftHandIK.maintainRotationWeight = w.TransformState ? 0f : w.LimbIKMaintainRotation;

        Timings.reloadStart = 0f;
        Timings.recoil = 0f;
        Fields.AimIKSmoothDumping = 0f;
        Fields.ArmIKSmoothDumping = 0f;
        Timings.weaponSwitchTime = Now;
        Timings.weaponSwitchTimeUnscaled = Time.unscaledTime;
        if (w.MuzzleFlash != null && w.MuzzleFlash.isPlaying) w.MuzzleFlash.transform.SetParent(null, true);
        if (c.PreAttackDelay > 0f) w.PreAttackStartTime = 0f;
        w.IsPreAttackFinished = false;

        if (c.IsLeftHanded && WeaponL != null)
        {
            w.transform.SetParent(WeaponL, true);
            w.transform.localRotation = Quaternion.identity;
        }
        if (a != null)
        {
            a.SetBool(IsLeftHandedParameter, c.IsLeftHanded);
            a.SetFloat(RateOfFireParameter, c.AnimatorRateOfFire);
        }
        AimTargetRelative = w.LookIKForward;

        // The hand-rotation bone and pose stay on the weapon (HandRotation*): the IK driver has no hand-rotation solver.
        if (ik != null) ik.leftIkActive = w.AimLimbIK && w.HasWeaponIK;
        if (w.AimingTriggerTime < 1.5f) Timings.startAimingTime = Now;
        if (WeaponR != null) WeaponR.localPosition = Vector3.zero;
        if (WeaponL != null) WeaponL.localPosition = Vector3.zero;

        if (ik != null)
        {
            ik.aimIK.axis = c.AimIKAxis;
            SetAimChain(ik, c.IsLeftHanded ? aimTransformsLeft : aimTransformsRight);
            var limb = c.IsLeftHanded ? LimbIKBonesRight : LimbIKBonesLeft;
            Fields.leftHandIKChain = c.IsLeftHanded ? 1 : 2;
            // The limb solver bends toward its goal only: the tuning's bend mode has nothing to set.
            if (a != null) ik.leftHandIK.SetChain(a.GetBoneTransform(limb[0]), a.GetBoneTransform(limb[1]), a.GetBoneTransform(limb[2]));
        }
        if (c.ManualPositon) w.transform.localPosition = w.ManualPositionLocal;
        if (!Flags.IsPreviewing) w.EquipAmmo();
        w.ScopeRotation = Vector3.zero;
        Timings.scopeMoveTime = Now + 1f;
        StopReload(false);
    }

    // The aim chain's bones and weights: 0.1 and 0.05 for the first two; with a hand, 0.5 for the next three (the
    // hand keeps its weight); without one 0.05, 0.5, 0.5, 0.5.
    private static void SetAimChain(CharacterIK ik, Transform?[] chain)
    {
        bool hand = chain.Length > 5 && chain[5] != null;
        var weights = hand ? AimWeightsWithHand : AimWeightsWithoutHand;
        if (ik.aimIK.bones.Length != chain.Length) ik.aimIK.SetChain(chain);
        var bones = ik.aimIK.bones;
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i].transform = chain[i];
            if (i < weights.Length) bones[i].weight = weights[i];
        }
    }

    private static readonly float[] AimWeightsWithHand = { 0.1f, 0.05f, 0.5f, 0.5f, 0.5f };
    private static readonly float[] AimWeightsWithoutHand = { 0.1f, 0.05f, 0.05f, 0.5f, 0.5f, 0.5f };

    /// <summary>
    /// The weapons' frame step: an inactive weapon only holds its pose (the holding IK); otherwise a reload goes on
    /// while spare rounds last (the reload IK, which runs the reload) or the holding IK runs, the weapon steps, its
    /// barrel pose is kept and the player's screen ray runs; then the throwable and the healing weapon step.
    /// </summary>
    public void UpdateWeapons()
    {
        var w = Weapon;
        if (w != null)
        {
            if (w.gameObject.activeInHierarchy)
            {
                CheckAmmoSlot(w);
                if (w.IsReloading) w.IsReloading = w.HasAnyAmmo;
                if (w.IsReloading) UpdateWeaponIKReload();
                else UpdateWeaponIK();
                w.OnUpdate();
                KeepBarrelPose(w);
                w.ScreenRaycast();
            }
            else UpdateWeaponIK();
        }
        var thrown = Throwable.Weapon;
        if (thrown != null && thrown != w) thrown.OnUpdate();
        var healing = HealingWeapon.Weapon;
        if (healing != null && healing != w) healing.OnUpdate();
    }

    // The player's gun that needs ammunition and has none in the ammunition slot looks for it again, at most once a second.
    private void CheckAmmoSlot(WeaponControl w)
    {
        if (!IsPlayer || Inventory == null || w.weaponTemplate == null || !w.weaponTemplate.RequireAmmo) return;
        if (Inventory.Equipment[EquipmentSlot.Ammo] != null || Now < Timings.ammoCheck) return;
        Timings.ammoCheck = Now + 1f;
        w.EquipAmmo();
    }

    // The barrel's world pose, which every barrel computation reads (the IK step after the solve keeps it when it poses the arms).
    private void KeepBarrelPose(WeaponControl w)
    {
        var barrel = w.Barrel;
        if (barrel == null) return;
        var t = barrel.transform;
        Fields.BarrelPosition = t.position;
        Fields.BarrelForward = t.forward;
        Fields.BarrelRotation = t.rotation;
    }

    // ----- spells

    /// <summary>
    /// The character's spells: the base list, then the class list and the extra list without repeats, each in order
    /// (a missing list is skipped), and the look-up by id (the first of equal ids wins). Each class spell starts its
    /// cooldown with the scene's spell manager.
    /// </summary>
    public void InitializeSpells(SpellDescriptorList? baseSpells, SpellDescriptorList? classSpells, SpellDescriptorList? extraSpells)
    {
        SpellTriggers.Clear();
        Spells.Clear();
        SpellsCache.Clear();
        if (baseSpells != null) Spells.AddRange(baseSpells.Spells);
        if (classSpells != null)
        {
            var manager = SpellManager.Instance;
            foreach (var s in classSpells.Spells)
            {
                if (!Spells.Contains(s)) Spells.Add(s);
                if (manager != null && s != null) manager.SetSpellCooldown(this, s);
            }
        }
        if (extraSpells != null)
            foreach (var s in extraSpells.Spells)
                if (!Spells.Contains(s)) Spells.Add(s);
        foreach (var s in Spells)
            if (s != null) SpellsCache.TryAdd(s.Id, s);
    }

    /// <summary>The spell of <paramref name="id"/> is known.</summary>
    public bool IsSpellKnown(int id, out SpellDescriptor? spell) => SpellsCache.TryGetValue(id, out spell);
}
