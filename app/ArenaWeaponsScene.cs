using System.Globalization;
using System.Text;
using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// The held weapons on a plain arena floor (`--scene arena-weapons`): the player with an empty pistol and the machete
/// (30 rounds are picked up two seconds in), a camera behind its shoulder, a raider standing still 6 m ahead as the dummy. Right mouse fires, R
/// reloads, Q cycles the armed slots, T swaps melee and gun, X drops the weapon in hand; a readout shows the weapon,
/// slot, loaded and spare rounds, durability, reload state and the hit box under the centre. Untouched, it plays a
/// round by itself: fire empty (toast and empty sound), pick up the rounds, reload to 12 / 18, aim at the dummy, draw and drop the
/// machete, pistol back, aimed again.
/// </summary>
[SceneBuilder(Name)]
public sealed class ArenaWeaponsScene : ISceneBuilder
{
    public const string Name = "arena-weapons";

    public const string PlayerKind = "a39f684f-aa16-4998-b7c5-ce6e3f624bb4";
    public const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";
    public const string Rounds9mm = "133c1e51-70a3-439a-87ad-40fb37b2a03e";
    public const string Pistol = "4443b991-3945-4662-87ce-607424d969d3";
    public const string Machete = "6f675f68-97b8-4d1b-97ac-650513fc489c";

    public void Build(Scene scene)
    {
        Application.targetFrameRate = 60;
        GameTables.LoadCurrent();
        RenderSettings.ambientLight = new Color(0.45f, 0.45f, 0.5f);

        var level = LevelController.CreateIn(scene);
        level.MenuBehavior?.DisableBehavior();
        level.RunStartRoutine = false;
        level.GameStatus = GameStatus.Playing;
        new GameObject("Collisions").AddComponent<CollisionManager>();
        new GameObject("Toasts").AddComponent<StatusNotificationsController>();

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(50f, 30f, 0f);
        sun.AddComponent<Light>().intensity = 0.9f;

        var floor = Primitives.Create(PrimitiveType.Cube, new Material(new Color(0.42f, 0.44f, 0.4f)), "Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.transform.localScale = new Vector3(30f, 1f, 30f);
        floor.layer = (int)Layers.Floor;
        if (floor.GetComponent<BoxCollider>() == null) floor.AddComponent<BoxCollider>();

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.backgroundColor = new Color(0.55f, 0.6f, 0.68f);
        c.fieldOfView = 55f;

        var readout = new GameObject("Readout").AddComponent<ScreenText>();
        readout.fontSize = 20;
        readout.color = new Color(1f, 1f, 0.6f);
        readout.anchor = ScreenCorner.TopLeft;
        readout.offset = new Vector2(16f, 16f);

        var director = cam.AddComponent<ArenaWeaponsDirector>();
        director.Readout = readout;
        director.Level = level;
    }
}

/// <summary>Places the player and the dummy, drives the scripted round and the keys, keeps the camera behind the player and writes the readout.</summary>
public sealed class ArenaWeaponsDirector : ScriptBehaviour
{
    public ScreenText? Readout;
    public LevelController? Level;

    public CharacterControl? Player { get; private set; }
    public CharacterControl? Dummy { get; private set; }

    /// <summary>Script times (seconds after placing): fire empty, pick up the rounds, reload, aim, machete, drop, pistol, aim again.</summary>
    public static readonly float[] Script = { 1.5f, 2.2f, 2.5f, 4.8f, 5.6f, 6.6f, 7.4f, 8.0f };

    private float _placedAt = -1f;
    private int _step;
    private float _lastWarning;
    private float _toastUntil;
    private string _toast = "";
    private readonly StringBuilder _text = new(256);

    protected override void Start()
    {
        var player = ContentDatabase.ById<CharacterTemplate>(ArenaWeaponsScene.PlayerKind).Instantiate(Vector3.zero, Quaternion.identity, 0);
        var dummy = ContentDatabase.ById<CharacterTemplate>(ArenaWeaponsScene.RaiderKind).Instantiate(new Vector3(0f, 0f, 6f), Quaternion.Euler(0f, 180f, 0f), 1);
        Player = player;
        Dummy = dummy;
    }

    // Once the player has started (its weapons are known), it gets the arena's loadout as its profile.
    private void Equip(CharacterControl player)
    {
        var profile = new CharacterProfile();
        var pistol = new InventoryItem { Id = ArenaWeaponsScene.Pistol, Count = 1, Charges = 0 };
        var machete = new InventoryItem { Id = ArenaWeaponsScene.Machete, Count = 1 };
        profile.Inventory = new List<InventoryItem> { pistol, machete };
        profile.Equipment = new CharacterEquipment();
        profile.Equipment.EquipItem(pistol, false);
        profile.Equipment.EquipItem(machete, false);
        profile.WeaponSlot = CharacterProfile.StartWeaponSlot;
        player.CharacterProfile = profile;
        player.InitializeInventory(profile);
        _placedAt = Time.time;
        Debug.Log("Arena weapons: the player holds an empty pistol, 30 rounds and the machete; the dummy stands 6 m ahead");
    }

    protected override void Update()
    {
        var p = Player;
        if (p == null) return;
        if (_placedAt < 0f)
        {
            if (p.WeaponTemplateCache.Count > 0) Equip(p);
            return;
        }
        RunScript(p);
        Keys(p);
        if (p.Weapon != null && p.Fields.ManualFireShots > 0) p.Fire(false);
        if (p.Timings.weaponWarningTime != _lastWarning)
        {
            _lastWarning = p.Timings.weaponWarningTime;
            _toast = CharacterControl.OutOfAmmoText;
            _toastUntil = Time.time + 2f;
        }
    }

    protected override void LateUpdate()
    {
        var p = Player;
        if (p == null) return;
        var aimAt = Dummy != null ? Dummy.transform.position + Vector3.up * 1.25f : p.transform.position + p.transform.forward * 6f;
        var eye = p.transform.position + Vector3.up * 1.75f - p.transform.forward * 2.6f + p.transform.right * 0.45f;
        transform.position = eye;
        transform.LookAt(aimAt);
        if (p.AimTargetTransform != null) p.AimTargetTransform.position = aimAt;
        WriteReadout(p);
    }

    private void RunScript(CharacterControl p)
    {
        float t = Time.time - _placedAt;
        if (_step >= Script.Length || t < Script[_step]) return;
        switch (_step)
        {
            case 0: p.Fields.ManualFireShots = 1; break;
            case 1: p.Inventory!.Add(new InventoryItem { Id = ArenaWeaponsScene.Rounds9mm, Count = 30 }); break;
            case 2: Reload(p); break;
            case 3: Aim(p); break;
            case 4: p.CurrentWeaponSlot = (int)EquipmentSlot.Melee_Weapon; break;
            case 5: Drop(p); break;
            case 6: p.CurrentWeaponSlot = (int)EquipmentSlot.Main_Weapon; break;
            case 7: Aim(p); break;
        }
        _step++;
    }

    private void Keys(CharacterControl p)
    {
        if (Input.GetMouseButtonDown(1) && p.Weapon != null) p.Fields.ManualFireShots = p.Weapon.Config.ManualFireShots;
        if (Input.GetKeyDown(Key.R)) Reload(p);
        if (Input.GetKeyDown(Key.Q))
            p.CurrentWeaponSlot = p.CurrentWeaponSlot == (int)EquipmentSlot.Main_Weapon ? (int)EquipmentSlot.Melee_Weapon : (int)EquipmentSlot.Main_Weapon;
        if (Input.GetKeyDown(Key.T))
            p.CurrentWeaponSlot = p.Weapon != null && p.Weapon.IsMelee ? (int)EquipmentSlot.Main_Weapon : (int)EquipmentSlot.Melee_Weapon;
        if (Input.GetKeyDown(Key.X)) Drop(p);
    }

    // The HUD's reload button: the weapon asks for a reload.
    private static void Reload(CharacterControl p)
    {
        if (p.Weapon != null) p.Weapon.IsReloading = true;
    }

    private static void Aim(CharacterControl p)
    {
        if (p.Weapon == null) return;
        p.Weapon.Aiming = true;
        p.Weapon.IsManualAim = true;
        p.Flags.ManualAim = true;
    }

    private static void Drop(CharacterControl p)
    {
        var w = p.Weapon;
        if (w == null || !w.gameObject.activeInHierarchy) return;
        w.Drop(p.transform.right * 0.8f + p.transform.forward * 0.3f, true, false);
    }

    private void WriteReadout(CharacterControl p)
    {
        if (Readout == null) return;
        var w = p.Weapon;
        var sb = _text;
        sb.Clear();
        var item = w != null ? w.GetEquipedItemSlotItem() : null;
        var equipment = p.Inventory != null ? p.Inventory.Equipment : null;
        var spare = equipment != null ? equipment[EquipmentSlot.Ammo] : null;
        sb.Append("Weapon: ").Append(w != null ? w.ToString() : "none").Append('\n');
        sb.Append("Slot: ").Append(((EquipmentSlot)p.CurrentWeaponSlot).ToString()).Append('\n');
        sb.Append("Rounds: ");
        if (w != null && w.weaponTemplate != null && w.weaponTemplate.RequireAmmo)
            sb.Append(item != null ? item.Charges : 0).Append(" / ").Append(spare != null ? spare.Count : 0);
        else sb.Append("-");
        sb.Append('\n');
        sb.Append("Durability: ").Append(item != null ? item.Durability.ToString("F3", CultureInfo.InvariantCulture) : "-").Append('\n');
        sb.Append("Reload: ").Append(p.Flags.IsReloading ? "reloading" : w != null && w.IsReloading ? "asked" : "no").Append('\n');
        var box = w != null ? w.ManualAimRayCastHitBox : null;
        sb.Append("Under the centre: ");
        if (box != null) sb.Append(box.Character != null && box.Character.CharacterTemplate != null ? box.Character.CharacterTemplate.DisplayName : "?").Append(' ').Append(box.HitPart.ToString());
        else sb.Append("nothing");
        sb.Append('\n');
        if (Time.time < _toastUntil) sb.Append(_toast).Append('\n');
        sb.Append("RMB fire  R reload  Q/T switch  X drop");
        Readout.text = sb.ToString();
    }
}
