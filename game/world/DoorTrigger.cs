using Engine;
using Engine.Audio;
using Engine.Navigation;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Hud;

namespace Game.World;

/// <summary>
/// The interaction volume of a door leaf, on the leaf's pivot. A use toggles the door between closed and open and the
/// leaf then swings (or slides) along the template's curve over its opening time; a locked door first needs its key.
/// Each toggle may be a crime. While a rotating leaf moves it lets its player user pass through it. When a move comes
/// to rest the navigation obstacle is switched (off when open, on when closed) and the final sound plays, once per
/// move. Nothing is saved: the authored locked and open flags hold each time the level is built.
/// </summary>
public class DoorTrigger : GameObjectTrigger, IUsable
{
    /// <summary>Below this many degrees from its closed pose a rotating leaf is closed.</summary>
    public const float ClosedAngle = 1f;

    /// <summary>Below this many degrees from its open pose a rotating leaf is open.</summary>
    public const float OpenedAngle = 0.01f;

    /// <summary>Nearer than this to a pose a sliding leaf is at it.</summary>
    public const float SlideTolerance = 0.1f;

    /// <summary>Shown to the player's team, followed by the door's name, when a toggle turned a witness hostile.</summary>
    public const string FailedOpeningText = "Failed opening ";

    public bool IsLocked;

    /// <summary>The wished state: authored, flipped by each toggle that moves the door.</summary>
    public bool IsOpen;

    /// <summary>Local Euler angles of the open leaf (rotating door); the closed leaf has (0, 0, 0).</summary>
    public Vector3 Rotation;

    /// <summary>Local position of the closed leaf (sliding door).</summary>
    public Vector3 ClosedPosition;

    /// <summary>Local position of the open leaf (sliding door).</summary>
    public Vector3 OpenPosition;

    /// <summary>When a move comes to rest the obstacle is disabled if open and enabled if closed.</summary>
    public bool AutoDisableNavmeshObstacle = true;

    public bool Slide;

    /// <summary>The obstacle over the doorway: authored (one that does not swing with the leaf), else the one on this object found at start.</summary>
    public NavMeshObstacle? NavMeshObstacle;

    /// <summary>Every door sound plays on it: authored, else the one on this object found at start.</summary>
    public AudioSource? AudioSource;

    /// <summary>The leaf's solid collider.</summary>
    public Collider? DoorCollider;

    public DoorTemplate? DoorTemplate;

    /// <summary>The key that unlocks the door; none means it cannot be unlocked.</summary>
    public KeyTemplate? Key;

    /// <summary>Unlocking takes one key item from the user.</summary>
    public bool ConsumeKey;

    /// <summary>The template's alarm genders, copied at start.</summary>
    [NotAuthored] public readonly HashSet<Gender> Genders = new();

    /// <summary>Scaled time of the last toggle; 0 until the first.</summary>
    [NotAuthored] public float DoorTriggetTime;

    [NotAuthored] public CharacterControl? LastUser;

    /// <summary>A move is under way whose rest has not been handled yet.</summary>
    [NotAuthored] public bool IsDirty;

    /// <summary>The door has been toggled at least once.</summary>
    [NotAuthored] public bool IsUsed;

    [NotAuthored] public Vector3 lastRotation;

    public CharacterControl? CurrentUser { get; set; }
    public bool RequiresFacing { get; set; }
    public UsableUserState UsableUserState { get; set; }

    /// <summary>The leaf ignores collisions with the last user now.</summary>
    [NotAuthored] public bool LastCollisionState;

    // the leaf holds its final pose and has nothing left to do until the next toggle
    private bool settled;

    // ----- derived states

    /// <summary>The leaf is at its closed pose: a sliding leaf within 0.1, a rotating one within 1 degree.</summary>
    public bool IsClosed => Slide
        ? Vector3.Distance(transform.localPosition, ClosedPosition) < SlideTolerance
        : AngleDegrees(transform.localRotation, Quaternion.identity) < ClosedAngle;

    /// <summary>The leaf is at its open pose: a sliding leaf within 0.1, a rotating one within 0.01 degree.</summary>
    public bool IsOpened => Slide
        ? Vector3.Distance(transform.localPosition, OpenPosition) < SlideTolerance
        : AngleDegrees(transform.localRotation, Quaternion.Euler(Rotation)) < OpenedAngle;

    /// <summary>The leaf is neither closed nor open.</summary>
    public bool IsInProgress => !IsClosed && !IsOpened;

    /// <summary>
    /// The angle between two unit rotations in degrees, in double: twice the arc cosine of the absolute dot product,
    /// and 0 once that product is within 1e-6 of 1 (float rotations cannot come nearer than that).
    /// </summary>
    public static double AngleDegrees(Quaternion a, Quaternion b)
    {
        double dot = Math.Abs((double)a.x * b.x + (double)a.y * b.y + (double)a.z * b.z + (double)a.w * b.w);
        if (dot > 1.0 - 1e-6) return 0.0;
        return 2.0 * Math.Acos(dot) * (180.0 / Math.PI);
    }

    // ----- start-up

    protected override void StartTrigger()
    {
        if (NavMeshObstacle == null) NavMeshObstacle = GetComponent<NavMeshObstacle>();
        if (AudioSource == null) AudioSource = GetComponent<AudioSource>();
        Genders.Clear();
        var template = DoorTemplate;
        if (template != null) foreach (var g in template.AlarmGenders) Genders.Add(g);
        base.StartTrigger();
        // a door authored open must not keep the doorway carved shut
        if (AutoDisableNavmeshObstacle && NavMeshObstacle != null) NavMeshObstacle.enabled = !IsOpen;
        settled = false;
    }

    public override string GetDisplayName() => DoorTemplate != null ? DoorTemplate.DisplayName : base.GetDisplayName();

    /// <summary>False once a single-use door was used, and while the leaf moves; otherwise the base's answer.</summary>
    public override bool CanActivate(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (IsUsed && DoorTemplate != null && DoorTemplate.SingleUse) return false;
        if (IsInProgress) return false;
        return base.CanActivate(character);
    }

    // ----- IUsable answers

    public bool IsInfiniteUse => false;

    /// <summary>No time of its own: the use lasts its minimum.</summary>
    public float UseDuration => 0f;

    public bool CanUse(CharacterControl character) => true;

    public void BeforeUse(CharacterControl character) { }

    public void UseTrigger(CharacterControl character) { }

    public void UseEnd(CharacterControl character) { }

    /// <summary>The use event: toggles the door.</summary>
    public void Use(CharacterControl character) => Toggle(character);

    // ----- toggling

    /// <summary>
    /// Unlocks a locked door for a user carrying the key (it does not move; the key may be used up), else plays the
    /// locked sound; refuses a moving door; otherwise flips the wished state, starts the move, runs the crime check and
    /// plays the move's sounds. True only when the door started to move.
    /// </summary>
    public bool Toggle(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var template = DoorTemplate;
        if (IsLocked)
        {
            var inventory = character.Inventory;
            var keyItem = Key != null ? Key.Item : null;
            if (keyItem != null && inventory != null && inventory.Contains(keyItem))
            {
                Play(template != null ? template.DoorUnlocked : null);
                if (ConsumeKey) inventory.Remove(keyItem, 1);
                IsLocked = false;
                settled = false;
            }
            else
            {
                Play(template != null ? template.DoorLocked : null);
            }
            return false;
        }
        if (IsInProgress) return false;

        LastUser = character;
        IsOpen = !IsOpen;
        IsDirty = true;
        IsUsed = true;
        settled = false;
        DoorTriggetTime = Time.time;
        LastCollisionState = false;

        if (template != null)
        {
            float range = template.AlarmRange * character.AggroDistanceModifier;
            if (range > 0f && character.TriggerCrime(range, template.AlarmMinRange, template.AlarmTeam, Genders, 0) && character.IsPlayerTeam)
            {
                var toasts = StatusNotificationsController.Instance;
                if (toasts != null) toasts.ShowCritical(FailedOpeningText + template.DisplayName);
            }
            if (IsOpen)
            {
                Play(template.DoorOpen);
                Play(template.RattlelOpen);
            }
            else
            {
                Play(template.DoorClose);
                Play(template.RattlelClose);
            }
        }
        return true;
    }

    private void Play(AudioEvent? sound)
    {
        if (sound != null && AudioSource != null) sound.PlayOneShot(AudioSource, 1f);
    }

    // ----- motion

    protected override void Update()
    {
        if (settled) return;
        float t = MoveTime(Time.time);
        if (Slide) UpdateSlide(t);
        else UpdateRotation(t);
        // the move is over once its time is: the pose is exact and the rest handled
        if (t >= 1f && !IsDirty && !LastCollisionState) settled = true;
    }

    // the move's normalised time: over before the first toggle (the leaf holds its authored pose from the first frame),
    // and at once for a duration of 0 or less
    private float MoveTime(float now)
    {
        if (!IsUsed) return 1f;
        float duration = DoorTemplate != null ? DoorTemplate.TimeToOpen : 0f;
        if (!(duration > 0f)) return 1f;
        return Maths.Clamp01((now - DoorTriggetTime) / duration);
    }

    private float Progress(float t)
    {
        if (t >= 1f) return 1f;
        var template = DoorTemplate;
        var curve = template == null ? null : IsOpen ? template.OpenCurve : template.CloseCurve;
        return curve == null || curve.length == 0 ? t : Maths.Clamp01(curve.Evaluate(t));
    }

    private void UpdateRotation(float t)
    {
        bool opening = !IsLocked && IsOpen;
        var from = opening ? Vector3.zero : Rotation;
        var to = opening ? Rotation : Vector3.zero;

        bool inProgress = IsInProgress;
        if (inProgress != LastCollisionState)
        {
            var u = LastUser;
            if (u != null && u.IsPlayer && DoorCollider != null && u.controller != null)
                Physics.IgnoreCollision(DoorCollider, u.controller, inProgress);
            LastCollisionState = inProgress;
        }

        float k = Progress(t);
        var angles = from + (to - from) * k;
        if ((angles - lastRotation).sqrMagnitude > 0.001f || (t >= 1f && transform.localRotation != Quaternion.Euler(angles)))
            transform.localRotation = Quaternion.Euler(angles);

        if (IsDirty && (t >= 1f || AngleDegrees(transform.localRotation, Quaternion.Euler(to)) <= FinalDistance)) Rest();
        lastRotation = angles;
    }

    private void UpdateSlide(float t)
    {
        bool opening = !IsLocked && IsOpen;
        var from = opening ? ClosedPosition : OpenPosition;
        var to = opening ? OpenPosition : ClosedPosition;
        float k = Progress(t);
        transform.localPosition = from + (to - from) * k;
        if (IsDirty && (t >= 1f || Vector3.Distance(transform.localPosition, to) <= FinalDistance)) Rest();
    }

    private float FinalDistance => DoorTemplate != null ? DoorTemplate.FinalFXDistance : 0f;

    // once per move: the obstacle follows the wished state and the final sound plays
    private void Rest()
    {
        var template = DoorTemplate;
        if (AutoDisableNavmeshObstacle && NavMeshObstacle != null) NavMeshObstacle.enabled = !IsOpen;
        Play(template == null ? null : IsOpen ? template.DoorFinalOpen : template.DoorFinalClose);
        IsDirty = false;
    }
}
