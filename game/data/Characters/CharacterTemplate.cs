using Engine;
using Game.Combat;
using Game.Presentation;

namespace Game.Data;

/// <summary>
/// A kind of character: its object template, faction, body, health range, behaviour ratios and capabilities, the
/// weighted weapons, armour and hair it spawns with, its loot and its spells. Every character carries one; the
/// player's kind has <see cref="AIUpdate"/> off. <see cref="Apply"/> sets a started character up from it.
/// </summary>
public partial class CharacterTemplate : TemplateBase, ITemplateWithPrefab
{
    /// <summary>The character's object template.</summary>
    public GameObject? Prefab;

    /// <summary>Show the character's own name instead of the kind's.</summary>
    public bool RevealCharacterName;

    /// <summary>Groups of this kind may be named in the plural.</summary>
    public bool AllowPluralNaming = true;

    /// <summary>Style of the character's talk lines.</summary>
    public string TalkStyle = "";

    public UnitFaction? Fraction;

    /// <summary>The kind of body; <see cref="Gender.Any"/> is drawn at spawn.</summary>
    public Gender Gender = Gender.Male;

    /// <summary>Sex; <see cref="Sex.Any"/> is drawn with <see cref="MaleVsFemale"/>.</summary>
    public Sex Sex = Sex.Any;

    /// <summary>Chance of male when the sex is drawn.</summary>
    public float MaleVsFemale = 0.5f;

    /// <summary>Starting behaviour mode.</summary>
    public AIBehaviorMode AIBehaviorMode = AIBehaviorMode.Aggressive;

    public float GenderAnimationLayerWeight = 1f;

    /// <summary>Animation speed (the animator's "AnimationSpeedScale").</summary>
    public float AnimationSpeedScale = 1f;

    /// <summary>Range of the maximum health drawn at spawn.</summary>
    public RangedFloat Health = new(0f, 0f);

    /// <summary>Extra maximum health while enslaved, as a share of the base maximum health.</summary>
    public float EnslavedHealthScale;

    /// <summary>Size of the shadow blob under the character.</summary>
    public float ShadowBlobSize = 2f;

    /// <summary>Scales the mass of every body part.</summary>
    public float RigidBodyMassScale = 1f;

    /// <summary>Chance that generated weapons are lootable.</summary>
    public ItemDropChanceOption WeaponDropChanceOption = new() { Chance = 0.05f, weight = 1f };

    /// <summary>Chance that generated armour is lootable.</summary>
    public ItemDropChanceOption ArmorDropChanceOption = new() { Chance = 0f, weight = 1f };

    /// <summary>Spread of the spawn position.</summary>
    public FloatRange RandomizeSpawnPositionScale;

    /// <summary>Scales the chance that stealing from this kind fails.</summary>
    public float StealModifier = 1f;

    public float CarryWeight = 250f;

    /// <summary>First day it may appear in encounters.</summary>
    public int MinDaysToEncounter;

    public float AggroRangeModifer = 1f;
    public float AggroRangeModiferEnslaved = 1f;

    /// <summary>Minimum aim distance when above 0.</summary>
    public float OverrideMinAimDistance;

    /// <summary>Upward offset of the aim point on the spine.</summary>
    public float SpineTransformUpOffset = 0.1f;

    /// <summary>Body height for collision and navigation.</summary>
    public float CharacterHeight = 1.6f;

    /// <summary>Chance of being friendly.</summary>
    public float FriendshipRatio;

    /// <summary>Karma given to its killer.</summary>
    public int Karma;

    /// <summary>Hostile to players whose karma is below this.</summary>
    public int Hostile_KarmaLessThen;

    /// <summary>Hostile to players whose karma is above this.</summary>
    public int Hostile_KarmaGreaterThen;

    /// <summary>Chance of being drunk.</summary>
    public float DrunkRatio;

    /// <summary>Chance of being able to go into frenzy.</summary>
    public float FrenzyRatio;

    /// <summary>Frenzy is allowed above this health percent.</summary>
    public float FrenzyAboveHealthPct = 30f;

    /// <summary>Frenzy is allowed at or below this health percent.</summary>
    public float FrenzyBelowHealthPct = 100f;

    public float InjuredLayerLimit = 0.5f;
    public float InjuredLayerLimitFirstPerson = 0.1f;
    public float SneakAimingLimit = 0.5f;
    public float SneakLayerLimit = 0.5f;
    public float SneakLayerTwohandLimit = 0.5f;
    public float SneakWalkLimit = 0.5f;

    /// <summary>Sight at night.</summary>
    public float NightVision;

    public float HealthRegeneration = 0.01f;
    public float ExtraCrawlingDistance;
    public float SprintCooldownScale = 1f;

    /// <summary>Sprint turn smoothing; not read from content.</summary>
    [NotAuthored] public float SprintRotationSmoothTime = 0.1f;

    public bool ExtraSpawnColliderRadius;

    /// <summary>Moves by its navigation agent.</summary>
    public bool NavAgentMovement;

    /// <summary>Run by an NPC brain; off for the player's kind.</summary>
    public bool AIUpdate = true;

    public bool AIBehaviorTree;
    public bool IdleLookAround;
    public bool CrawlTarget;
    public bool IsBoss;
    public bool IsMerchant;
    public bool CanBarter;
    public bool CanBeRobbed;
    public bool CanWanderIdle = true;
    public bool CanTakeCover;

    /// <summary>Uses objects.</summary>
    public bool CanUse;

    public bool CanFly;

    /// <summary>Flees (and so may go into frenzy).</summary>
    public bool CanFlee;

    public bool CanSprint;
    public bool CanMeleeCharge;
    public bool CanRoll;

    /// <summary>Surrenders.</summary>
    public bool CanGiveUp;

    public bool CanMakePeace;
    public bool CanFallForward = true;
    public bool CanBeEnslaved = true;
    public bool CanBeBashedByWeapon = true;
    public bool CanBeStunnedByWeapon = true;

    /// <summary>Wears its items out.</summary>
    public bool CanBreakItems;

    /// <summary>The character may change weapons.</summary>
    public bool CanSwitchWeapons = true;

    /// <summary>The character may change armour.</summary>
    public bool CanSwitchArmors = true;

    /// <summary>The character may use items from its inventory.</summary>
    public bool CanUseInvenoryItems;

    /// <summary>A slave kind.</summary>
    public bool IsSlave;

    /// <summary>Chance of chasing fleeing targets.</summary>
    public float ChaserRatio = 0.5f;

    public IntRange ChaseAttempts = new(1, 3);

    /// <summary>Range of the seek and cover duration scales drawn at spawn.</summary>
    public RangedFloat SeekAndCoverDurationScale = new(0.9f, 1.1f);

    /// <summary>Distances for following semi-hostile targets.</summary>
    public RangedFloat FollowSemiHostileRange = new(2f, 20f);

    public float FleeRatio = 2f;
    public float MovementSpeed = 4f;
    public float MovementSpeedScaleFrenzy = 1f;
    public float MovementSpeedScaleWalk = 0.5f;
    public float RotationSpeedScale = 1f;
    public RotationConfig RotationConfig = new();
    public FlyConfig FlyConfig = new();

    /// <summary>Warnings before it turns hostile.</summary>
    public int MaxWarnings;

    /// <summary>Leads its team.</summary>
    public bool TeamLeader;

    /// <summary>Scales the anchor radius of a follower of this kind.</summary>
    public float AnchorRadiusScale = 0.25f;

    public float FollowDistance = 5f;
    public float FollowDistanceTollerance = 1f;

    /// <summary>Picks a main texture variant.</summary>
    public bool MainTextureVariants;

    /// <summary>Added to the drawn quality of its generated gear.</summary>
    public int ExtraItemQuality;

    /// <summary>The melee kind this character fights with when no unarmed weapon is named.</summary>
    public WeaponSubType MeleeWeaponSubType;

    /// <summary>Its unarmed weapon, when it has a named one.</summary>
    public Weapon? UnarmedWeapon;

    /// <summary>Spells it always has.</summary>
    public SpellDescriptorList? BaseSpells;

    /// <summary>Spells of this kind.</summary>
    public SpellDescriptorList? CharacterSpells;

    /// <summary>The second and third weapons differ in type from the one before.</summary>
    public bool UniqueueWeaponTypesSet = true;

    public CharacterWeaponOptions[] CharacterWeaponOptions = [];
    public CharacterWeaponOptions[] CharacterWeaponOptionsSecondary = [];
    public CharacterWeaponOptions[] CharacterWeaponOptionsTertiary = [];
    public CharacterArmorOptions[] CharacterArmorOptions = [];
    public CharacterHairOptions[] CharacterHairOptions = [];

    /// <summary>Loot the character carries.</summary>
    public LootTemplate? LootTemplate;

    /// <summary>Loot always added to its inventory.</summary>
    public LootTemplate? ConstantLootTemplate;

    public float LootMoneyScale = 1f;
    public ParticleFXType BloodDecal;
    public ParticleFXType DeathBlood;

    /// <summary>How the body falls at death: a ragdoll, an animation, or an animation that gives way to a ragdoll.</summary>
    public BodyTypes BodyType = BodyTypes.AnimatedRagdoll;
    public ParticleFXType DeathFX;
    public ParticleFXType CriticalDeathFX;

    /// <summary>Radius of the head collider when above 0.</summary>
    public float HeadColliderRadius = 0.2f;

    public float BodyColliderRadiusScale = 1f;

    /// <summary>Hides the head container.</summary>
    public bool NoHelmet;

    /// <summary>Hides the backpack container.</summary>
    public bool HideBackpack;

    /// <summary>Heat signature.</summary>
    public float Heat = 0.75f;

    /// <summary>Inventory changes raise no events.</summary>
    public bool IgnoreInventoryChangeEvents;

    public bool AntiMeleeFlood;
    public float AntiMeleeFloodDurationScale = 1f;
    public bool AccountForThreatModifiers;
    public bool WaitForIdleStateFinish;
    public float MaxAttackDurationScale = 1f;
    public float MaxAttackPauseDurationScale = 1f;
    public bool IgnoreSemiNeutralTargets;
    public bool NoAIMSemiNeutralTargets;
    public bool NoRunAwaySemiNeutralTargets;
    public bool NoCoverSemiNeutralTargets;
    public float IdleDurationModifier = 1f;
    public bool HitFeedback;
    public CharacaterFXConfig FXConfig = new();

    /// <summary>The character's modifiers start from <see cref="CharacterBaseModifiers"/>.</summary>
    public bool OverrideBaseModifiers;

    public UnitModifiers CharacterBaseModifiers = UnitModifiers.Default;

    /// <summary>The constant loot of the latest <see cref="Apply"/>; filled and cleared by it, never read from content.</summary>
    [NotAuthored] public List<InventoryItem> ExtraLoot = new();

    public virtual GameObject? GameObjectPrefab => Prefab;

    public virtual string ID => id;

    /// <summary>
    /// The editing-time check: the id check, then, unless the kind is excluded, each weapon and armour option
    /// weighing above 2 is reported as "&lt;item&gt; weigh &gt; 1 on &lt;kind&gt;".
    /// </summary>
    public override void OnValidate()
    {
        base.OnValidate();
        if (IsExcluded) return;
        foreach (var o in CharacterWeaponOptions) ReportWeight(o?.Item?.DisplayName, o?.weight ?? 0f);
        foreach (var o in CharacterArmorOptions) ReportWeight(o?.Item?.DisplayName, o?.weight ?? 0f);
    }

    private void ReportWeight(string? item, float weight)
    {
        if (weight > 2f) Debug.LogError((item ?? "") + " weigh > 1 on " + DisplayName);
    }

    /// <summary>The authoring command that makes the hair options ten empty entries.</summary>
    public void RandomizeHair()
    {
        CharacterHairOptions = new CharacterHairOptions[10];
        for (int i = 0; i < CharacterHairOptions.Length; i++) CharacterHairOptions[i] = new CharacterHairOptions();
    }
}
