using Engine;
using Game.Data;

namespace Game.Characters;

// A fresh life: re-initialising a character when the player respawns, is revived or goes to the graveyard.
public partial class CharacterControl
{
    /// <summary>
    /// Sets the character up for a fresh life: revive-time objects go, the per-life blocks start anew (god mode
    /// kept), the brain resets, weapon and armour come from the profile (or the brain chooses; a saved slot with no
    /// weapon gives the main weapon), the body is animated again with its weapon holders shown, and the character
    /// rejoins its team.
    /// </summary>
    public void InitializePlayer()
    {
        var doomed = StaticFields.DeleteUponRevive;
        if (doomed != null)
        {
            foreach (var go in doomed) if (go != null) Destroy(go);
            doomed.Clear();
        }

        InitVariables();
        if (AiControl != null) AiControl.Inititalize();

        if (CharacterProfile != null)
        {
            CurrentWeaponSlot = CharacterProfile.WeaponSlot;
            // a saved slot that puts nothing in hand (none, the throwable's, a first-aid slot without a weapon) would
            // leave the new life empty-handed: the main weapon then, the bare hands when that slot is empty
            if (Fields.Weapon < 0) Fields.Weapon = MainWeapon.Index;
            CurrentArmor = ChestArmorOf(CharacterProfile.Equipment);
        }
        else
        {
            Flags.PendingAIWeaponChange = true;
            Flags.PendingAIArmorChange = true;
            if (AiControl != null)
            {
                AiControl.UpdateAIArmor();
                AiControl.UpdateAIWeapon();
            }
        }

        Timings.spawnTime = Now;
        RagdollSetKinematic(true);
        if (Animator != null) Animator.ResetAllParameters();
        ResetLook();
        UpdateCurrentArmor();
        UpdateCurrentHairStyle();
        SetVisibleAll(true);
        // a carry or a craft that hid the weapon holders and never ended (the load left with the old level, the
        // craft's end did not run) would keep the weapon from ever coming back
        ShowWeapon();
        UnsetBurned();
        if (Weapon != null) Weapon.Revive();

        JoinTeam();
        if (NavMeshAgent != null) NavMeshAgent.enabled = true;
        Flags.IsDirty = false;
        SetShadowBlobDefault();
        if (Loot != null) Loot.gameObject.SetActive(false);
    }

    /// <summary>
    /// Resets the per-life blocks: every timer to zero (the per-id timer map made anew), the flags, the working
    /// values and the input state to their defaults, keeping only god mode; no movement.
    /// </summary>
    public void InitVariables()
    {
        bool god = Flags.IsGod;
        Timings = UnitTimings.Default;
        Flags = UnitFlags.Default;
        Fields = UnitFields.Default;
        ControllerInput = PlayerControllerInput.Default;
        Flags.IsGod = god;
        MoveVector = Vector3.zero;
    }

    /// <summary>Makes a character flagged for it persistent and gives it its saved state, once.</summary>
    public void GeneratePersistentState()
    {
        if (!Flags.GeneratePersistentState) return;
        SetPersistent();
        ApplyNPCState(GetNPCSnapshot());
        Flags.GeneratePersistentState = false;
    }

    /// <summary>Asks for the character to be set up again.</summary>
    public void SetDirty() => Flags.PendingReset = true;

    // The armour model of the item in the equipment's chest slot; none for an empty slot.
    private ArmorControl? ChestArmorOf(CharacterEquipment? equipment)
    {
        var chest = equipment?[EquipmentSlot.Chest];
        return chest == null ? null : GetChestArmor(chest.Id).Armor;
    }
}
