using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Screens;
using Game.Shell;

namespace Game.World;

/// <summary>
/// The trigger volume that makes a corpse, a container or an object searchable. It generates its own items once
/// from its <see cref="Loot"/> template; when it belongs to a character (its owner, found on its parent), that
/// character's lootable items are added once as well. At the end of the loot use it builds the looter's open
/// <see cref="Container"/> from these items, filters what may not be taken, raises a theft crime when asked to,
/// takes the money at once (everything with auto-loot) and opens the container window when items remain.
/// </summary>
/// <remarks>
/// A character keeps its lootable hidden while alive and shows it at its body after death; from then on the lootable
/// follows the body. The use itself is timed here: the use ends <see cref="UseDuration"/> (at least
/// <see cref="MinUseTime"/>) after it started, unless the looter left the volume.
/// </remarks>
public partial class Lootable : PlayerTriggerBehavior, IUsable, ILoot
{
    /// <summary>Display name of an ownerless lootable without a named template.</summary>
    public static string DefaultContainerName = "Container";

    /// <summary>The shortest loot use, in seconds.</summary>
    public const float MinUseTime = 0.5f;

    /// <summary>How long the loot button stays lit after an offer, in seconds.</summary>
    public const float OfferTime = 0.3f;

    /// <summary>The distance hint works between these distances from the player.</summary>
    public const float DistanceHintMin = 1f, DistanceHintMax = 8f;

    /// <summary>Said before the container's name when a theft was seen.</summary>
    public const string FailedLootingText = "Failed looting ";

    /// <summary>A saved world container: nothing is ever taken automatically.</summary>
    public bool IsPersistent;

    /// <summary>Granted when looted; once it is held the lootable starts closed.</summary>
    public QuestItem? QuestItem;

    /// <summary>The loot template, authored or set by the owner's template.</summary>
    public LootTemplate? Loot;

    private CharacterControl? owner;
    private LevelController? level;

    /// <summary>The loot: after a search the generated items followed by the owner's.</summary>
    [NotAuthored] public List<InventoryItem> LootTable = new(5);

    private bool hasOwner;
    private bool ownerSearched;

    /// <summary>Searching it is a theft even when the template does not say so.</summary>
    public bool TriggerSteal;

    /// <summary>The theft alarms the owner's team instead of <see cref="Team"/>.</summary>
    public bool TriggerStealOwnerTeamOnly;

    /// <summary>The guarding team, used when no owner team applies.</summary>
    public int Team;

    /// <summary>A container: never flashes away, and its window opens even when empty.</summary>
    public bool IsContainer;

    /// <summary>Snap once onto the navigation mesh.</summary>
    public bool NavmeshAdjustPosition;

    /// <summary>Highlight the object and show the quest hint.</summary>
    public bool Highlight;

    [NotAuthored] public UsableUserState UsableUserState;
    private CharacterInventoryManager? sourceInventory;
    [NotAuthored] public bool RequiresFacing;

    /// <summary>The object stays in the world when emptied (no fade).</summary>
    public bool StaticObject;

    /// <summary>Objects that belong to the loot (the owner's dropped weapons); hidden when the lootable is disabled.</summary>
    public List<GameObject> Children = new();

    private bool isLootManagerReady;
    private int hintId;
    private Vector3 navmeshPosition;

    /// <summary>The generated part of the loot exists.</summary>
    [NotAuthored] public bool IsLootInitialized;

    /// <summary>The character looting it right now.</summary>
    [NotAuthored] public CharacterControl? CurrentUser;

    [NotAuthored] public float HintTime;
    [NotAuthored] public float QuestHintTime;

    /// <summary>The owner's items have been added to the loot.</summary>
    [NotAuthored] public bool IsInventoryLootInitialized;

    /// <summary>Team numbers to alarm, rebuilt at each theft check.</summary>
    [NotAuthored] public readonly HashSet<int> TriggerCrimeList = new();

    /// <summary>Closed for good: its volume is off and it is never offered again.</summary>
    [NotAuthored] public bool IsClosed;

    // scaled time the current use started
    private float useStart;

    public LootTemplate? LootTemplate => Loot;

    /// <summary>The character this lootable belongs to; none for containers and objects.</summary>
    public CharacterControl? GetOwner()
    {
        FindOwner();
        return owner;
    }

    /// <summary>The next gathering takes the owner's inventory again.</summary>
    public bool InventoryLootPending => !IsInventoryLootInitialized;

    protected override void Awake() => FindOwner();

    // Unless the lootable sits under the persistent-objects root, its owner is the first character on its parent or
    // below it. Run on waking, or earlier by the first reader (a character's hidden lootable has not woken yet when the
    // character is set up).
    private void FindOwner()
    {
        if (ownerSearched) return;
        ownerSearched = true;
        if (!IsPersistentRoot)
        {
            var parent = transform.parent;
            owner = parent != null ? parent.GetComponentInChildren<CharacterControl>(true) : null;
        }
        hasOwner = owner != null;
        if (owner != null) owner.Loot = this;
    }

    /// <summary>An owner was found.</summary>
    public bool HasOwner => hasOwner;

    protected override void StartTrigger()
    {
        if (isLootManagerReady) return;
        FindOwner();
        base.StartTrigger();
        if (owner != null) sourceInventory = owner.Inventory;
        level = LevelController.Instance;
        isLootManagerReady = true;
        hintId = Math.Abs(GetInstanceID());
        if ((QuestItem != null && level != null && level.HasQuestItem(QuestItem)) || (Loot == null && !IsContainer))
        {
            StopCollision();
            return;
        }
        if (Highlight) SetHighlight();
        if (!IsPersistent && level != null && level.Location != null && level.Location.LocationType == LocationType.Home)
        {
            LootTable.Clear();
            IsLootInitialized = true;
            StopCollision();
        }
    }

    /// <summary>Runs the start-up step now when it has not run (generation needs the level and the owner's inventory).</summary>
    public void EnsureStarted() => StartTrigger();

    private void SetHighlight()
    {
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Highlighted", 1f);
        foreach (var r in GetComponentsInChildren<Renderer>(true)) r.SetPropertyBlock(block);
    }

    public override string GetDisplayName()
    {
        if (owner != null)
        {
            var template = owner.CharacterTemplate;
            string name = template != null ? template.DisplayName ?? "" : "";
            var first = owner.StaticFields.FirstName;
            // a companion's name comes from the save: shown literally
            if (owner.IsEnslaved && !string.IsNullOrEmpty(first)) name = Engine.UI.RichText.Escape(first) + " (" + name + ")";
            if (owner.IsDead) name += " corpse";
            return name;
        }
        return Loot != null && !string.IsNullOrEmpty(Loot.DisplayName) ? Loot.DisplayName : DefaultContainerName;
    }

    // ----- IUsable answers

    public bool IsInfiniteUse => false;

    /// <summary>The template's loot time; 0 without a template.</summary>
    public float UseDuration => Loot != null ? Loot.LootTime : 0f;

    public bool CanUse(CharacterControl character) => true;

    public void BeforeUse(CharacterControl character) { }

    public void Use(CharacterControl character) { }

    CharacterControl? IUsable.CurrentUser { get => CurrentUser; set => CurrentUser = value; }

    bool IUsable.RequiresFacing { get => RequiresFacing; set => RequiresFacing = value; }

    UsableUserState IUsable.UsableUserState { get => UsableUserState; set => UsableUserState = value; }

    // ----- per frame

    protected override void Update()
    {
        var lvl = level != null ? level : LevelController.Instance;
        if (lvl == null || !lvl.IsLevelGenerated) return;
        float now = Time.time;
        if (Highlight && now - QuestHintTime > 1f)
        {
            QuestHintTime = now;
            var fx = ParticleFXSystem.Instance;
            if (QuestItem != null && fx != null && lvl.IsOnScreen(transform.position)) fx.QuestHint(transform.position + Vector3.up);
        }
        var player = lvl.Player;
        if (Loot != null && Loot.DistanceHint && player != null && ColliderEnabled)
        {
            float d = (player.transform.position - Center).magnitude;
            if (d > DistanceHintMin && d < DistanceHintMax)
            {
                if (NavMesh.Raycast(player.transform.position, transform.position, out _, 1)) ShowHint();
                else Offer(player);
            }
        }
        if (owner != null && owner.BodyCollider != null) transform.position = owner.BodyCollider.transform.position;
        if (NavmeshAdjustPosition && navmeshPosition == Vector3.zero && (transform.position - navmeshPosition).magnitude > 0.1f
            && NavMesh.SamplePosition(transform.position, out var hit, 1f, NavMesh.AllAreas))
        {
            transform.position = hit.position;
            navmeshPosition = hit.position;
        }
        UpdateUse(now);
    }

    // The use ends when its time is up, while the looter still uses this lootable.
    private void UpdateUse(float now)
    {
        var u = CurrentUser;
        if (u == null) return;
        if (!ReferenceEquals(u.Fields.UsableObject, this))
        {
            CurrentUser = null;
            return;
        }
        if (now - useStart < MathF.Max(UseDuration, MinUseTime)) return;
        u.Fields.UsableObject = null;
        UseEnd(u);
    }

    private bool ColliderEnabled => !IsClosed && gameObject.activeInHierarchy && (Collider == null || Collider.enabled);

    /// <summary>Emits or moves this lootable's use-hint particle at <see cref="Center"/> while its volume is on.</summary>
    public void ShowHint()
    {
        if (!ColliderEnabled) return;
        var fx = ParticleFXSystem.Instance;
        float now = Time.time;
        if (now - HintTime > 1f)
        {
            HintTime = now;
            if (fx != null) fx.UseHint(Center, hintId);
        }
        else if (fx != null) fx.UpdateUseHint(Center, hintId);
    }

    public override void OnStay(CharacterControl? character)
    {
        base.OnStay(character);
        if (character != null) Offer(character);
    }

    /// <summary>
    /// Offers the lootable to <paramref name="character"/>: lights its loot button for <see cref="OfferTime"/> and
    /// makes it the pending usable object (the nearer of two offers wins). The owner and the current user get no offer.
    /// </summary>
    public void Offer(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (!isLootManagerReady || IsClosed || (Loot == null && !IsContainer)) return;
        float now = Time.time;
        if (!character.CanUse)
        {
            character.Fields.LootTime = now;
            return;
        }
        if (character == owner || character == CurrentUser) return;
        ShowHint();
        character.Fields.LootTime = now + OfferTime;
        character.SetPendingUsableObject(this);
    }

    /// <summary>
    /// Starts the loot use while the character's use-event flag is set and this lootable is (or becomes) its pending
    /// usable object: a corpse's chest is jolted up, the use starts and the template's effect plays. The flag is cleared in every case.
    /// </summary>
    public void UseTrigger(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (!character.Flags.UseEvent) return;
        if (!ReferenceEquals(character.Fields.PendingUsableObject, this)) character.SetPendingUsableObject(this);
        if (ReferenceEquals(character.Fields.PendingUsableObject, this) && character.CanUse)
        {
            if (owner != null && owner.ChestRigidBody != null)
                owner.ChestRigidBody.AddForce(Vector3.up * Rng.Range(6f, 9f), ForceMode.Impulse);
            character.UseObject(this);
            if (ReferenceEquals(character.Fields.UsableObject, this))
            {
                CurrentUser = character;
                useStart = Time.time;
                UsableUserState.NeedFacing = false;
                var fx = ParticleFXSystem.Instance;
                if (Loot != null && fx != null) fx.Create(Loot.UseFX, character.transform.position, Quaternion.identity, null, 2f);
            }
        }
        character.Flags.UseEvent = false;
    }

    /// <summary>
    /// A character left. Only the current user's leaving drops the use link (the loot stays untouched); another
    /// character leaving, able to interact or not, changes nothing.
    /// </summary>
    public override void OnExit(CharacterControl? character)
    {
        base.OnExit(character);
        var u = CurrentUser;
        if (character == null || u == null || character != u) return;
        if (ReferenceEquals(u.Fields.UsableObject, this)) u.Fields.UsableObject = null;
        CurrentUser = null;
    }

    /// <summary>The generated loot, made from the template on the first call and kept.</summary>
    public List<InventoryItem> GetItems()
    {
        if (IsLootInitialized) return LootTable;
        StartTrigger();
        if (IsLootInitialized) return LootTable;
        var lvl = level != null ? level : LevelController.Instance;
        LootManager.GetItems(Loot, LootTable, lvl != null ? lvl.PlayerRnd : Rng.Source, owner);
        IsLootInitialized = true;
        return LootTable;
    }

    /// <summary>Adopts <paramref name="items"/> as the loot (a restored saved container) and marks it generated.</summary>
    public void SetItems(List<InventoryItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        LootTable = items;
        IsLootInitialized = true;
    }

    /// <summary>Empties the loot; the template is not drawn from again.</summary>
    public void Clear()
    {
        LootTable.Clear();
        IsLootInitialized = true;
    }

    /// <summary>Empties the loot and lets the owner's items be added again.</summary>
    public void ResetInventoryLoot()
    {
        LootTable.Clear();
        IsInventoryLootInitialized = false;
    }

    /// <summary>Gives <paramref name="item"/> back to the owner's inventory unless that very instance is there already.</summary>
    public void AddSourceInventoryLoot(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var inventory = sourceInventory != null ? sourceInventory : owner != null ? owner.Inventory : null;
        if (inventory != null && !inventory.ContainsInstance(item)) inventory.Add(item);
    }

    /// <summary>The loot becomes the generated items followed by the owner's (when the owner becomes the player's slave).</summary>
    public void BakeLoot()
    {
        var list = GetItems();
        AppendInventoryLoot(list);
        LootTable = list;
    }

    /// <summary>
    /// Appends the owner's lootable items to <paramref name="list"/> once (until <see cref="ResetInventoryLoot"/>). The
    /// owner's own instances are appended. A dead owner's NPC stack is cut to its <c>MaxCount</c> when that is positive
    /// and below its count, its charges to <c>MaxCount</c> (so a cap of 0 drops the charges), and its cap is spent.
    /// </summary>
    /// <remarks>
    /// The cap is what the owner's body drops. A living owner (a trader, a victim, a new slave) keeps holding the very
    /// stacks listed here, so they are listed as held and keep their cap: cutting them would take the cut items out of
    /// the owner's inventory for good.
    /// </remarks>
    public void AppendInventoryLoot(List<InventoryItem> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (IsInventoryLootInitialized) return;
        var inventory = sourceInventory != null ? sourceInventory : owner != null ? owner.Inventory : null;
        if (owner != null && inventory != null)
        {
            bool drop = owner.IsDead;
            foreach (var item in inventory.Items)
            {
                var definition = item != null ? item.Item : null;
                if (definition == null || !definition.Lootable) continue;
                if (item is NPCInventoryItem npc)
                {
                    if (!npc.IsLootable) continue;
                    if (drop)
                    {
                        if (npc.MaxCount > 0 && npc.MaxCount < npc.Count) npc.Count = npc.MaxCount;
                        if (npc.Charges > npc.MaxCount) npc.Charges = npc.MaxCount;
                        npc.MaxCount = 0;
                    }
                }
                list.Add(item!);
            }
        }
        IsInventoryLootInitialized = true;
    }
}
