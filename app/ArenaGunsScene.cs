using System.Globalization;
using System.Text;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Engine.Particles;
using Engine.UI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// Guns on the practice yard (`--scene arena-guns`): a metal wall behind one training dummy 6 m ahead, a wood wall
/// behind a second one 5 m off to the left, the floor between. The player holds the pistol, a pump shotgun and a burst
/// rifle. Untouched, a script fires them: a pistol shot at the first dummy's head, shotgun volleys at the second dummy
/// until it falls, a burst into the first dummy, then a round into each wall. Right mouse fires, R reloads, Q cycles
/// the guns, T swaps to the machete and back; a panel lists each hit with its body part, damage and cast id.
/// </summary>
[SceneBuilder(Name)]
public sealed class ArenaGunsScene : ISceneBuilder
{
    public const string Name = "arena-guns";
    public const ulong Seed = 20260131;

    public const string Shotgun = "5d0c2f4e-8a61-4b37-9e2d-31a7c4b8f601";
    public const string BurstRifle = "5d0c2f4e-8a61-4b37-9e2d-31a7c4b8f602";
    public const string Shells = "5d0c2f4e-8a61-4b37-9e2d-31a7c4b8f611";
    public const string RifleRounds = "5d0c2f4e-8a61-4b37-9e2d-31a7c4b8f612";

    public void Build(Scene scene)
    {
        var arena = ArenaBuilder.Build(Seed, new Vector3(0.9f, 1.7f, -2.4f), new Vector3(-1f, 1.2f, 6f));
        new GameObject("Collisions").AddComponent<CollisionManager>();
        SharedUiFactory.CreateToastList(arena.Canvas);
        arena.Camera.fieldOfView = 60f;
        arena.BeginRound();
        var floor = Objects.FindByName("Floor");
        if (floor != null) floor.layer = (int)Layers.Floor;
        Wall("Metal wall", new Vector3(1.5f, 1.5f, 9f), new Vector3(6f, 3f, 0.3f), Layers.Metal, new Color(0.42f, 0.47f, 0.52f));
        Wall("Wood wall", new Vector3(-5f, 1.5f, 8f), new Vector3(6f, 3f, 0.3f), Layers.Wood, new Color(0.52f, 0.36f, 0.2f));

        // the effects hub: muzzle flashes, impacts with their holes, blood and shells
        var hub = EngineObject.Instantiate(Content.Load<GameObject>(MainSceneBuilder.EffectsHubPath))!;
        var director = arena.Camera.gameObject.AddComponent<ArenaGunsDirector>();
        director.Arena = arena;
        director.Effects = hub.GetComponent<ParticleFXSystem>();
        director.Readout = arena.Panel("Readout", new Vector2(0, 1), new Vector2(16, -16), new Vector2(560, 300), 15, new Color(1f, 1f, 0.6f));
    }

    private static void Wall(string name, Vector3 at, Vector3 size, Layers layer, Color color)
    {
        var wall = Primitives.Create(PrimitiveType.Cube, new Material(color), name);
        wall.layer = (int)layer;
        wall.transform.position = at;
        wall.transform.localScale = size;
        wall.AddComponent<BoxCollider>();
    }
}

/// <summary>Arms the player, runs the scripted shots and the keys, keeps the camera behind the player and lists the hits.</summary>
public sealed class ArenaGunsDirector : ScriptBehaviour
{
    public ArenaBuilder? Arena;
    public Label? Readout;
    public ParticleFXSystem? Effects;

    public const string RifleMuzzleFlashPath = "Prefabs/Guns/RifleMuzzleFlash";

    public CharacterControl? Player { get; private set; }
    public CharacterControl? Near { get; private set; }
    public CharacterControl? Far { get; private set; }

    /// <summary>One scripted step: when (seconds after arming), what is taken up, where it aims, how many trigger pulls.</summary>
    private readonly record struct Step(float At, string Weapon, string Name, int Target, int Shots);

    // targets: 0 the first dummy's head, 1 the second dummy's chest, 2 the first dummy's chest, 3 the metal wall, 4 the wood wall
    private static readonly Step[] Script =
    {
        new(1.0f, ArenaWeaponsScene.Pistol, "pistol at the head", 0, 1),
        new(2.0f, ArenaGunsScene.Shotgun, "shotgun", 1, 0),
        new(2.8f, ArenaGunsScene.Shotgun, "shotgun volley", 1, 1),
        new(4.0f, ArenaGunsScene.Shotgun, "shotgun volley", 1, 1),
        new(5.2f, ArenaGunsScene.Shotgun, "shotgun volley", 1, 1),
        new(6.2f, ArenaGunsScene.BurstRifle, "burst rifle", 2, 0),
        new(7.0f, ArenaGunsScene.BurstRifle, "burst", 2, 1),
        new(8.2f, ArenaGunsScene.BurstRifle, "burst at the metal wall", 3, 3),
        new(9.3f, ArenaWeaponsScene.Pistol, "pistol", 4, 0),
        new(9.7f, ArenaWeaponsScene.Pistol, "pistol at the wood wall", 4, 1),
    };

    /// <summary>After the script the last three steps repeat (a long burst at the metal wall, a round into the wood) so fresh holes and flashes keep coming.</summary>
    private const int LoopFrom = 7;
    private const float LoopLength = 1.9f;

    private float _armedAt = -1f;
    private int _step;
    private Vector3 _aim;
    private float _holdUntil;
    private readonly StringBuilder _text = new(512);
    private readonly List<string> _hits = new();
    private readonly HashSet<int> _listened = new();
    private readonly Dictionary<string, InventoryItem> _items = new(StringComparer.Ordinal);

    protected override void Start()
    {
        var arena = Arena!;
        if (Effects != null) StartCoroutine(Effects.ReloadFXAsync());
        Player = SpawnArmed(arena);
        Near = arena.Spawn(ArenaRulesScene.DummyKind, 2, new Vector3(0f, 0f, 6f), 180f);
        Far = arena.Spawn(ArenaRulesScene.DummyKind, 2, new Vector3(-3f, 0f, 4f), 143f);
    }

    // The player with the shotgun and the burst rifle added beside its pistol before it wakes (it collects its weapons then).
    private static CharacterControl? SpawnArmed(ArenaBuilder arena)
    {
        var kind = ContentDatabase.ById<CharacterTemplate>(ArenaRulesScene.PlayerKind);
        var holder = new GameObject("Player holder");
        holder.SetActive(false);
        var c = kind.Instantiate(Vector3.zero, Quaternion.identity, 0, holder.transform);
        if (c == null) return null;
        var animator = c.GetComponent<Animator>();
        var hand = animator != null ? animator.GetBoneTransform(HumanBodyBones.RightHand) : null;
        var holderR = hand != null ? hand.Find(HumanoidRig.WeaponHolderRight) : null;
        if (holderR != null)
        {
            Gun(holderR, ArenaGunsScene.Shotgun, "Prefabs/Projectiles/Pellet", 2, new Vector3(0.05f, 0.07f, 0.85f), new Color(0.3f, 0.22f, 0.15f));
            var rifle = Gun(holderR, ArenaGunsScene.BurstRifle, "Prefabs/Projectiles/Round", 3, new Vector3(0.05f, 0.09f, 0.8f), new Color(0.16f, 0.17f, 0.18f));
            // a burst gun replays one flash of its own at the barrel for every round
            rifle.MuzzleFlashTemplate = Content.Load<GameObject>(RifleMuzzleFlashPath).GetComponent<ParticleSystem>();
        }
        holder.SetActive(true);
        var frame = new GameObject(kind.DisplayName + " frame").AddComponent<UnitFrame3DBehavior>();
        frame.Setup(c, arena.Level, true);
        c.UnitFrameBehavior = frame;
        c.IsInitUnitFrame = true;
        return c;
    }

    private static AutomaticWeaponControl Gun(Transform holder, string id, string projectile, int priority, Vector3 size, Color color)
    {
        var definition = ContentDatabase.ById<Weapon>(id);
        var go = new GameObject(definition.DisplayName) { layer = (int)Layers.Weapon };
        go.transform.SetParent(holder, false);
        go.SetActive(false);
        var body = Primitives.Create(PrimitiveType.Cube, new Material(color), "Body");
        body.layer = (int)Layers.Weapon;
        body.transform.SetParent(go.transform, false);
        body.transform.localPosition = new Vector3(0f, 0.03f, size.z * 0.35f);
        body.transform.localScale = size;
        EngineObject.Destroy(body.GetComponent<Collider>());
        var barrel = new GameObject("Barrel");
        barrel.transform.SetParent(go.transform, false);
        barrel.transform.localPosition = new Vector3(0f, 0.05f, size.z * 0.85f);
        var w = go.AddComponent<AutomaticWeaponControl>();
        w.weaponTemplate = definition;
        w.Priority = priority;
        w.WeaponType = WeaponType.Twohand;
        w.WeaponSubType = WeaponSubType.Rifle;
        w.Barrel = barrel;
        w.ProjectilePath = projectile;
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        go.SetActive(true);
        return w;
    }

    private void Arm(CharacterControl player)
    {
        var profile = new CharacterProfile();
        var pistol = Item(ArenaWeaponsScene.Pistol, 1, 12);
        var machete = Item(ArenaWeaponsScene.Machete, 1, 0);
        var shotgun = Item(ArenaGunsScene.Shotgun, 1, 6);
        var rifle = Item(ArenaGunsScene.BurstRifle, 1, 30);
        profile.Inventory = new List<InventoryItem>
        {
            pistol, machete, shotgun, rifle,
            Item(ArenaWeaponsScene.Rounds9mm, 24, 0), Item(ArenaGunsScene.Shells, 16, 0), Item(ArenaGunsScene.RifleRounds, 60, 0),
        };
        profile.Equipment = new CharacterEquipment();
        profile.Equipment.EquipItem(pistol, false);
        profile.Equipment.EquipItem(machete, false);
        profile.WeaponSlot = CharacterProfile.StartWeaponSlot;
        player.CharacterProfile = profile;
        player.InitializeInventory(profile);
        _armedAt = Time.time;
        Debug.Log("Arena guns: the player holds the pistol, the shotgun and the burst rifle; two dummies stand at 6 m and 5 m");
    }

    private InventoryItem Item(string id, int count, int charges)
    {
        var item = new InventoryItem { Id = id, Count = count, Charges = charges };
        if (count == 1) _items[id] = item;
        return item;
    }

    protected override void Update()
    {
        var p = Player;
        if (p == null) return;
        if (_armedAt < 0f)
        {
            if (p.WeaponTemplateCache.Count > 0) Arm(p);
            return;
        }
        Listen(p);
        RunScript(p);
        Keys(p);
        // the gun is shouldered: until the body's aim is weighed in by its IK, the trigger counts it as raised
        if (p.characterIK != null) p.characterIK.aimIK.IKPositionWeight = 1f;
        // a held trigger keeps a shot queued past the one the gate takes this frame
        if (Time.time < _holdUntil && p.Fields.ManualFireShots < 2) p.Fields.ManualFireShots = 2;
        if (p.Weapon != null && p.Fields.ManualFireShots > 0) p.Fire(false);
    }

    protected override void LateUpdate()
    {
        var p = Player;
        if (p == null) return;
        var eye = p.transform.position + Vector3.up * 2.3f - p.transform.forward * 2.6f + p.transform.right * 1.6f;
        transform.position = eye;
        transform.LookAt(_aim == Vector3.zero ? p.transform.position + p.transform.forward * 6f + Vector3.up * 1.2f : _aim);
        if (p.AimTargetTransform != null) p.AimTargetTransform.position = _aim;
        WriteReadout(p);
    }

    private Vector3 Target(int target)
    {
        switch (target)
        {
            case 0: return Near != null ? Near.HeadColliderCenter : Vector3.zero;
            case 1: return Far != null ? Far.SpinePosition : Vector3.zero;
            case 2: return Near != null ? Near.SpinePosition : Vector3.zero;
            case 3: return new Vector3(-1.0f, 2.3f, 8.85f);
            default: return new Vector3(-2.6f, 1.9f, 7.85f);
        }
    }

    private void RunScript(CharacterControl p)
    {
        float t = Time.time - _armedAt;
        if (_step >= Script.Length)
        {
            _step = LoopFrom;
            _armedAt += LoopLength;
            t -= LoopLength;
        }
        if (t < Script[_step].At) return;
        var s = Script[_step++];
        Take(p, s.Weapon);
        _aim = Target(s.Target);
        ArenaWeaponsDirector.Aim(p);
        if (s.Shots > 0 && p.Weapon != null)
        {
            p.Fields.ManualFireShots = s.Shots;
            // a burst gun fires while its trigger is held: held through the raise and its queued shots' worth of shot delays
            var c = p.Weapon.Config;
            if (c.BurstFire) _holdUntil = Time.time + 0.1f + s.Shots * Math.Max(1, c.ManualFireShots) * c.ShotDelay;
        }
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"Arena guns: {s.Name} ({(p.Weapon != null ? p.Weapon.ToString() : "none")}; {(p.Weapon != null ? Charges(p.Weapon) : 0)} loaded)"));
    }

    private void Take(CharacterControl p, string id)
    {
        if (!_items.TryGetValue(id, out var item) || p.Inventory == null) return;
        if (p.Weapon != null && p.Weapon.weaponTemplate != null && p.Weapon.weaponTemplate.id == id) return;
        p.Inventory.EquipItem(item, false);
        p.CurrentWeaponSlot = (int)EquipmentSlot.Main_Weapon;
    }

    private static int Charges(WeaponControl w)
    {
        var item = w.GetEquipedItemSlotItem();
        return item != null ? item.Charges : 0;
    }

    private static readonly string[] Cycle = { ArenaWeaponsScene.Pistol, ArenaGunsScene.Shotgun, ArenaGunsScene.BurstRifle };

    private void Keys(CharacterControl p)
    {
        if (Input.GetMouseButtonDown(1) && p.Weapon != null) p.Fields.ManualFireShots = p.Weapon.Config.ManualFireShots;
        if (Input.GetKeyDown(Key.R) && p.Weapon != null) p.Weapon.IsReloading = true;
        if (Input.GetKeyDown(Key.Q))
        {
            int i = p.Weapon != null && p.Weapon.weaponTemplate != null ? Array.IndexOf(Cycle, p.Weapon.weaponTemplate.id) : -1;
            Take(p, Cycle[(i + 1) % Cycle.Length]);
        }
        if (Input.GetKeyDown(Key.T))
            p.CurrentWeaponSlot = p.Weapon != null && p.Weapon.IsMelee ? (int)EquipmentSlot.Main_Weapon : (int)EquipmentSlot.Melee_Weapon;
    }

    // Each gun's pooled projectiles report their accepted character hits here.
    private void Listen(CharacterControl p)
    {
        foreach (var w in p.Weapons)
        {
            if (w == null) continue;
            foreach (var projectile in w.Projectiles)
                if (projectile != null && _listened.Add(projectile.InstanceId)) projectile.OnTargetHit += OnHit;
        }
    }

    private void OnHit(WeaponDamageComponent projectile, CharacterControl target)
    {
        var box = target.Fields.LastImpactHitBox;
        var rules = Arena != null ? Arena.Level.DamageSystem : null;
        float damage = 0f;
        if (rules != null)
            foreach (var e in rules.DamageLog)
                if (e.CastId == projectile.CastId && e.TargetId == target.InstanceId) damage = e.Damage;
        string weapon = projectile.Weapon != null && projectile.Weapon.weaponTemplate != null ? projectile.Weapon.weaponTemplate.DisplayName : "?";
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{weapon}: dummy {(ReferenceEquals(target, Near) ? "6 m" : "5 m")} {(box != null ? box.HitPart.ToString() : "?")} -{damage:0.0} (cast {projectile.CastId}) -> {MathF.Max(0f, target.Health):0}");
        _hits.Add(line);
        Debug.Log("Arena guns: " + line);
    }

    private void WriteReadout(CharacterControl p)
    {
        if (Readout == null) return;
        var sb = _text;
        sb.Clear();
        var w = p.Weapon;
        sb.Append("Weapon: ").Append(w != null ? w.ToString() : "none").Append("  loaded ").Append(w != null ? Charges(w) : 0).Append('\n');
        if (Near != null) sb.Append("Dummy 6 m: ").Append(MathF.Max(0f, Near.Health).ToString("0", CultureInfo.InvariantCulture)).Append("  ");
        if (Far != null) sb.Append("Dummy 5 m: ").Append(MathF.Max(0f, Far.Health).ToString("0", CultureInfo.InvariantCulture)).Append(Far.IsDead ? " (down)" : "");
        sb.Append('\n');
        for (int i = Math.Max(0, _hits.Count - 12); i < _hits.Count; i++) sb.Append(_hits[i]).Append('\n');
        sb.Append("RMB fire  R reload  Q next gun  T machete");
        Readout.text = sb.ToString();
    }
}
