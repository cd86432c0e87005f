using Engine;
using Engine.Animation;
using Engine.Physics;
using Game.Data;
using Game.Shell;

namespace Game.Characters;

/// <summary>
/// The one component behind every actor: the player, people, creatures, team members and slaves. What differs
/// between actors comes from its template, its team number and its value blocks. It sits on the body object of
/// the character's rig (beside the animator), has no frame callback of its own, and is updated once per frame by
/// its team's census (<see cref="UpdateManaged"/>). Its partial files each hold one concern.
/// </summary>
public partial class CharacterControl : ScriptBehaviour, ICharacterGameObject, IHubCharacter, IInventoryOwner, IPlayerActions
{
    // ----- animator state tags and sprint states (hashes as the animator computes them)
    public static readonly int TagRMMotion = Animator.StringToHash("Grounded");
    public static readonly int TagRMMelee = Animator.StringToHash("Melee");
    public static readonly int TagSpecial = Animator.StringToHash("Special");
    public static readonly int TagJump = Animator.StringToHash("Jump");
    public static readonly int TagFire = Animator.StringToHash("Fire");
    public static readonly int TagPreattack = Animator.StringToHash("PreAttack");
    public static readonly int TagThrow = Animator.StringToHash("Throw");
    public static readonly int TagRMDeath = Animator.StringToHash("Death");
    public static readonly int TagRMVictory = Animator.StringToHash("Victory");
    public static readonly int TagNonRootMotion = Animator.StringToHash("Grounded_K");
    public static readonly int TagRMHit = Animator.StringToHash("Hit");
    public static readonly int TagKO = Animator.StringToHash("KO");
    public static readonly int TagKOEnd = Animator.StringToHash("KOEnd");
    public static readonly int TagReload = Animator.StringToHash("Reload");
    public static readonly int TagUse = Animator.StringToHash("Use");
    public static readonly int TagHeal = Animator.StringToHash("Heal");
    public static readonly int TagWeaponMelee = TagRMMelee;
    public static readonly int TagIdle = Animator.StringToHash("Idle");

    public static readonly int SprintTwoHandStateHash = Animator.StringToHash("Base Layer.TwoHandedWeapon.SprintTwoHand");
    public static readonly int SprintOneHandStateHash = Animator.StringToHash("Base Layer.OneHandWeapon.SprintOneHand");
    public static readonly int SprintBowStateHash = Animator.StringToHash("Base Layer.Bow.SprintBow");
    public static readonly int SprintBigGunStateHash = Animator.StringToHash("Base Layer.WeaponBigGun.SprintBigGun");
    public static readonly int SprintMeleeThrowableStateHash = Animator.StringToHash("Base Layer.SprintMeleeThrowable");

    /// <summary>Room of the shared collider buffer.</summary>
    public const int OverlapBufferSize = 64;

    /// <summary>
    /// The one collider buffer every character's overlap queries fill, so they allocate nothing. Main thread only;
    /// read only the count a query returns, and never across a yield.
    /// </summary>
    public static readonly Collider[] overlapBuffer = new Collider[OverlapBufferSize];

    /// <summary>The end-of-frame wait the characters' routines share.</summary>
    public static WaitForEndOfFrame EndOfFrame => Wait.EndOfFrame;

    /// <summary>The shader property of the main colour.</summary>
    public static readonly int ColorPropertyName = StableHash.Of("_Color");

    /// <summary>The animator's base layer.</summary>
    public const int BaseAnimatorLayer = 0;

    /// <summary>The template id of the money item.</summary>
    public const string CurrencyId = Item.MoneyId;

    static CharacterControl()
    {
        StaticState.Register(() => Array.Clear(overlapBuffer));
    }

    /// <summary>The global tuning record (loaded once per run, shared with the level).</summary>
    public static CharacterControlBaseConfig Config => LevelController.Config;
}
