using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Game.World;

/// <summary>
/// The loose heap of parts that stands for a world object while it is being crafted. When it requires placing it
/// first follows the point the camera looks at, snapped to the navigation mesh, white where it may stand and red
/// where it may not, until it is placed. Then, once the owner's craft use has passed <see cref="ReconstructAt"/> of its
/// time, the parts travel back to their authored poses, reaching them as the use completes. Without an owner, or when
/// the owner's use ends, the dummy hides.
/// </summary>
public class ConstructionDummy : GameObjectTrigger, IUsable
{
    public const string UnableText = "Unable to craft this item here";

    /// <summary>How far above the owner the placement ray starts, and how far it reaches.</summary>
    public const float RayHeight = 1.5f, RayLength = 999f;

    /// <summary>How far from the aim point placement looks for the navigation mesh.</summary>
    public const float NavMeshReach = 3f;

    public static readonly Color ValidColor = new(1f, 1f, 1f, 1f), InvalidColor = new(1f, 0f, 0f, 1f);

    /// <summary>The player places the dummy before the craft starts.</summary>
    public bool RequiesPlacing;

    /// <summary>Set when the player places the dummy.</summary>
    [NotAuthored] public bool IsPlaced;

    /// <summary>Set by the crafter when it starts waiting for the dummy.</summary>
    [NotAuthored] public bool IsConstuctionStarted;

    /// <summary>Farthest valid placement from the player.</summary>
    public float MaxPlacementDistance = 3f;

    /// <summary>The crafter; cleared when the craft stops.</summary>
    [NotAuthored] public CharacterControl? Owner;

    /// <summary>Scatter the parts at start: an upward impulse from <see cref="Force"/> and a torque from <see cref="Torque"/>.</summary>
    public bool AddInitialForce;
    public RangedFloat Force;
    public RangedFloat Torque;

    /// <summary>The movable parts.</summary>
    public List<CraftingDummyPart> Parts = new();

    /// <summary>Fraction of the craft's use after which the parts start to reassemble.</summary>
    public float ReconstructAt = 0.2f;

    /// <summary>Each part's authored local pose, taken at start.</summary>
    [NotAuthored] public List<Vector3> Positions = new();
    [NotAuthored] public List<Quaternion> Rotations = new();

    /// <summary>Each part's local pose when reassembly began.</summary>
    [NotAuthored] public List<Vector3> InitialPositions = new();
    [NotAuthored] public List<Quaternion> InitialRotations = new();

    /// <summary>The placement ray's hits, reused.</summary>
    [NotAuthored] public RaycastHit[] RaycastHits = new RaycastHit[20];

    public CharacterControl? CurrentUser { get; set; }
    public bool RequiresFacing { get; set; }
    public UsableUserState UsableUserState { get; set; }

    /// <summary>The last placement test passed.</summary>
    public bool IsValidPlacement { get; set; }

    // the colour last given, so placement recolours only on a change
    private Color? shownColor;
    private readonly List<MeshRenderer> renderers = new();

    protected override void StartTrigger()
    {
        base.StartTrigger();
        Positions.Clear();
        Rotations.Clear();
        for (int i = 0; i < Parts.Count; i++)
        {
            var part = Parts[i];
            Positions.Add(part != null ? part.transform.localPosition : Vector3.zero);
            Rotations.Add(part != null ? part.transform.localRotation : Quaternion.identity);
        }
        if (!AddInitialForce) return;
        for (int i = 0; i < Parts.Count; i++)
        {
            var rb = Parts[i] != null ? Parts[i].Rigidbody : null;
            if (rb == null) continue;
            rb.AddForce(Vector3.up * Force.Random(Rng.Source), ForceMode.Impulse);
            rb.AddTorque(Rng.InsideUnitSphere * Torque.Random(Rng.Source), ForceMode.Impulse);
        }
    }

    /// <summary>False for a character dead, lying down or burning; combat does not matter.</summary>
    public override bool CanInteract(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        return !(character.IsDead || character.IsLayingDown || character.Flags.IsBurning);
    }

    /// <summary>Only the template's conditions (none gives true): no facing test, and the dummy itself does not bar it.</summary>
    public override bool CanActivate(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var template = GameObjectTriggerTemplate;
        return template == null || ConditionsHold(template, character);
    }

    public bool IsInfiniteUse => true;
    public float UseDuration => 600000f;
    public bool CanUse(CharacterControl character) => true;
    public void BeforeUse(CharacterControl character) { }
    public void Use(CharacterControl character) { }
    public void UseTrigger(CharacterControl character) { }
    public void UseEnd(CharacterControl character) { }

    /// <summary>
    /// The player fixes the dummy where it stands. A red dummy (not a valid placement) is refused with the critical
    /// toast "Unable to craft this item here" and stays unplaced. True when placed.
    /// </summary>
    public bool Place()
    {
        if (!IsValidPlacement)
        {
            var toasts = StatusNotificationsController.Instance;
            if (toasts != null) toasts.ShowCritical(UnableText);
            return false;
        }
        IsPlaced = true;
        return true;
    }

    /// <summary>Sets "_Color" on the material of every renderer in the dummy.</summary>
    public void SetColor(Color color)
    {
        renderers.Clear();
        GetComponentsInChildren(true, renderers);
        for (int i = 0; i < renderers.Count; i++) renderers[i].material.SetColor("_Color", color);
        shownColor = color;
    }

    protected override void FixedUpdate()
    {
        if (!IsConstuctionStarted) return;
        var owner = Owner;
        if (RequiesPlacing && !IsPlaced && owner != null)
        {
            UpdatePlacement(owner);
            return;
        }
        if (owner == null || !owner.IsUsing)
        {
            gameObject.SetActive(false);
            return;
        }
        float progress = owner.UseProgress / 100f;   // the share of the use's time that has passed
        if (progress <= ReconstructAt) return;
        if (InitialPositions.Count != Parts.Count || InitialRotations.Count != Parts.Count)
        {
            InitialPositions.Clear();
            InitialRotations.Clear();
            for (int i = 0; i < Parts.Count; i++)
            {
                var part = Parts[i];
                InitialPositions.Add(part != null ? part.transform.localPosition : Vector3.zero);
                InitialRotations.Add(part != null ? part.transform.localRotation : Quaternion.identity);
            }
        }
        float f = ReassemblyFraction(progress, ReconstructAt);
        for (int i = 0; i < Parts.Count; i++)
        {
            var part = Parts[i];
            if (part == null || part.Rigidbody == null || i >= Positions.Count) continue;
            part.Rigidbody.isKinematic = true;
            part.transform.localPosition = Vector3.Lerp(InitialPositions[i], Positions[i], f);
            part.transform.localRotation = Quaternion.Slerp(InitialRotations[i], Rotations[i], f);
        }
    }

    /// <summary>How far the parts are back at <paramref name="progress"/> of the use: 0 at <paramref name="reconstructAt"/>, 1 at the end; a threshold of 1 or more leaves no time, so the parts are back at once.</summary>
    public static float ReassemblyFraction(float progress, float reconstructAt)
    {
        float span = 1f - reconstructAt;
        return span <= 0f ? 1f : Maths.Clamp01((progress - reconstructAt) / span);
    }

    // Follows the camera's aim, snapped to the navigation mesh; white where valid, red where not.
    private void UpdatePlacement(CharacterControl owner)
    {
        var level = LevelController.Instance;
        var camera = level != null && level.MainCamera != null ? level.MainCamera : Camera.main;
        var origin = owner.transform.position + Vector3.up * RayHeight;
        var forward = camera != null ? camera.transform.forward : owner.transform.forward;
        var direction = forward.magnitude > 0.00001f ? forward.normalized : Vector3.zero;
        var aim = Vector3.zero;
        if (direction != Vector3.zero)
        {
            int n = Physics.RaycastNonAlloc(origin, direction, RaycastHits, RayLength, LayerMasks.RayCastConstruction, TriggerMode.Ignore);
            EngineExtensions.SortHitsByDistance(RaycastHits, n, static h => h.distance);
            for (int i = 0; i < n; i++)
            {
                var c = RaycastHits[i].collider;
                if (c == null || c.GetComponent<CharacterHitBox>() != null) continue;
                aim = RaycastHits[i].point;
                break;
            }
        }
        var player = level != null && level.Player != null ? level.Player : owner;
        var playerAt = player.transform.position;
        float d = (aim - playerAt).magnitude;
        if (d > MaxPlacementDistance)
        {
            var yaw = camera != null ? camera.transform.rotation.eulerAngles.y : owner.transform.rotation.eulerAngles.y;
            aim = playerAt + Quaternion.Euler(0f, yaw, 0f) * Vector3.forward * MaxPlacementDistance;
        }
        bool found = NavMesh.SamplePosition(aim + Vector3.up * 0.1f, out var hit, NavMeshReach, 1 << NavMesh.WalkableArea);
        IsValidPlacement = found && d < MaxPlacementDistance;
        var color = IsValidPlacement ? ValidColor : InvalidColor;
        if (shownColor != color) SetColor(color);
        transform.position = found ? hit.position : aim;
        owner.Fields.CraftingDummyPosition = transform.position;
        owner.Fields.CraftingDummyRotation = transform.rotation;
    }

    /// <summary>Disabled while the game runs, the dummy removes its own component.</summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        if (Application.isPlaying) Destroy(this);
    }
}
