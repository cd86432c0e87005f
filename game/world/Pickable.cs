using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.World;

/// <summary>
/// A single item lying in the world (a placed item, a dropped weapon) that a character picks up with a short use: its
/// stack goes into the character's inventory and the object flashes and vanishes. The player reaches it like loot
/// (the pending usable object and the loot button) but only from inside its volume; from 1 to 8 units away it only
/// shows its use hint. A stack the inventory refuses (a unique item already held) leaves the pickup lying.
/// </summary>
/// <remarks>The use is timed here: it ends <see cref="Lootable.MinUseTime"/> after it started, leaving the volume or not.</remarks>
public class Pickable : PlayerTriggerBehavior, IUsable
{
    /// <summary>The volume's radius in world units after <see cref="Setup"/>.</summary>
    public const float WorldRadius = 1.5f;

    /// <summary>The rigid body's mass after <see cref="Setup"/>.</summary>
    public const float Mass = 10f;

    /// <summary>How long the pick-up effect lives, in seconds.</summary>
    public const float PickupFXLifetime = 2f;

    /// <summary>A quest item granted on pick-up; once it is held, the pickup starts closed.</summary>
    public QuestItem? QuestItem;

    /// <summary>Draw the object with the animated highlight.</summary>
    public bool Highlight;

    /// <summary>The item definition the object represents.</summary>
    public Item? Item;

    /// <summary>The stack picked up: made from <see cref="Item"/> at set-up, or the very stack a dropped weapon's owner had equipped.</summary>
    public InventoryItem? InventoryItem;

    /// <summary>The character picking it up right now.</summary>
    [NotAuthored] public CharacterControl? CurrentUser;

    [NotAuthored] public UsableUserState UsableUserState;
    [NotAuthored] public bool RequiresFacing;

    /// <summary>Scaled time the last new use-hint particle was emitted.</summary>
    [NotAuthored] public float HintTime;

    private LevelController? level;

    // scaled time the current use started
    private float useStart;

    /// <summary>Closed for good (taken, or its quest item already held): its volume is off and it is never offered again.</summary>
    [NotAuthored] public bool IsClosed;

    // the volume is on and the pickup not closed
    private bool VolumeEnabled => !IsClosed && Collider != null && Collider.enabled;

    public override string GetDisplayName() => Item != null ? Item.DisplayName ?? "" : base.GetDisplayName();

    // ----- IUsable answers

    public bool IsInfiniteUse => false;

    /// <summary>No time of its own: the use lasts its minimum.</summary>
    public float UseDuration => 0f;

    public bool CanUse(CharacterControl character) => true;

    public void BeforeUse(CharacterControl character) { }

    public void Use(CharacterControl character) { }

    CharacterControl? IUsable.CurrentUser { get => CurrentUser; set => CurrentUser = value; }

    bool IUsable.RequiresFacing { get => RequiresFacing; set => RequiresFacing = value; }

    UsableUserState IUsable.UsableUserState { get => UsableUserState; set => UsableUserState = value; }

    // ----- set-up

    /// <summary>
    /// Turns the object into a pickup (a content-preparation step; the running game does not call it): a sphere of
    /// 1.5 world units and a mesh collider (of <paramref name="mesh"/> when given), a stack of 1 of
    /// <see cref="Item"/> unless it already holds one of that kind, a free rigid body of mass 10 with gravity, a
    /// held-weapon and damage part switched off; while the game runs the object goes on the pickup layer.
    /// </summary>
    public void Setup(Mesh? mesh)
    {
        var sphere = GetComponent<SphereCollider>() ?? gameObject.AddComponent<SphereCollider>();
        var meshCollider = GetComponent<MeshCollider>() ?? gameObject.AddComponent<MeshCollider>();
        if (mesh != null)
        {
            // the engine's mesh collider takes the arrays; it has no convex mode: the shape is the mesh's own triangles
            meshCollider.vertices = mesh.vertices;
            meshCollider.triangles = mesh.triangles;
            meshCollider.MarkChanged();
        }
        if (Item != null && (InventoryItem == null || InventoryItem.Id != Item.id)) InventoryItem = Item.ToInventory(1);
        float scale = transform.lossyScale.x;
        sphere.radius = scale != 0f ? WorldRadius / scale : WorldRadius;
        sphere.center = Vector3.zero;
        sphere.isTrigger = true;
        sphere.enabled = true;
        var body = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        body.mass = Mass;
        body.detectCollisions = true;
        body.constraints = RigidbodyConstraints.None;
        body.isKinematic = false;
        body.useGravity = true;
        var weapon = GetComponent<WeaponControl>();
        if (weapon != null) weapon.enabled = false;
        var damage = GetComponent<WeaponDamageComponent>();
        if (damage != null) damage.enabled = false;
        if (Application.isPlaying) gameObject.layer = (int)Layers.Pickable;
    }

    // ----- start and per frame

    protected override void StartTrigger()
    {
        base.StartTrigger();
        level = LevelController.Instance;
        if (InventoryItem == null && Item != null) InventoryItem = Item.ToInventory(1);
        if (QuestItem != null && level != null && level.HasQuestItem(QuestItem))
        {
            StopCollision();
            return;
        }
        if (Highlight)
        {
            var block = new MaterialPropertyBlock();
            block.SetFloat("_Highlighted", 1f);
            foreach (var r in GetComponentsInChildren<Renderer>(true)) r.SetPropertyBlock(block);
        }
    }

    protected override void Update()
    {
        var lvl = level != null ? level : LevelController.Instance;
        if (lvl == null || !lvl.IsLevelGenerated) return;
        var player = lvl.Player;
        if (player != null)
        {
            float d = (player.transformSnapshot.position - transformSnapshot.position).magnitude;
            if (d > Lootable.DistanceHintMin && d < Lootable.DistanceHintMax) ShowHint();
        }
        UpdateUse();
    }

    // The use ends once its minimum time is up, while the user still uses this pickup.
    private void UpdateUse()
    {
        var u = CurrentUser;
        if (u == null) return;
        if (!ReferenceEquals(u.Fields.UsableObject, this))
        {
            CurrentUser = null;
            return;
        }
        if (Time.time - useStart < MathF.Max(UseDuration, Lootable.MinUseTime)) return;
        u.Fields.UsableObject = null;
        UseEnd(u);
    }

    /// <summary>Emits, at most once a second, or else moves this pickup's use-hint particle at its position while the volume is on.</summary>
    public void ShowHint()
    {
        if (!VolumeEnabled) return;
        var fx = ParticleFXSystem.Instance;
        // the hub names a hint particle by the id's magnitude, so a negative id is followed like any other
        int id = GetInstanceID();
        float now = Time.time;
        if (now - HintTime > 1f)
        {
            HintTime = now;
            if (fx != null) fx.UseHint(transform.position, id);
        }
        else if (fx != null) fx.UpdateUseHint(transform.position, id);
    }

    // ----- the offer and the use

    /// <summary>Inside the volume: a character that can use gets the hint, a lit loot button and this pickup as its pending usable object.</summary>
    public override void OnStay(CharacterControl? character)
    {
        base.OnStay(character);
        if (character == null || IsClosed) return;
        float now = Time.time;
        if (!character.CanUse)
        {
            character.Fields.LootTime = now;
            return;
        }
        ShowHint();
        if (CurrentUser != null && CurrentUser.GetInstanceID() == character.GetInstanceID()) return;
        character.Fields.LootTime = now + Lootable.OfferTime;
        character.SetPendingUsableObject(this);
    }

    /// <summary>
    /// Starts the pick-up while the character's use-event flag is set and this pickup is (or becomes) its pending
    /// usable object: the use starts and the item's pick-up effect plays at the character for 2 s. The flag is cleared in every case.
    /// </summary>
    public void UseTrigger(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (!character.Flags.UseEvent) return;
        if (!ReferenceEquals(character.Fields.PendingUsableObject, this)) character.SetPendingUsableObject(this);
        if (ReferenceEquals(character.Fields.PendingUsableObject, this) && character.CanUse)
        {
            character.UseObject(this);
            if (ReferenceEquals(character.Fields.UsableObject, this))
            {
                CurrentUser = character;
                useStart = Time.time;
                UsableUserState.NeedFacing = false;
                var fx = ParticleFXSystem.Instance;
                if (fx != null && Item != null) fx.Create(Item.PickupFX, character.transform.position, Quaternion.identity, null, PickupFXLifetime);
            }
        }
        character.Flags.UseEvent = false;
    }

    /// <summary>
    /// Hands the stack to the character's inventory, in front, with its count (1 below 2); an accepted stack closes
    /// the pickup, a refused one leaves it lying. A quest item is granted either way.
    /// </summary>
    public void UseEnd(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var stack = InventoryItem;
        var inventory = character.Inventory;
        if (stack != null && inventory != null && !IsClosed)
        {
            // a taken pickup gives nothing twice
            int count = stack.Count < 2 ? 1 : stack.Count;
            if (count != stack.Count) stack.Count = count;
            if (inventory.Add(stack, count, true)) StopCollision();
        }
        var lvl = level != null ? level : LevelController.Instance;
        if (QuestItem != null && lvl != null) lvl.LootQuestItem(QuestItem);
        CurrentUser = null;
    }

    /// <summary>Closes the pickup for good: its volume goes off, and the object flashes white for 0.5 s, then fades out and is disabled.</summary>
    public void StopCollision()
    {
        if (IsClosed) return;
        IsClosed = true;
        var volume = Collider;
        if (volume != null) volume.enabled = false;
        var lvl = level != null ? level : LevelController.Instance;
        var go = gameObject;
        if (lvl == null)
        {
            go.SetActive(false);
            return;
        }
        var flash = lvl.FlashObject(go, 0.5f);
        flash.Finished += _ => lvl.FadeoutObject(go, 0f, autoStart: true, autoDisable: true);
    }
}
