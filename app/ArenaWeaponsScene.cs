using System.Globalization;
using System.Text;
using Engine;
using Engine.Physics;
using Engine.UI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// The held weapons on the practice yard (`--scene arena-weapons`): the player with an empty pistol and the machete
/// (30 rounds are picked up two seconds in), a camera behind its shoulder, a training dummy 6 m ahead. Right mouse
/// fires, R reloads, Q cycles the armed slots, T swaps melee and gun, X drops the weapon in hand; a readout shows the
/// weapon, slot, loaded and spare rounds, durability, reload state and the hit box under the centre. Untouched, it
/// plays a round by itself: fire empty (toast and empty sound), pick up the rounds, reload to 12 / 18, aim at the
/// dummy, draw and drop the machete, pistol back, aimed again; each step is logged with the readout's state.
/// </summary>
[SceneBuilder(Name)]
public sealed class ArenaWeaponsScene : ISceneBuilder
{
    public const string Name = "arena-weapons";
    public const ulong Seed = 20260130;

    public const string Rounds9mm = "133c1e51-70a3-439a-87ad-40fb37b2a03e";
    public const string Pistol = "4443b991-3945-4662-87ce-607424d969d3";
    public const string Machete = "6f675f68-97b8-4d1b-97ac-650513fc489c";

    public void Build(Scene scene)
    {
        var arena = ArenaBuilder.Build(Seed, new Vector3(0.45f, 1.75f, -2.6f), new Vector3(0f, 1.25f, 6f));
        new GameObject("Collisions").AddComponent<CollisionManager>();
        SharedUiFactory.CreateToastList(arena.Canvas);
        arena.Camera.fieldOfView = 55f;

        var director = arena.Camera.gameObject.AddComponent<ArenaWeaponsDirector>();
        director.Arena = arena;
        director.Readout = arena.Panel("Readout", new Vector2(0, 1), new Vector2(16, -16), new Vector2(620, 250), 20, new Color(1f, 1f, 0.6f));
    }
}

/// <summary>Places the player and the dummy, drives the scripted round and the keys, keeps the camera behind the player and writes the readout.</summary>
public sealed class ArenaWeaponsDirector : ScriptBehaviour
{
    public ArenaBuilder? Arena;
    public Label? Readout;

    public CharacterControl? Player { get; private set; }
    public CharacterControl? Dummy { get; private set; }

    /// <summary>Script times (seconds after placing): fire empty, pick up the rounds, reload, aim, machete, drop, pistol, aim again.</summary>
    public static readonly float[] Script = { 1.5f, 2.2f, 2.5f, 4.8f, 5.6f, 6.6f, 7.4f, 8.0f };

    private static readonly string[] StepNames = { "fire empty", "pick up rounds", "reload", "aim", "machete", "drop", "pistol", "aim again" };

    private float _placedAt = -1f;
    private int _step;
    private float _lastWarning;
    private float _toastUntil;
    private string _toast = "";
    private GameObject? _dropped;
    private readonly StringBuilder _text = new(256);

    protected override void Start()
    {
        var arena = Arena!;
        Player = arena.Spawn(ArenaRulesScene.PlayerKind, 0, Vector3.zero, 0f);
        Dummy = arena.Spawn(ArenaRulesScene.DummyKind, 2, new Vector3(0f, 0f, 6f), 180f);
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
        var eye = p.transform.position + Vector3.up * 1.6f - p.transform.forward * 2.2f + p.transform.right * 1.0f;
        transform.position = eye;
        transform.LookAt(aimAt);
        if (p.AimTargetTransform != null) p.AimTargetTransform.position = aimAt;
        WriteReadout(p);
    }

    private void RunScript(CharacterControl p)
    {
        float t = Time.time - _placedAt;
        if (_step == Script.Length && t >= Script[^1] + 1f)
        {
            LogDropped(p);
            _step++;
        }
        if (_step >= Script.Length || t < Script[_step]) return;
        LogStep(p, _step);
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

    internal static void Aim(CharacterControl p)
    {
        if (p.Weapon == null) return;
        p.Weapon.Aiming = true;
        p.Weapon.IsManualAim = true;
        p.Flags.ManualAim = true;
    }

    private void Drop(CharacterControl p)
    {
        var w = p.Weapon;
        if (w == null || !w.gameObject.activeInHierarchy) return;
        _dropped = w.Drop(p.transform.right * 0.8f + p.transform.forward * 0.3f, true, false);
    }

    private void WriteReadout(CharacterControl p)
    {
        if (Readout == null) return;
        var sb = _text;
        sb.Clear();
        AppendState(sb, p, "\n");
        sb.Append('\n');
        if (Time.time < _toastUntil) sb.Append(_toast).Append('\n');
        sb.Append("RMB fire  R reload  Q/T switch  X drop");
        Readout.text = sb.ToString();
    }

    // The readout's lines (weapon, slot, loaded / spare rounds, durability, reload state, hit box under the centre)
    // joined by the separator.
    private static void AppendState(StringBuilder sb, CharacterControl p, string separator)
    {
        var w = p.Weapon;
        var item = w != null ? w.GetEquipedItemSlotItem() : null;
        var equipment = p.Inventory != null ? p.Inventory.Equipment : null;
        var spare = equipment != null ? equipment[EquipmentSlot.Ammo] : null;
        sb.Append("Weapon: ").Append(w != null ? w.ToString() : "none").Append(separator);
        sb.Append("Slot: ").Append(((EquipmentSlot)p.CurrentWeaponSlot).ToString()).Append(separator);
        sb.Append("Rounds: ");
        if (w != null && w.weaponTemplate != null && w.weaponTemplate.RequireAmmo)
            sb.Append(item != null ? item.Charges : 0).Append(" / ").Append(spare != null ? spare.Count : 0);
        else sb.Append('-');
        sb.Append(separator);
        sb.Append("Durability: ").Append(item != null ? item.Durability.ToString("F3", CultureInfo.InvariantCulture) : "-").Append(separator);
        sb.Append("Reload: ").Append(p.Flags.IsReloading ? "reloading" : w != null && w.IsReloading ? "asked" : "no").Append(separator);
        var box = w != null ? w.ManualAimRayCastHitBox : null;
        sb.Append("Under the centre: ");
        if (box != null) sb.Append(box.Character != null && box.Character.CharacterTemplate != null ? box.Character.CharacterTemplate.DisplayName : "?").Append(' ').Append(box.HitPart.ToString());
        else sb.Append("nothing");
    }

    // One log line per scripted step with the state it starts from; after the last, where the dropped weapon lies.
    private void LogStep(CharacterControl p, int step)
    {
        var sb = new StringBuilder(200);
        sb.Append("Arena weapons: ").Append(StepNames[step]).Append(" (");
        AppendState(sb, p, "; ");
        sb.Append(')');
        Debug.Log(sb.ToString());
    }

    private void LogDropped(CharacterControl p)
    {
        var loose = _dropped;
        if (loose == null) return;
        var at = loose.transform.position;
        float away = Vector3.Distance(new Vector3(at.x, 0f, at.z), new Vector3(p.transform.position.x, 0f, p.transform.position.z));
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"Arena weapons: {loose.name} lies loose at height {at.y:0.00}, {away:0.0} m from the player, on layer {(Layers)loose.layer}"));
    }
}
