using Engine;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Game.World;

/// <summary>
/// A bed. A wounded character in a cleared area uses it: it walks to the bed, and once it stands within
/// <see cref="ArrivalDistance"/> the bed becomes its sleep trigger, so it lies down and is held at
/// <see cref="SleepPosition"/> until it wakes. The use lasts until it is cleared.
/// </summary>
public class SleepTrigger : GameObjectTrigger, IUsable
{
    /// <summary>A user standing closer than this to the bed has arrived.</summary>
    public const float ArrivalDistance = 0.3f;

    /// <summary>The bed holds the sleep speed-up back for this long after the use starts, in seconds.</summary>
    public const float FirstSleepDelay = 5f;

    public const string NotSafeText = "Area is not safe";
    public const string FullHealthText = "Already at full health";

    public CharacterControl? CurrentUser { get; set; }
    public bool RequiresFacing { get; set; }
    public UsableUserState UsableUserState { get; set; }

    /// <summary>Where a sleeper lies: the bed's position raised by 0.2 along the world up.</summary>
    public Vector3 SleepPosition => transform.position + Vector3.up * 0.2f;

    /// <summary>The base's answer, for a wounded character that is not resting.</summary>
    public override bool CanInteract(CharacterControl character)
        => base.CanInteract(character) && character.HealthPct < 100f && !character.IsResting;

    public bool IsInfiniteUse => true;
    public float UseDuration => 600000f;

    /// <summary>Refuses with a critical toast outside a cleared area, then at full health.</summary>
    public bool CanUse(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var level = LevelController.Instance;
        if (level == null || !level.LevelState.IsVictory) return Refuse(NotSafeText);
        if (character.HealthPct >= 100f) return Refuse(FullHealthText);
        return true;
    }

    private static bool Refuse(string text)
    {
        var toasts = StatusNotificationsController.Instance;
        if (toasts != null) toasts.ShowCritical(text);
        return false;
    }

    /// <summary>The sleep speed-up waits 5 s; the character walks to the bed and becomes its user.</summary>
    public void BeforeUse(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        character.Timings.sleepTime = Time.time + FirstSleepDelay;
        character.SetMovementPOI(gameObject);
        CurrentUser = character;
    }

    public void Use(CharacterControl character) { }
    public void UseTrigger(CharacterControl character) { }

    /// <summary>The character no longer walks to the bed.</summary>
    public void UseEnd(CharacterControl character)
    {
        if (character != null && character.POI == gameObject) character.POI = null;
    }

    protected override void Update()
    {
        var user = CurrentUser;
        if (user == null) return;
        // a user whose use was cleared is let go (the character's own update gets it up)
        if (!ReferenceEquals(user.Fields.UsableObject, this))
        {
            CurrentUser = null;
            return;
        }
        if ((user.transform.position - transform.position).sqrMagnitude < ArrivalDistance * ArrivalDistance) user.Fields.SleepTrigger = this;
        else if (!user.IsLayingDown && user.Fields.SleepTrigger == this) user.Fields.SleepTrigger = null;
    }
}
