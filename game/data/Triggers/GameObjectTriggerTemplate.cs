using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Presentation;
using Game.Shell;

namespace Game.Data;

/// <summary>
/// What an interaction trigger offers (a content asset): the HUD button's icon, caption and game status, the hint
/// effect the effects hub plays over the trigger, the kind of interaction, the rules for using it (facing, combat,
/// locks) and the conditions that must hold before the trigger is offered.
/// </summary>
[ContentPolymorphic]
public class GameObjectTriggerTemplate : EngineObject
{
    /// <summary>The content path of the HUD button's icon ("Icons/Hud/Door"), a sprite of the icon atlas; none shows none.</summary>
    public string? Icon;
    public string Text = "";

    /// <summary>The game status the HUD sets when the button is pressed (a door's button leaves the level instead).</summary>
    public GameStatus GameStatus;

    /// <summary>The hint effect's object template; none shows no hint.</summary>
    public GameObject? Hint;

    public GameTriggerType TriggerType;
    public AudioEvent? UseLoop;

    /// <summary>In first-person view the character's head must face the trigger.</summary>
    public bool NeedFacing;

    public WeaponUtilityModifier WeaponUtilityModifier;
    public bool LockAttack;
    public bool LockLook;
    public bool LockRun;

    /// <summary>The trigger's own combat-use rule is replaced by <see cref="AllowCombatUse"/>.</summary>
    public bool OverrideCombatUse;

    public bool AllowCombatUse;
    public bool OverrideDamageFX;
    public ParticleFXType DamageFX;
    public Quest? Quest;

    /// <summary>Held by the user while inside the trigger.</summary>
    public CharacterStatusEffect? StatusEffect;

    public CraftAnimation CraftAnimationOptionOverride;
    public GameObjectTriggerConditionType ConditionType;
    public List<GameObjectTriggerCondition> Conditions = new();
    public List<GameObjectTriggerWeaponCollisionAddItem> Action = new();

    /// <summary>
    /// The icon's sprite, looked up in the icon atlas when the HUD shows the button, so a template loads before the
    /// atlas is built; null without an icon, or (with a warning, once per path) when no recipe makes it.
    /// </summary>
    public Sprite? IconSprite => IconAtlas.GetSprite(Icon);
}

/// <summary>What pressing a trigger's HUD button does. The numbers are fixed: content stores them.</summary>
public enum GameTriggerType
{
    None = 0,
    Door = 1,
    Gossip = 2,
    Cook = 3,
    Trade = 4,
    Lumber = 5,
    DoorOpen = 6,
    Carry = 7,
    Scrap = 8,
    Sleep = 9,
    Barter = 10,
    Steal = 11,
    Enslave = 12,
    Place = 13,
    Rest = 14,
}

/// <summary>Replaces the held weapon's own utility choice while the trigger is the owner's current one (non-zero only).</summary>
public enum WeaponUtilityModifier
{
    None = 0,
    Lumber = -1,
}

/// <summary>How a trigger's conditions combine.</summary>
public enum GameObjectTriggerConditionType
{
    All = 0,
    Any = 1,
}
