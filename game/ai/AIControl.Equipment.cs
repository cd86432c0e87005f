using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Game.AI;

// The smaller steps of the NPC brain: masterless slaves surrender once, queued spells start and stop, the weapon and
// armour are re-chosen from the inventory at most once a second, and an enslaved companion sneaks with its leader;
// and the inventory listeners that make the weapon and armour choices run again.
public partial class AIControl
{
    /// <summary>Seconds between two weapon (or armour) choices.</summary>
    public const float ChoiceInterval = 1f;

    /// <summary>How long an enslaved character waits to re-choose after one of its items was taken off, seconds.</summary>
    public const float UnequipHold = 5f;

    /// <summary>Gives-up after which the NPC stops re-arming (except for the switch to melee).</summary>
    public const int GiveUpLimit = 3;

    /// <summary>Distance within which a companion sneaks with a sneaking leader, metres.</summary>
    public const float MirrorLeaderRange = 10f;

    // ----- slave surrender

    /// <summary>
    /// Once in a character's life, when its team has no masters: it surrenders to every member of a peace-capable
    /// humanoid team that is hostile to it, who thereafter stands semi-hostile toward it.
    /// </summary>
    public void UpdateRelation(CharacterControl c)
    {
        if (c.Flags.SlaveGiveUp || c.Team == null || c.Team.HasMasters) return;
        c.Flags.SlaveGiveUp = true;
        var lv = c.level;
        var factions = lv != null ? lv.FactionManager : null;
        if (lv == null || factions == null) return;
        for (int team = 0; team < LevelController.TeamCount; team++)
        {
            if (!lv.Teams.TryGetValue(team, out var status) || !status.HasHumanoids || !status.CanMakePeace) continue;
            var members = status.Characters;
            for (int i = 0; i < members.Count; i++)
            {
                var m = members[i];
                if (m == null || ReferenceEquals(m, c)) continue;
                if (factions.GetUnitRelation(m, c) != UnitRelation.Hostle) continue;
                c.Flags.IsSurrendered = true;
                factions.SetUnitRelation(m, c, UnitRelation.SemiHostile);
            }
        }
    }

    // ----- spells

    /// <summary>
    /// Starts each queued spell the character knows ("Unknown spell {0}" for one it does not), stops each queued stop
    /// it knows (on itself for a spell marked <see cref="SpellDescriptor.Self"/>), and empties both queues.
    /// </summary>
    public void UpdateSpellCast()
    {
        var c = CharacterControl;
        if (c == null) return;
        var manager = SpellManager.Instance;
        if (c.SpellTriggers.Count > 0)
        {
            foreach (var id in c.SpellTriggers)
            {
                if (c.SpellsCache.TryGetValue(id, out var spell))
                {
                    if (manager != null) manager.Cast(c, spell);
                }
                else Debug.LogError(string.Format("Unknown spell {0}", id));
            }
        }
        if (c.SpellStopTriggers.Count > 0)
        {
            foreach (var id in c.SpellStopTriggers)
                if (c.SpellsCache.TryGetValue(id, out var spell) && manager != null) manager.StopCast(c, spell.Self ? c : null, (SpellId)id);
        }
        c.SpellTriggers.Clear();
        c.SpellStopTriggers.Clear();
    }

    // ----- weapon

    /// <summary>
    /// The best usable weapon in the inventory, in list order: not a spell weapon, not broken, and (when it needs
    /// ammunition) with ammunition held or charges left; scored by damage per second times reach times quality.
    /// Ties keep the earlier item. None when nothing qualifies.
    /// </summary>
    public InventoryItem? GetBestWeapon()
    {
        var c = CharacterControl;
        var inventory = c != null ? c.Inventory : null;
        if (inventory == null) return null;
        var qualities = ItemContext.Current.Qualities;
        InventoryItem? best = null;
        float bestScore = 0f;
        var items = inventory.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == null || !item.IsWeapon || item.IsBroken) continue;
            var w = item.Weapon;
            if (w == null || w.Config.SpellWeapon) continue;
            if (w.RequireAmmo && item.Charges < 1)
            {
                var ammo = inventory.GetAmmo(w);
                if (ammo == null || ammo.Count <= 0) continue;
            }
            float score = w.DPS * w.Config.Range.Max * qualities.Get(item.Quality).StatModifier;
            if (best == null || score > bestScore)
            {
                best = item;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>
    /// At most one weapon decision a second: after three give-ups a fleeing NPC with a gun draws its melee weapon (or
    /// its fists); otherwise a kind that switches weapons re-chooses when dry, when asked, when empty-handed or
    /// holding a melee weapon (so it picks up a better gun when it gets one).
    /// </summary>
    public void UpdateAIWeapon()
    {
        var c = CharacterControl;
        if (c == null || c.IsUsing) return;
        float now = Now;
        ref var t = ref c.Timings;
        bool due = now > MathF.Max(t.aiWeaponCheck, t.aiWeaponCheckDelay);
        if (!due) return;
        var held = c.Weapon;
        if (c.IsGivingUp && c.Fields.GiveUpCounter >= GiveUpLimit && held != null && !held.IsMelee)
        {
            var melee = c.MeleeWeapon.Weapon ?? c.UnarmedWeapon.Weapon;
            c.SetAIWeapon(melee, null, true);
            t.aiWeaponCheck = now + ChoiceInterval;
            return;
        }
        var template = c.CharacterTemplate;
        if (template != null && !template.CanSwitchWeapons) return;
        bool dry = c.IsOutOfAmmo;
        if (!(dry || c.Flags.PendingAIWeaponChange || held == null || held.IsMelee)) return;
        c.Flags.PendingAIWeaponChange = false;
        t.aiWeaponCheck = now + ChoiceInterval;
        if (!(dry || c.Fields.GiveUpCounter < GiveUpLimit)) return;
        var best = GetBestWeapon();
        var weapon = best != null ? c.GetWeaponByTemplate(best.Weapon).Weapon : null;
        if (weapon != null) c.SetAIWeapon(weapon, best, true);
        else c.SetAIWeapon(c.UnarmedWeapon.Weapon, null, true);
    }

    // ----- armour

    /// <summary>The inventory's unbroken armour with the highest total score (the earlier on a tie); none without one.</summary>
    public InventoryItem? GetBestArmor()
    {
        var c = CharacterControl;
        var inventory = c != null ? c.Inventory : null;
        if (inventory == null) return null;
        InventoryItem? best = null;
        float bestScore = 0f;
        var items = inventory.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == null || !item.IsArmor || item.IsBroken) continue;
            var a = item.Armor;
            if (a == null) continue;
            float score = a.TotalScore;
            if (best == null || score > bestScore)
            {
                best = item;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>
    /// At most one armour decision a second, when asked or wearing none, for a kind that switches armour: the best
    /// armour, else the chest armour of the equipment (none for an empty slot). Three give-ups freeze it.
    /// </summary>
    public void UpdateAIArmor()
    {
        var c = CharacterControl;
        if (c == null) return;
        float now = Now;
        ref var t = ref c.Timings;
        if (!(now > MathF.Max(t.aiArmorCheck, t.aiArmorCheckDelay))) return;
        var template = c.CharacterTemplate;
        if (template != null && !template.CanSwitchArmors) return;
        if (!(c.Flags.PendingAIArmorChange || c.CurrentArmor == null)) return;
        c.Flags.PendingAIArmorChange = false;
        t.aiArmorCheck = now + ChoiceInterval;
        if (c.Fields.GiveUpCounter >= GiveUpLimit) return;
        var best = GetBestArmor();
        if (best != null)
        {
            c.SetAIArmor(c.GetChestArmor(best.Id).Armor, best, true);
            return;
        }
        var chest = c.Inventory != null ? c.Inventory.Equipment[EquipmentSlot.Chest] : null;
        c.CurrentArmor = chest != null ? c.GetChestArmor(chest.Id).Armor : null;
    }

    /// <summary>A new weapon choice is due in a second: the last choice is forgotten.</summary>
    public void SetAIWeaponDirty()
    {
        var c = CharacterControl;
        if (c == null) return;
        c.Timings.aiWeaponCheck = Now + ChoiceInterval;
        c.CurrentAIWeapon = null;
        c.Flags.PendingAIWeaponChange = true;
    }

    /// <summary>A new armour choice is due in a second: the last choice is forgotten.</summary>
    public void SetAIArmorDirty()
    {
        var c = CharacterControl;
        if (c == null) return;
        c.Timings.aiArmorCheck = Now + ChoiceInterval;
        c.CurrentAIArmor = null;
        c.Flags.PendingAIArmorChange = true;
    }

    // ----- listeners

    private void AttachInventoryListeners()
    {
        var c = CharacterControl;
        if (c == null) return;
        if (inventoryEventsSubscribed && ReferenceEquals(subscribedCharacterControl, c)) return;
        DetachInventoryListeners();
        var inventory = c.Inventory;
        if (inventory == null) return;
        c.Equiped.AddListener(OnEquipEvent);
        inventory.Change.AddListener(OnInventoryChanged);
        subscribedCharacterControl = c;
        subscribedInventory = inventory;
        inventoryEventsSubscribed = true;
    }

    private void DetachInventoryListeners()
    {
        var c = subscribedCharacterControl;
        if (c != null) c.Equiped.RemoveListener(OnEquipEvent);
        if (subscribedInventory != null) subscribedInventory.Change.RemoveListener(OnInventoryChanged);
        subscribedCharacterControl = null;
        subscribedInventory = null;
        inventoryEventsSubscribed = false;
    }

    /// <summary>An item came, went or was deleted: a weapon or ammunition makes the weapon choice due, an armour the armour choice.</summary>
    public void OnInventoryChanged(InventoryItem item, InventoryChangeEvent change, int count)
    {
        var c = CharacterControl;
        if (c == null || c.StaticFlags.IgnoreInventoryChangeEvents || item == null) return;
        if (change is not (InventoryChangeEvent.Add or InventoryChangeEvent.Remove or InventoryChangeEvent.Delete)) return;
        if (item.IsWeapon || item.IsAmmo) SetAIWeaponDirty();
        else if (item.IsArmor) SetAIArmorDirty();
    }

    /// <summary>Something was taken off an enslaved character: its choice of that kind of item waits five seconds.</summary>
    public void OnEquipEvent(InventoryItem i, bool isEquiped)
    {
        var c = CharacterControl;
        if (c == null || !c.IsEnslaved || i == null || isEquiped) return;
        if (i.IsArmor) c.Timings.aiArmorCheckDelay = Now + UnequipHold;
        else if (i.IsWeapon) c.Timings.aiWeaponCheckDelay = Now + UnequipHold;
    }

    // ----- doors and the leader

    /// <summary>
    /// Opens the closed, resting doors whose open trigger the NPC stands in: activates the trigger for it and toggles
    /// the door. NPCs never close doors.
    /// </summary>
    public void UpdatePOIs()
    {
        var c = CharacterControl;
        if (c == null) return;
        var triggers = c.Fields.PendingGameObjectTriggers;
        for (int i = 0; i < triggers.Count; i++)
        {
            if (triggers[i] is not Game.World.DoorTrigger door || door.IsOpen || door.IsInProgress) continue;
            var template = door.GameObjectTriggerTemplate;
            if (template == null || template.TriggerType != GameTriggerType.DoorOpen) continue;
            door.OnActivate(c);
            c.ToggleDoor();
        }
    }

    /// <summary>
    /// An enslaved companion sneaks with a sneaking leader within 10 m, out of combat, not fleeing or sprinting,
    /// 0.5..1.5 s after it starts; and stops as long after the leader stops, fighting begins or the leader is 10 m away.
    /// </summary>
    public void MirrorLeader()
    {
        var c = CharacterControl;
        if (c == null || !c.IsEnslaved) return;
        var leader = c.Anchor.Target as CharacterControl;
        if (leader != null && !Obj.Alive(leader)) leader = null;
        float d = leader != null ? Vector3.Distance(c.transform.position, leader.transform.position) : 0f;
        float now = Now;
        ref var t = ref c.Timings;
        bool sneaking = c.IsSneaking;
        if (leader != null && !sneaking)
        {
            if (leader.IsSneaking && !c.IsInCombat && d < MirrorLeaderRange && !c.IsFleeing && !c.IsSprinting && c.CanSneak)
            {
                t.sneakStopTime = 0f;
                if (t.sneakStartTime == 0f) t.sneakStartTime = now + Roll(0.5f, 1.5f);
                else if (now > t.sneakStartTime) c.ToggleSneak();
            }
            return;
        }
        if (sneaking && (leader == null || !leader.IsSneaking || c.IsFleeing || c.IsInCombat || d >= MirrorLeaderRange))
        {
            t.sneakStartTime = 0f;
            if (t.sneakStopTime == 0f) t.sneakStopTime = now + Roll(0.5f, 1.5f);
            else if (now > t.sneakStopTime) c.ToggleSneak();
        }
    }
}
