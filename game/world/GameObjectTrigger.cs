using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.World;

/// <summary>
/// The trigger volume behind every HUD interaction button, driven by its <see cref="GameObjectTriggerTemplate"/>.
/// While the player stands in it and may use it, it sits in the player's pending triggers (the HUD makes a button
/// per type from them); the user carries the template's status effect while inside; the template's hint plays over
/// the player. Pressing the button activates the trigger: it becomes the character's current object trigger.
/// </summary>
public class GameObjectTrigger : PlayerTriggerBehavior
{
    /// <summary>Within this many degrees of the head's forward a first-person character faces a trigger.</summary>
    public const float FacingAngle = 90f;

    /// <summary>When a HUD button last pinged this trigger (scaled time); 0 until then.</summary>
    [NotAuthored] public float PingTime;

    public GameObjectTriggerTemplate? GameObjectTriggerTemplate;

    // the character that entered and has not left; none when empty
    private CharacterControl? user;

    /// <summary>Once this quest is completed the trigger takes no user.</summary>
    public Quest? Quest;

    /// <summary>The volume's collider: authored, or the object's first trigger collider found at start.</summary>
    public Collider? Trigger;

    private LevelController? levelController;

    /// <summary>The construction dummy on the same object, if any.</summary>
    [NotAuthored] public ConstructionDummy? ConstructionDummy;

    public override Collider? Collider => Trigger;

    /// <summary>The character in the volume now; none when empty.</summary>
    public CharacterControl? User => user;

    /// <summary>The character the trigger belongs to (a merchant, a victim, a slave); none for an object. The target conditions judge it.</summary>
    public virtual CharacterControl? Target => null;

    protected override void StartTrigger()
    {
        base.StartTrigger();
        levelController = LevelController.Instance;
        if (Trigger == null)
        {
            foreach (var c in GetComponents<Collider>())
            {
                if (!c.isTrigger) continue;
                Trigger = c;
                break;
            }
        }
        ConstructionDummy = GetComponent<ConstructionDummy>();
        var template = GameObjectTriggerTemplate;
        if (template != null && template.OverrideCombatUse) AllowCombatUse = template.AllowCombatUse;
    }

    /// <summary>
    /// The character this trigger belongs to: the one on the same object, else the first on a sibling under the parent
    /// (a volume authored beside the character's body); none when neither has one.
    /// </summary>
    protected CharacterControl? FindOwnCharacter()
    {
        var own = GetComponent<CharacterControl>();
        if (own != null) return own;
        var p = transform.parent;
        if (p == null) return null;
        for (int i = 0; i < p.childCount; i++)
        {
            var c = p.GetChild(i).GetComponent<CharacterControl>();
            if (c != null) return c;
        }
        return null;
    }

    private bool QuestDone => Quest != null && levelController != null && levelController.IsCompletedQuest(Quest);

    public override void OnEnter(CharacterControl? character)
    {
        base.OnEnter(character);
        if (character == null || QuestDone) return;
        user = character;
        var template = GameObjectTriggerTemplate;
        if (template != null && template.StatusEffect != null && !character.HasStatusEffect(template.StatusEffect))
        {
            character.TryAddStatusEffect(template.StatusEffect, new CharacterStatusEffectDescription
            {
                Duration = 0f,
                Source = transformSnapshot,
                CraftAnimationOptionOverride = template.CraftAnimationOptionOverride,
            });
        }
    }

    public override void OnStay(CharacterControl? character)
    {
        base.OnStay(character);
        if (character == null || character != user) return;
        if (QuestDone)
        {
            OnExit(character);
            return;
        }
        SetPendingGameObjectTrigger(character);
    }

    /// <summary>
    /// A character left. The user's links (status effect, pending entry, current trigger) are freed when the user
    /// itself leaves, whatever its state; another character leaving never frees them, even one that can no longer
    /// interact.
    /// </summary>
    public override void OnExit(CharacterControl? character)
    {
        base.OnExit(character);
        if (character == null || character != user) return;
        ReleaseUser();
    }

    private void ReleaseUser()
    {
        var u = user;
        if (u == null) return;
        var template = GameObjectTriggerTemplate;
        if (template != null && template.StatusEffect != null) u.RemoveStatusEffect(template.StatusEffect);
        if (u.Fields.PendingGameObjectTriggers.Remove(this)) u.Fields.PendingGameObjectTriggersIsDirty = true;
        if (u.Fields.GameObjectTrigger == this) u.Fields.GameObjectTrigger = null;
        user = null;
    }

    /// <summary>A HUD button pinged this trigger now.</summary>
    public virtual void Ping() => PingTime = Time.time;

    /// <summary>The character's current object trigger becomes this one.</summary>
    public virtual void OnActivate(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        character.Fields.GameObjectTrigger = this;
    }

    /// <summary>
    /// Whether the character may activate the trigger: in first-person view it must face a <c>NeedFacing</c> trigger;
    /// an object with a construction dummy never; then the template's conditions (<c>All</c> stops at the first false,
    /// <c>Any</c> asks every one and is true for an empty list).
    /// </summary>
    public virtual bool CanActivate(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var template = GameObjectTriggerTemplate;
        if (template != null && template.NeedFacing && character.Flags.FirstPerson
            && !character.IsFacingHead(transformSnapshot.position, FacingAngle)) return false;
        if (ConstructionDummy != null) return false;
        return template == null || ConditionsHold(template, character);
    }

    protected bool ConditionsHold(GameObjectTriggerTemplate template, CharacterControl character)
    {
        var conditions = template.Conditions;
        if (conditions == null || conditions.Count == 0) return true;
        if (template.ConditionType == GameObjectTriggerConditionType.All)
        {
            for (int i = 0; i < conditions.Count; i++)
                if (conditions[i] == null || !conditions[i].ValidateCondition(character, this)) return false;
            return true;
        }
        bool any = false;
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i] != null && conditions[i].ValidateCondition(character, this)) any = true;
        return any;
    }

    /// <summary>Exits for the character, then deactivates and destroys the object.</summary>
    public virtual void DestroyTrigger(CharacterControl? character)
    {
        OnExit(character);
        if (gameObject.activeSelf) gameObject.SetActive(false);
        Destroy(gameObject);
    }

    /// <summary>There is a user and its current object trigger is this one.</summary>
    public bool IsActive => user != null && user.Fields.GameObjectTrigger == this;

    /// <summary>
    /// Offers the trigger to the character's pending set while it qualifies (level generated, playing, using nothing
    /// or this, able to interact and to activate) and withdraws it when it stops qualifying. True only when it was
    /// already offered before this call.
    /// </summary>
    public bool SetPendingGameObjectTrigger(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var level = levelController != null ? levelController : LevelController.Instance;
        if (level == null || !level.IsLevelGenerated) return false;
        var pending = character.Fields.PendingGameObjectTriggers;
        var using_ = character.Fields.UsableObject;
        bool qualifies = level.GameStatus == GameStatus.Playing
            && (!Obj.Alive(using_) || ReferenceEquals(using_, this))
            && this != null && !IsDestroyed
            && CanInteract(character) && CanActivate(character);
        if (qualifies)
        {
            if (pending.Contains(this)) return true;
            pending.Add(this);
            character.Fields.PendingGameObjectTriggersIsDirty = true;
            return false;
        }
        if (pending.Remove(this)) character.Fields.PendingGameObjectTriggersIsDirty = true;
        return false;
    }

    protected override void LateUpdate() => ShowHint();

    /// <summary>Plays the template's hint at its anchor while the player is the user and can see it.</summary>
    public void ShowHint()
    {
        var level = levelController;
        var template = GameObjectTriggerTemplate;
        if (level == null || level.GameStatus != GameStatus.Playing || template == null) return;
        var u = user;
        if (u == null || !u.IsPlayer || u.IsDead || u.IsSleeping || u.IsLayingDown || u.Flags.IsBurning) return;
        if (template.Hint == null) return;
        var fx = ParticleFXSystem.Instance;
        if (fx != null) fx.GameObjectTriggerHint(template, HintAnchor(template.TriggerType, u.transform.position, transform.position));
    }

    /// <summary>
    /// Where a trigger of <paramref name="type"/> shows its hint for a user at <paramref name="user"/> and a trigger
    /// at <paramref name="trigger"/>: over the user leaning toward the trigger (doors, carry, scrap, sleep), over the
    /// trigger leaning toward the user (gossip, cook, trade), or 2.3 over the user.
    /// </summary>
    public static Vector3 HintAnchor(GameTriggerType type, Vector3 user, Vector3 trigger)
    {
        switch (type)
        {
            case GameTriggerType.Door:
            case GameTriggerType.DoorOpen: return user + 1.5f * Vector3.up + 0.5f * Direction(user, trigger);
            case GameTriggerType.Carry: return user + 1.25f * Vector3.up + 0.5f * Direction(user, trigger);
            case GameTriggerType.Scrap: return user + 1f * Vector3.up + 0.5f * Direction(user, trigger);
            case GameTriggerType.Sleep: return user + 0.75f * Vector3.up + 0.5f * Direction(user, trigger);
            case GameTriggerType.Gossip:
            case GameTriggerType.Cook:
            case GameTriggerType.Trade: return trigger + 2f * Vector3.up + 0.5f * Direction(trigger, user);
            default: return user + 2.3f * Vector3.up;
        }
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float m = d.magnitude;
        return m < 0.00001f ? Vector3.zero : d / m;
    }
}
