/*
 * Checks the life of a pickup: when it is offered and hinted to a player, what its use plays, how
 * its stack and quest item are handed over, and when it closes. Scene builds an effects hub, then
 * a player with an empty inventory. Some tests call UseEnd directly to check the hand-over alone,
 * while others step frames so that offering, hinting and the use itself run. The last test takes a
 * weapon fixture instead and follows a dropped pistol back into the inventory.
 */
using Engine;
using Engine.Particles;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using Game.Tests.Characters;
using Game.Tests.Combat;
using Game.World;
using static Game.Tests.Characters.InventoryDefs;

namespace Game.Tests.World;

[Collection(RuntimeCollection.Name)]
public class PickableTests
{
    private const ParticleFXType Flash = ParticleFXType.LootFX;

    /// <summary>A trigger fixture with an effects hub (a pick-up effect and a use-hint particle system) and a player whose inventory is bound.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly TriggerFixture F = new();
        public readonly ParticleFXSystem Fx;
        public readonly CharacterControl Player;

        public Scene(Vector3 playerAt = default)
        {
            var go = new GameObject("FX");
            // Kept inactive while it is put together, so UsableHint is in place when the hub
            // wakes.
            go.SetActive(false);
            Fx = go.AddComponent<ParticleFXSystem>();
            var hint = new GameObject("UseHint");
            hint.SetActive(false);
            var system = hint.AddComponent<ParticleSystem>();
            system.main.maxParticles = 8;
            system.main.playOnAwake = false;
            system.emission.enabled = false;
            Fx.UsableHint = hint;
            go.SetActive(true);
            // Gives each kind an entry, so a lookup finds null instead of a missing key. Only the
            // Flash kind gets a real object below.
            Fx.GameObjectResources = ParticleFXSystem.AllKinds.ToDictionary(k => k, _ => (GameObject?)null);
            // The lambda runs once per kind, so the pools are separate stacks.
            Fx.GameObjectsPool = ParticleFXSystem.AllKinds.ToDictionary(k => k, _ => new Stack<GameObject>());
            var flash = new GameObject(Flash.ToString());
            flash.SetActive(false);
            Fx.GameObjectResources[Flash] = flash;
            Player = F.Spawn(true, playerAt, "Player");
            Player.Inventory!.Init(new List<InventoryItem>(), new CharacterEquipment(), Player);
            F.Characters.Step();
        }

        /// <summary>
        /// Writes PickupFX into the passed definition itself, so the change outlives the pickup.
        /// The count goes through unchanged, zero included.
        /// </summary>
        public Pickable Pickup(Item kind, int count = 1, Vector3 at = default, QuestItem? quest = null)
            => F.Trigger<Pickable>(at, 1.5f, p =>
            {
                kind.PickupFX = Flash;
                p.Item = kind;
                p.InventoryItem = kind.ToInventory(count);
                p.QuestItem = quest;
            }, name: kind.DisplayName);

        /// <summary>
        /// Sums over stacks, so the result is a number of items however they are split.
        /// </summary>
        public int Held(Item kind) => Player.Inventory!.Items.Where(i => i.Id == kind.id).Sum(i => i.Count);

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// A stack of 0 still gives one item, while 1 and 5 are taken as they are.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    public void Picking_up_adds_the_stack_with_its_count_but_at_least_one_and_closes_the_pickup(int count, int held)
    {
        using var s = new Scene();
        var pick = s.Pickup(Scrap, count);
        pick.UseEnd(s.Player);
        Assert.Equal(held, s.Held(Scrap));
        Assert.True(pick.IsClosed);
        Assert.False(pick.Collider!.enabled);
        Assert.Null(pick.CurrentUser);
        // Closing, the disabled collider and the cleared user are immediate; the object's
        // deactivation is checked only after a second of frames.
        s.F.StepSeconds(1f);
        Assert.False(pick.gameObject.activeSelf);

        // A second use of a closed pickup must not add the stack again.
        pick.UseEnd(s.Player);
        Assert.Equal(held, s.Held(Scrap));
    }

    [Fact]
    public void A_unique_item_already_held_is_refused_and_left_lying_while_its_quest_item_is_still_granted()
    {
        using var s = new Scene();
        // Held beforehand, so the pickup brings a second badge and is refused. It stays open with
        // its collider on, yet the quest item is granted regardless.
        s.Player.Inventory!.Add(Badge.ToInventory(1));
        var quest = new QuestItem { Id = "badge-quest" };
        var pick = s.Pickup(Badge, quest: quest);
        pick.UseEnd(s.Player);
        Assert.Equal(1, s.Held(Badge));
        Assert.False(pick.IsClosed);
        Assert.True(pick.Collider!.enabled);
        Assert.True(s.F.Level.HasQuestItem(quest));
    }

    [Fact]
    public void A_quest_pickup_whose_item_is_already_held_starts_closed_and_shows_no_hint()
    {
        using var s = new Scene(new Vector3(5, 0, 0));
        var quest = new QuestItem { Id = "key" };
        // Granted before the pickup is created, because the pickup looks for it when it starts.
        s.F.Level.LootQuestItem(quest);
        var pick = s.Pickup(Scrap, quest: quest);
        s.F.StepSeconds(0.5f);
        Assert.True(pick.IsClosed);
        Assert.Equal(0f, pick.HintTime);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(5f, false)]
    public void The_pickup_is_offered_only_from_inside_and_hinted_from_one_to_eight_units(float distance, bool offered)
    {
        using var s = new Scene(new Vector3(distance, 0, 0));
        s.F.StepSeconds(1f); // a hint is emitted only more than a second after the last, and the clock starts at 0
        var pick = s.Pickup(Scrap, at: new Vector3(0, 0.8f, 0));
        s.F.StepSeconds(0.2f);
        Assert.Equal(offered, ReferenceEquals(s.Player.Fields.PendingUsableObject, pick));
        // An offer also sets LootTime ahead of the clock; out of reach it is not ahead.
        Assert.Equal(offered, s.Player.Fields.LootTime > Engine.Time.time);
        Assert.True(pick.HintTime > 0f);
    }

    [Fact]
    public void The_hint_particle_follows_the_pickup_as_it_moves()
    {
        using var s = new Scene(new Vector3(5, 0, 0));
        s.F.StepSeconds(1f);
        var pick = s.Pickup(Scrap, at: new Vector3(0, 0.8f, 0));
        // The pickup is moved only after this step, so the hint already exists and has to be
        // carried along.
        s.F.Characters.Step();
        pick.transform.position = new Vector3(0, 0.8f, 2f);
        s.F.Characters.Step();
        var particles = new Particle[8];
        int n = s.Fx.useHintInstance!.GetParticles(particles);
        // One particle after both steps means the hint was moved, not emitted again at the new
        // place. The seed check below ties it to this pickup through its instance id.
        Assert.Equal(1, n);
        Assert.Equal(ParticleFXSystem.HintSeed(pick.GetInstanceID()), particles[0].randomSeed);
        // moved there this frame, then drifting with its own speed
        Assert.InRange((particles[0].position - new Vector3(0, 0.8f, 2f)).magnitude, 0f, 0.25f);
    }

    [Fact]
    public void The_use_spawns_the_pickup_effect_once_at_the_character_for_two_seconds_and_hands_the_stack_over_after_the_use()
    {
        using var s = new Scene(new Vector3(0.5f, 0, 0));
        var pick = s.Pickup(Scrap, 2, new Vector3(0, 0.8f, 0));
        // These frames let the pickup become the player's pending object before the use is
        // requested.
        s.F.StepSeconds(0.2f);
        s.Player.Flags.UseEvent = true;
        s.F.Characters.Step();
        Assert.False(s.Player.Flags.UseEvent);
        Assert.Same(s.Player, pick.CurrentUser);
        // Searches inactive objects too and then keeps active ones, which leaves out the inactive
        // template of the same name. The prefix match allows for a suffix on the spawned copy's
        // name.
        var spawned = Assert.Single(Engine.Scenes.Active.GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<Transform>(true)),
            t => t.gameObject.name.StartsWith(Flash.ToString(), StringComparison.Ordinal) && t.gameObject.activeInHierarchy);
        Assert.Equal(s.Player.transform.position, spawned.position);
        // The use has begun but not ended, so nothing is in the inventory yet; 0.6 seconds later
        // the stack is.
        Assert.Equal(0, s.Held(Scrap));

        s.F.StepSeconds(0.6f);
        Assert.Equal(2, s.Held(Scrap));
        Assert.True(pick.IsClosed);
        // An empty pool means the effect is still out. After 0.6 + 1.5 = 2.1 seconds its two
        // seconds are over and it is back in the pool.
        Assert.Empty(s.Fx.GameObjectsPool![Flash]);
        s.F.StepSeconds(1.5f);
        Assert.Single(s.Fx.GameObjectsPool![Flash]);
    }

    [Fact]
    public void A_dropped_pistol_returns_the_very_stack_with_its_charges()
    {
        using var w = new WeaponFixture();
        var stack = WeaponDefs.Stack(w.Defs.Pistol, 1, charges: 7);
        w.Bind((stack, true));
        w.Select(EquipmentSlot.Secondary_Weapon);
        // Added before the drop, so the dropped copy carries a Pickable as well.
        w.Pistol.gameObject.AddComponent<Pickable>();

        var copy = w.Pistol.Drop(Vector3.zero, true, true)!;
        var pick = copy.GetComponent<Pickable>()!;
        Assert.Same(stack, pick.InventoryItem);
        Assert.Same(w.Defs.Pistol, pick.Item);
        // The drop took the pistol out of the inventory, so what is found after UseEnd must come
        // from the pickup.
        Assert.Null(w.Held(w.Defs.Pistol));

        pick.UseEnd(w.C);
        var back = w.Held(w.Defs.Pistol)!;
        Assert.Equal((stack.InstanceId, 7), (back.InstanceId, back.Charges));
    }
}
