using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.World;

/// <summary>
/// The base of every trigger volume a character can use, loot or be noticed by: which colliders count as a target (a
/// character's torso hit box; only the player's unless <see cref="AITrigger"/>), when each character last touched
/// the volume, a reference position frozen while someone is inside, and whether a character may interact at all.
/// </summary>
/// <remarks>
/// A collider judged not to be a target is remembered and never examined again for the life of the component. The
/// first hit box rejected makes the volume the filter of its own collider (<see cref="Hears"/>): from then on the
/// physics forms no pair between the volume and any hit box that is not a target, without remembering a pair per
/// hit box met.
/// </remarks>
public abstract class UnitTrigger : ScriptBehaviour, IGameObjectTransformWithCollder, ITriggerFilter
{
    /// <summary>How long after the last contact a character still counts as touching, in seconds.</summary>
    public const float TouchWindow = 0.1f;

    /// <summary>Any character's torso is a target; when clear only the player's.</summary>
    public bool AITrigger;

    /// <summary>A character in combat may still interact.</summary>
    public bool AllowCombatUse;

    // character instance id → scaled time of its last touch
    private readonly Dictionary<int, float> touches = new();

    [NotAuthored] public bool IsStarted;

    /// <summary>
    /// Collider instance ids already judged not to be targets; at <see cref="MaxIgnored"/> it starts again, so the
    /// ids of colliders long gone (spent copies, dropped weapons) do not pile up while a level is played.
    /// </summary>
    [NotAuthored] public readonly HashSet<int> Ignored = new(MaxIgnored);

    /// <summary>Most rejected colliders remembered; a forgotten one is judged again, with the same answer, when it next touches.</summary>
    public const int MaxIgnored = 256;

    // torso hit boxes met so far, by collider instance id, so a target's every fixed step costs one lookup
    private readonly Dictionary<int, CharacterHitBox> hitBoxes = new();

    // the position frozen when a target entered; zero means none
    private Vector3 fixedPosition;

    /// <summary>The scene object's name without "(Clone)"; never null.</summary>
    public virtual string GetDisplayName()
    {
        var n = gameObject != null ? gameObject.name : null;
        return string.IsNullOrEmpty(n) ? "" : n.Replace("(Clone)", "", StringComparison.Ordinal);
    }

    /// <summary>The collider that represents the volume.</summary>
    public abstract Collider? Collider { get; }

    protected override void Start()
    {
        StartTrigger();
        // the volume filters its collider's pairs from the start: a volume for the player alone then names the
        // player's torso to the trigger pass (ListTargets), which tests nothing else against it
        var own = Collider;
        if (own != null && own.triggerFilter == null) own.triggerFilter = this;
    }

    /// <summary>The start-up step, run once when the component starts: after it targets are accepted.</summary>
    protected virtual void StartTrigger() => IsStarted = true;

    /// <summary>The frozen position while someone is inside, else <see cref="GetPosition"/>; forward and velocity are zero.</summary>
    public virtual TransformSnapshot transformSnapshot
        => new(fixedPosition == Vector3.zero ? GetPosition() : fixedPosition, Vector3.zero, Vector3.zero);

    /// <summary>
    /// False for a character in combat (unless <see cref="AllowCombatUse"/>), dead, lying down, rolling, on fire or
    /// burning; true otherwise.
    /// </summary>
    public virtual bool CanInteract(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (character.IsInCombat && !AllowCombatUse) return false;
        return !(character.IsDead || character.IsLayingDown || character.IsRolling || character.IsOnFire || character.Flags.IsBurning);
    }

    /// <summary>True for a character whose last recorded touch is at most <see cref="TouchWindow"/> ago.</summary>
    public virtual bool IsTouching(CharacterControl? character)
    {
        if (character == null || !touches.TryGetValue(character.GetInstanceID(), out var at)) return false;
        return Time.time - at <= TouchWindow;
    }

    /// <summary>The position of the component's own transform.</summary>
    public virtual Vector3 GetPosition() => transform.position;

    public virtual void OnEnter(CharacterControl? character)
    {
        fixedPosition = GetPosition();
        if (character != null) touches[character.GetInstanceID()] = Time.time;
    }

    public virtual void OnStay(CharacterControl? character)
    {
        if (character != null) touches[character.GetInstanceID()] = Time.time;
    }

    public virtual void OnExit(CharacterControl? character)
    {
        fixedPosition = Vector3.zero;
        if (character != null) touches.Remove(character.GetInstanceID());
    }

    /// <summary>
    /// Whether <paramref name="collider"/> is a target: a started trigger, a collider not rejected before, the torso
    /// hit box of a character that is the player (or any character with <see cref="AITrigger"/>). Another hit box
    /// makes the physics ignore it with this volume (the volume filters its collider's pairs from then on); any
    /// rejected collider is remembered.
    /// </summary>
    public bool ValidateTarget(Collider? collider, out CharacterControl? character)
    {
        character = null;
        if (!IsStarted || collider == null) return false;
        int id = collider.GetInstanceID();
        if (Ignored.Contains(id)) return false;
        if (!hitBoxes.TryGetValue(id, out var hitBox))
        {
            hitBox = collider.GetComponent<CharacterHitBox>();
            if (hitBox != null && hitBox.HitPart == HitPart.Torso) hitBoxes[id] = hitBox;
        }
        if (hitBox != null)
        {
            if (IsTarget(hitBox))
            {
                character = hitBox.Character;
                return true;
            }
            var own = Collider;
            if (own != null && !ReferenceEquals(own.triggerFilter, this)) own.triggerFilter = this;
        }
        if (Ignored.Count >= MaxIgnored) Ignored.Clear();
        Ignored.Add(id);
        return false;
    }

    private bool IsTarget(CharacterHitBox hitBox)
    {
        var owner = hitBox.Character;
        return hitBox.HitPart == HitPart.Torso && owner != null && (AITrigger || owner.IsPlayer);
    }

    /// <summary>
    /// The physics' question for this volume's collider: false for a hit box that is not a target now (another body
    /// part, a hit box without a character, another character's torso while <see cref="AITrigger"/> is clear); true
    /// for anything else, which <see cref="ValidateTarget"/> judges when it touches.
    /// </summary>
    public bool Hears(Collider other)
    {
        if (!IsStarted || other == null) return true;
        if (hitBoxes.TryGetValue(other.GetInstanceID(), out var torso)) return IsTarget(torso);
        var box = other.GetComponent<CharacterHitBox>();
        if (box == null) return true;
        var own = box.Collider;
        return (own != null && !ReferenceEquals(own, other)) || IsTarget(box);
    }

    /// <summary>
    /// The physics' other question: for a started volume that wants only the player (no <see cref="AITrigger"/>), the
    /// player's torso hit boxes are every collider it can have as a target, and the trigger pass tests those alone.
    /// Anything else met would only be judged and remembered as no target.
    /// </summary>
    public bool ListTargets(List<Collider> into)
    {
        if (!IsStarted || AITrigger) return false;
        var level = LevelController.Instance;
        var player = level != null ? level.Player : null;
        if (player == null) return false;
        if (!player.CharacterHitBoxesMap.TryGetValue(HitPart.Torso, out var torso)) return true;
        for (int i = 0; i < torso.Count; i++)
        {
            var box = torso[i];
            if (box != null && box.Collider != null && ReferenceEquals(box.Character, player)) into.Add(box.Collider);
        }
        return true;
    }

    /// <summary>The parent is the level's persistent-objects root: an owner is not looked for among its children.</summary>
    public bool IsPersistentRoot
    {
        get
        {
            var parent = transform.parent;
            var level = LevelController.Instance;
            var root = level != null ? level.PersistentRoot : null;
            return parent != null && root != null && parent == root;
        }
    }
}
