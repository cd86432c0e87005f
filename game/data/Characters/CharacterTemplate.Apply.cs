using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Combat;
using Game.Shell;
using Game.World;

namespace Game.Data;

// Setting a started character up from its template. Draws come from three sources, always in the order below so a
// seeded level gives the same characters: the level's source (PlayerRnd), the engine's global source (Rng), and
// fresh sources for quality and durability, each seeded from the engine's global source.
public partial class CharacterTemplate
{
    /// <summary>A draw from the level's source above this gives a male when the template's gender is drawn.</summary>
    public const float FemaleDrawLimit = 0.35f;

    /// <summary>Durability gained per quality grade of generated gear, and the most durability it can end with.</summary>
    public const float DurabilityPerQuality = 0.2f;
    public const float MaxGeneratedDurability = 2f;

    // The filtered weapon options of one ApplyWeapon call; main thread, start-up only.
    private static readonly List<CharacterWeaponOptions> weaponOptionsScratch = new(8);

    /// <summary>
    /// Sets <paramref name="character"/> up from this template once it has started: gender and body height; then, in a
    /// level, inventory and loot, traits, masses, hair, armour and weapons, head and containers, health, name, and for an
    /// enslaved or persistent NPC the state of its snapshot; last its spells.
    /// </summary>
    public void Apply(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var level = character.level;

        // 1-2: body
        var gender = DrawGender(level);
        character.SetGender(gender);
        if (character.controller != null) character.controller.height = CharacterHeight;
        if (character.NavMeshAgent != null) character.NavMeshAgent.height = CharacterHeight;
        if (level == null) return;

        var random = level.PlayerRnd;
        var inventory = character.Inventory;
        bool restored = character.IsEnslaved || character.IsPersistent;

        // 4: a fresh NPC's inventory and loot
        if (character.IsAI && !restored)
        {
            if (inventory != null) inventory.Init(new List<InventoryItem>(), new CharacterEquipment(), character);
            var loot = character.Loot;
            if (loot != null)
            {
                if (LootTemplate != null) loot.Loot = LootTemplate;
                if (loot.Loot != null && loot.Loot.ApplyToInventory)
                {
                    if (inventory != null) foreach (var item in loot.GetItems()) inventory.Add(item);
                    loot.Clear();
                }
            }
            if (ConstantLootTemplate != null)
            {
                ExtraLoot.Clear();
                LootManager.GetItems(ConstantLootTemplate, ExtraLoot, random, character);
                if (inventory != null) foreach (var item in ExtraLoot) inventory.Add(item);
            }
        }

        // 5: traits
        ref var flags = ref character.StaticFlags;
        ref var fields = ref character.StaticFields;
        flags.CanGoFrenzy = Draw(random) <= FrenzyRatio || CanFlee;
        fields.Drunk = Draw(random) <= DrunkRatio ? 1f : 0f;
        flags.CanUse = CanUse;
        flags.CanGiveUp = CanGiveUp;
        flags.CanSprint = CanSprint;
        flags.CanRoll = CanRoll;
        flags.IsBoss = IsBoss;
        flags.CanFly = CanFly;
        flags.NavAgentMovement = NavAgentMovement;
        flags.AIBehaviorTree = AIBehaviorTree;
        flags.IsFriendly = Draw(random) < FriendshipRatio;
        flags.IsTeamLeader = TeamLeader;
        flags.IsChaser = Draw(random) <= ChaserRatio;
        fields.SeekDurationScale = SeekAndCoverDurationScale.Random(Rng.Source);
        fields.CoverDurationScale = SeekAndCoverDurationScale.Random(Rng.Source);
        fields.FollowDistance = FollowDistance;
        fields.FollowDistanceTollerance = FollowDistanceTollerance;
        flags.CanBreakItems = CanBreakItems;
        flags.BodyType = BodyType;

        // 6: body masses
        foreach (var rb in character.CharacterRigidbodies) if (rb != null) rb.mass *= RigidBodyMassScale;

        // 7-8: armour and hair options, the area's override first; the hair style
        var armorOptions = CharacterArmorOptions;
        var hairOptions = CharacterHairOptions;
        var overrides = level.CurrentArea != null && level.CurrentArea.EncounterConfigTemplate != null
            ? level.CurrentArea.EncounterConfigTemplate.Find(this) : null;
        if (overrides != null)
        {
            if (overrides.CharacterArmorOptions is { Length: > 0 }) armorOptions = overrides.CharacterArmorOptions;
            if (overrides.CharacterHairOptions is { Length: > 0 }) hairOptions = overrides.CharacterHairOptions;
        }
        var hair = SampleTemplate(hairOptions, random);
        if (hair != null && hair.Item != null) character.CurrentHairStyle = character.GetHairStyle(hair.Item.id).HairStyle;

        // 9: gear
        if (!restored)
        {
            ApplyArmor(character, armorOptions);
            character.AIWeapon = ApplyWeapon(character, CharacterWeaponOptions, null);
            var main = character.AIWeapon;
            character.AIWeaponSecondary = ApplyWeapon(character, CharacterWeaponOptionsSecondary,
                main != null && UniqueueWeaponTypesSet ? main.WeaponType : null);
            var second = character.AIWeaponSecondary;
            character.AIWeaponTertiary = ApplyWeapon(character, CharacterWeaponOptionsTertiary,
                second != null && UniqueueWeaponTypesSet ? second.WeaponType : null);
        }

        // 10: head and containers
        var head = character.HeadCollider as SphereCollider;
        if (HeadColliderRadius > 0f && head != null) head.radius = HeadColliderRadius;
        if (character.CharacterHeadContainer != null) character.CharacterHeadContainer.gameObject.SetActive(!NoHelmet);
        if (character.CharacterBackpackContainer != null) character.CharacterBackpackContainer.gameObject.SetActive(!HideBackpack);

        // 11-13: health, name, events
        float health = Health.Random(random);
        fields.MaxHealth = health;
        fields.Health = health;
        fields.BaseMaxHealth = health;
        StatManager.ResetStats(character);
        fields.FirstName = character.IsPlayer ? "" : level.GetRandomCharacterName(gender);
        flags.IgnoreInventoryChangeEvents = IgnoreInventoryChangeEvents;

        // 14: a restored NPC takes its snapshot
        SpellDescriptorList? extraSpells = null;
        var snapshot = character.NPCSnapshot;
        if (restored && snapshot != null) extraSpells = Restore(character, snapshot);

        // 15: spells
        character.InitializeSpells(BaseSpells, CharacterSpells, extraSpells);
    }

    // The template's gender; Any is drawn, from the level's source in a level and from the engine's without one.
    private Gender DrawGender(LevelController? level)
    {
        if (Gender != Gender.Any) return Gender;
        float r = level != null ? Draw(level.PlayerRnd) : Rng.Value;
        return r > FemaleDrawLimit ? Gender.Male : Gender.Female;
    }

    private static float Draw(Pcg32 random) => (float)random.NextDouble();

    // An enslaved or persistent NPC from its snapshot; returns the extra spells it gets.
    private SpellDescriptorList? Restore(CharacterControl character, NPCSnapshot snapshot)
    {
        var agent = CharacterControl.Config.AgentConfig;
        ref var flags = ref character.StaticFlags;
        ref var fields = ref character.StaticFields;
        var inventory = character.Inventory;
        if (inventory != null)
        {
            inventory.Init(snapshot.Inventory, snapshot.Equipment, character);
            character.InitInventoryEvents();
        }
        if (character.Loot != null)
        {
            character.Loot.Loot = agent.SlaveLootTemplate;
            character.Loot.ResetInventoryLoot();
        }
        flags.IgnoreInventoryChangeEvents = false;
        character.Flags.PendingAIWeaponChange = true;
        character.Flags.PendingAIArmorChange = true;
        character.SetGender((Gender)snapshot.Gender);
        fields.FollowDistance = agent.SlaveFollowDistance;
        fields.FollowDistanceTollerance = agent.SlaveFollowDistanceTollerance;
        flags.AIBehaviorTree = true;
        flags.CanBreakItems = true;
        flags.CanGoFrenzy = true;
        flags.IsTeamLeader = false;
        if (character.IsEnslaved) flags.CanSprint = true;
        fields.Drunk = 0f;
        flags.IsChaser = snapshot.IsChaser;
        fields.FirstName = snapshot.FirstName;
        fields.AnchorRadius = agent.SlaveAnchorRadius;
        character.CurrentHairStyle = character.GetHairStyle(snapshot.HairStyleId).HairStyle;
        character.Fields.IdleDurationModifier = agent.SlaveIdleDurationModifier;

        // The saved health is a share of the enslaved maximum, so the bonus is in place before the share is taken.
        fields.BaseMaxHealth = snapshot.BaseMaxHealth;
        fields.EnslavedHealthBonus = fields.BaseMaxHealth * EnslavedHealthScale;
        StatManager.ResetStats(character);
        float total = StatManager.GetStat(character, StatId.TotalHealth);
        float ratio = total > 0f ? snapshot.Health / total : 1f;
        fields.Health = MathF.Min(Maths.Clamp01(ratio) * fields.MaxHealth, fields.MaxHealth);

        if (!CanSwitchWeapons && character.UnarmedWeapon.Weapon != null) character.AIWeapon = character.UnarmedWeapon.Weapon;
        return string.IsNullOrEmpty(agent.SlaveBaseSpells) ? null : Content.Load<SpellDescriptorList>(agent.SlaveBaseSpells);
    }

    /// <summary>
    /// One option of <paramref name="options"/>: none for no options, the only one whatever its weight, else a weighted
    /// draw from <paramref name="random"/>.
    /// </summary>
    public static T? SampleTemplate<T>(IReadOnlyList<T>? options, Pcg32 random) where T : class, MathExtensions.INumSample
    {
        if (options == null || options.Count == 0) return null;
        if (options.Count == 1) return options[0];
        int i = MathExtensions.Sample(options, random);
        return i >= 0 ? options[i] : null;
    }

    /// <summary>
    /// Draws an armour option: its model becomes the character's armour, and the armour goes into the inventory, worn.
    /// A kind without armour options leaves the armour as it is (the player's comes from its profile).
    /// </summary>
    public void ApplyArmor(CharacterControl character, CharacterArmorOptions[] armorOptions)
    {
        ArgumentNullException.ThrowIfNull(character);
        var level = character.level;
        var option = SampleTemplate(armorOptions, level != null ? level.PlayerRnd : Rng.Source);
        if (option == null || option.Item == null) return;
        var model = character.GetChestArmor(option.Item.id).Armor;
        character.CurrentArmor = model;
        if (model != null && model.Armor != null) AddArmor(character, model.Armor);
    }

    /// <summary>Generated armour, lootable by the template's armour drop chance, with drawn quality and durability, worn.</summary>
    public void AddArmor(CharacterControl character, Armor armor)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(armor);
        bool lootable = Rng.Value < ArmorDropChanceOption.Chance;
        var item = armor.ToNPCInventory(lootable, 1);
        DrawQualityAndDurability(armor, item);
        var inventory = character.Inventory;
        if (inventory == null) return;
        inventory.Add(item);
        inventory.Equipment.EquipItem(item, false);
    }

    /// <summary>
    /// Draws a weapon option (with <paramref name="except"/>, only among options whose weapon object is of another
    /// type) and gives the character that weapon with its ammunition; returns the weapon object, or none when nothing
    /// was drawn, the character has no object for it, or it holds that weapon already.
    /// </summary>
    public WeaponControl? ApplyWeapon(CharacterControl character, CharacterWeaponOptions[] weaponOptions, WeaponType? except)
    {
        ArgumentNullException.ThrowIfNull(character);
        var level = character.level;
        var random = level != null ? level.PlayerRnd : Rng.Source;
        CharacterWeaponOptions? option;
        if (except == null) option = SampleTemplate(weaponOptions, random);
        else
        {
            // An option the character has no weapon object for cannot give a weapon, so it is left out of the draw.
            weaponOptionsScratch.Clear();
            foreach (var o in weaponOptions)
            {
                var held = o != null ? character.GetWeaponByTemplate(o.Item).Weapon : null;
                if (held != null && held.WeaponType != except.Value) weaponOptionsScratch.Add(o!);
            }
            option = SampleTemplate(weaponOptionsScratch, random);
            weaponOptionsScratch.Clear();
        }
        if (option == null || option.Item == null) return null;

        var weapon = character.GetWeaponByTemplate(option.Item).Weapon;
        if (weapon == null || !AddWeapon(character, weapon, out bool lootable)) return null;

        if (option.AddAmmo)
        {
            var ammo = SampleTemplate(option.Ammos, random);
            if (ammo != null && ammo.Item != null)
            {
                int a = ammo.Count.Random(random);
                var difficulty = level != null ? level.Difficulty : null;
                float total = difficulty != null ? difficulty.TotalAmmoScale : 1f;
                float dropShare = difficulty != null ? difficulty.AmmoDropScale.Random(Rng.Source) : 0f;
                var item = ammo.Item.ToNPCInventory(lootable, 1);
                item.Count = Maths.RoundToInt(a * total);
                item.MaxCount = Maths.RoundToInt(a * dropShare);
                // A looted stack reads a cap of 0 as "no cap": ammunition none of which may be looted is not lootable at all.
                if (item.MaxCount <= 0) item.IsLootable = false;
                AddAmmo(character, weapon, item);
            }
        }
        return weapon;
    }

    /// <summary>
    /// Gives the character the weapon's item: false, adding nothing, when it holds one of that definition already.
    /// The item is lootable by the template's drop chance plus the difficulty's, gets drawn quality and durability,
    /// becomes the weapon's NPC item, and is equipped when its slot is empty.
    /// </summary>
    public bool AddWeapon(CharacterControl character, WeaponControl weapon, out bool lootable)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(weapon);
        lootable = false;
        var definition = weapon.weaponTemplate;
        var inventory = character.Inventory;
        if (definition == null || inventory == null || inventory.Contains(definition.id)) return false;

        var difficulty = character.level != null ? character.level.Difficulty : null;
        lootable = Rng.Value < WeaponDropChanceOption.Chance + (difficulty != null ? difficulty.WeaponDropBaseChance : 0f);
        var item = definition.ToNPCInventory(lootable, 1);
        weapon.NPCInventoryItem = item;
        DrawQualityAndDurability(definition, item);

        inventory.Add(item);
        if (inventory.Equipment[definition.EquipmentSlot] == null) inventory.Equipment.EquipItem(item, false);
        return true;
    }

    /// <summary>
    /// Gives the character ammunition for the weapon and, on the weapon's NPC item, a full clip of it with the share
    /// the difficulty lets be looted. Nothing for a weapon that needs none; ammunition the weapon does not take is
    /// reported and given all the same.
    /// </summary>
    public void AddAmmo(CharacterControl character, WeaponControl weapon, NPCInventoryItem ammo)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(weapon);
        ArgumentNullException.ThrowIfNull(ammo);
        var definition = weapon.weaponTemplate;
        if (definition == null || !definition.RequireAmmo) return;
        var ammoDefinition = ammo.Item;
        if (ammoDefinition == null || !definition.Ammo.Contains(ammoDefinition))
            Debug.LogError("Found incompatable ammo " + (ammoDefinition?.DisplayName ?? ammo.Id) + " for weapon " + definition.DisplayName);

        var inventory = character.Inventory;
        if (inventory != null)
        {
            inventory.Add(ammo);
            inventory.Equipment.EquipItem(ammo, false);
        }

        if (weapon.NPCInventoryItem is not { } loaded) return;
        loaded.Charges = definition.Clip;
        if (definition.Clip <= 0) return;
        loaded.Charge = ammoDefinition;
        var difficulty = character.level != null ? character.level.Difficulty : null;
        float clipShare = difficulty != null ? difficulty.AmmoClipScale.Random(Rng.Source) : 0f;
        if (loaded is NPCInventoryItem npc) npc.MaxCount = Maths.RoundToInt(definition.Clip * clipShare);
    }

    // Steps shared by generated weapons and armour: a quality grade plus the template's extra (kept in the level's
    // grade range), a durability from the tuning record's options, and a durability bonus per grade, at most 2.
    private void DrawQualityAndDurability(Item definition, InventoryItem item)
    {
        var settings = CharacterControl.Config.GameSettings;
        if (!definition.StaticQuality)
        {
            var grade = SampleTemplate(settings.ItemQualityOptions, FreshSource());
            if (grade != null && grade.ItemQuality != null)
            {
                int quality = grade.ItemQuality.Value + ExtraItemQuality;
                var grades = ItemContext.Current.Qualities;
                if (grades.Grades.Count > 0) quality = Math.Clamp(quality, grades.Range.Min, grades.Range.Max);
                item.Quality = quality;
            }
        }
        if (definition.HasDurability)
        {
            var durability = SampleTemplate(settings.itemDurabilityOptions, FreshSource());
            if (durability != null) item.Durability = durability.Durability.Random(Rng.Source);
        }
        if (item.Quality > 0) item.Durability += item.Quality * DurabilityPerQuality;
        item.Durability = MathF.Min(item.Durability, MaxGeneratedDurability);
    }

    // A new source for one draw, seeded from the engine's global source so a seeded run draws the same.
    private static Pcg32 FreshSource() => new(((ulong)Rng.Source.NextUInt() << 32) | Rng.Source.NextUInt());
}
