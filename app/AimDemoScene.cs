using System.Globalization;
using Engine;
using Engine.Animation;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// Aim, look and weapon IK on the practice yard (`--scene aim-demo`): a red marker sways across in front of a row of
/// raiders whose brains are off. From the left: a rifleman and a pistol holder aim at it, a machete holder keeps
/// its rest pose with the head following the marker, a second rifleman reloads over and over (his off hand runs
/// from the fore grip down to the magazine and back), and a pistol holder aims sneaking. Each second a line logs
/// how far each barrel points off the marker, the head's angle off it and the off hand's distance from its goal.
/// </summary>
[SceneBuilder(Name)]
public sealed class AimDemoScene : ISceneBuilder
{
    public const string Name = "aim-demo";
    public const ulong Seed = 20260133;

    public void Build(Scene scene)
    {
        var arena = ArenaBuilder.Build(Seed, new Vector3(5.2f, 2.0f, -7.2f), new Vector3(-0.8f, 1.1f, -2.6f));
        arena.Camera.fieldOfView = 58f;
        var director = arena.Camera.gameObject.AddComponent<AimDemoDirector>();
        director.Arena = arena;
    }
}

/// <summary>Places the cast, arms them, sways the marker and keeps each one at its task; logs the aim once a second.</summary>
public sealed class AimDemoDirector : ScriptBehaviour
{
    public const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";
    public const string RifleId = "feb0f876-7459-4a25-b0d9-ef1178a0c09b";
    public const string RifleRoundsId = "64183067-3873-4da6-92be-bff9fa8cbae8";

    public ArenaBuilder? Arena;

    private readonly List<(CharacterControl C, string Role)> _cast = new();
    private readonly Dictionary<CharacterControl, WeaponControl> _rifles = new();
    private Transform _marker = null!;
    private float _nextLog = 1f;

    protected override void Start()
    {
        var arena = Arena!;
        var m = Primitives.Create(PrimitiveType.Sphere, new Material(new Color(0.9f, 0.15f, 0.1f)), "Marker");
        m.transform.localScale = Vector3.one * 0.2f;
        _marker = m.transform;
        Put(arena, "rifle", new Vector3(-3.2f, 0f, 0f));
        Put(arena, "pistol", new Vector3(-1.6f, 0f, 0f));
        Put(arena, "machete", new Vector3(0f, 0f, 0f));
        Put(arena, "reload", new Vector3(1.6f, 0f, 0f));
        Put(arena, "sneak", new Vector3(3.2f, 0f, 0f));
        Debug.Log($"Aim demo: {_cast.Count} raiders facing the marker");
    }

    private void Put(ArenaBuilder arena, string role, Vector3 at)
    {
        var c = arena.Spawn(RaiderKind, 1, at, 180f);
        if (c == null) return;
        if (role is "rifle" or "reload")
        {
            var holder = c.Animator!.GetBoneTransform(HumanBodyBones.RightHand)!.Find(HumanoidRig.WeaponHolderRight)!;
            _rifles[c] = BuildRifle(holder);
        }
        _cast.Add((c, role));
    }

    // A bolt rifle of primitives: stock, receiver and barrel along +z, a muzzle point, a fore grip for the off hand,
    // the magazine point the hand reaches for while reloading and the hint that moves between them.
    private static WeaponControl BuildRifle(Transform holder)
    {
        var go = new GameObject("Bolt Rifle") { layer = holder.gameObject.layer };
        go.transform.SetParent(holder, false);
        var w = go.AddComponent<WeaponControl>();
        w.weaponTemplate = ContentDatabase.ById<Weapon>(RifleId);
        w.WeaponType = WeaponType.Twohand;
        w.Priority = -1;
        var wood = new Material(new Color(0.36f, 0.22f, 0.12f));
        var steel = new Material(new Color(0.14f, 0.14f, 0.15f));
        Part(go.transform, "Stock", wood, new Vector3(0f, -0.03f, -0.12f), new Vector3(0.045f, 0.1f, 0.26f));
        Part(go.transform, "Receiver", steel, new Vector3(0f, 0.01f, 0.12f), new Vector3(0.05f, 0.06f, 0.3f));
        Part(go.transform, "Tube", steel, new Vector3(0f, 0.025f, 0.48f), new Vector3(0.025f, 0.025f, 0.5f));
        Part(go.transform, "Fore", wood, new Vector3(0f, -0.01f, 0.34f), new Vector3(0.05f, 0.04f, 0.22f));
        Part(go.transform, "Magazine", steel, new Vector3(0f, -0.06f, 0.14f), new Vector3(0.03f, 0.07f, 0.06f));
        var barrel = new GameObject("Barrel");
        barrel.transform.SetParent(go.transform, false);
        barrel.transform.localPosition = new Vector3(0f, 0.025f, 0.74f);
        w.Barrel = barrel;
        w.ArmIK = Point(go.transform, "ArmIK", new Vector3(0f, -0.04f, 0.36f));
        w.GoalIK = Point(go.transform, "GoalIK", new Vector3(0f, -0.1f, 0.14f));
        w.HintIK = Point(go.transform, "HintIK", new Vector3(0f, -0.04f, 0.36f));
        return w;
    }

    private static void Part(Transform parent, string name, Material material, Vector3 at, Vector3 size)
    {
        var p = Primitives.Create(PrimitiveType.Cube, material, name);
        p.layer = parent.gameObject.layer;
        p.transform.SetParent(parent, false);
        p.transform.localPosition = at;
        p.transform.localScale = size;
    }

    private static Transform Point(Transform parent, string name, Vector3 at)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = at;
        return t;
    }

    protected override void Update()
    {
        float t = Time.time;
        _marker.position = new Vector3(-1.5f + 2.2f * MathF.Sin(t * 0.6f), 1.35f + 0.25f * MathF.Sin(t * 1.1f), -7f);
        foreach (var (c, role) in _cast)
        {
            if (c == null || !c.Fields.AfterStartCompleted) continue;
            if (c.AiControl != null && c.AiControl.enabled) c.AiControl.enabled = false;
            var w = Held(c, role);
            if (w == null) continue;
            if (c.Weapon != w) Draw(c, w);
            w.Aiming = role != "machete";   // the machete stays at rest; its holder only looks
            c.SetPOIAim(_marker.position, Vector3.forward, _marker.gameObject);
            if (role == "sneak")
            {
                c.Flags.IsSneaking = true;
                c.Fields.LeanSneak = 1f;
            }
            if (role == "reload" && !c.IsReloading && c.Inventory != null)
            {
                if (!c.Inventory.TryGetItemById(RifleRoundsId, out _)) c.Inventory.Add(new InventoryItem { Id = RifleRoundsId, Count = 50 });
                c.StartReload();
            }
        }
        if (t >= _nextLog)
        {
            _nextLog += 1f;
            Log(t);
        }
    }

    // Draws the weapon the way a weapon change does (the rifle built after the raider took its weapons joins them).
    private static void Draw(CharacterControl c, WeaponControl w)
    {
        int i = Array.IndexOf(c.Weapons, w);
        if (i < 0)
        {
            c.Weapons = c.Weapons.Append(w).ToArray();
            i = c.Weapons.Length - 1;
        }
        c.Fields.Weapon = i;
    }

    // The weapon a role holds: the rifle built for it, or the first of the raider's weapons of that kind.
    private WeaponControl? Held(CharacterControl c, string role)
    {
        if (_rifles.TryGetValue(c, out var rifle)) return rifle;
        foreach (var w in c.Weapons)
        {
            if (w == null || w.weaponTemplate == null) continue;
            bool melee = w.WeaponType == WeaponType.Melee;
            if (role == "machete" ? melee && w.weaponTemplate.EquipmentSlot == EquipmentSlot.Melee_Weapon : !melee && w.Barrel != null) return w;
        }
        return null;
    }

    private void Log(float t)
    {
        var parts = new List<string>();
        foreach (var (c, role) in _cast)
        {
            if (c == null || c.Weapon == null) continue;
            var ik = c.CharacterIK;
            var head = c.Animator!.GetBoneTransform(HumanBodyBones.Head)!;
            float headOff = Vector3.Angle(head.forward, _marker.position - head.position);
            string barrel = "-";
            if (c.Weapon.Barrel != null)
                barrel = Vector3.Angle(c.Fields.BarrelForward, _marker.position - c.Fields.BarrelPosition).ToString("F1", CultureInfo.InvariantCulture);
            string hand = "-";
            if (ik != null && ik.leftHandTarget != null)
            {
                var l = c.Animator.GetBoneTransform(HumanBodyBones.LeftHand)!;
                hand = Vector3.Distance(l.position, ik.leftHandTarget.position).ToString("F3", CultureInfo.InvariantCulture);
            }
            parts.Add(string.Format(CultureInfo.InvariantCulture, "{0}: barrel {1} deg, head {2:F0} deg, off hand {3} m, aim weight {4:F2}",
                role, barrel, headOff, hand, ik != null ? ik.aimIK.IKPositionWeight : 0f));
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Aim demo at {0:F0} s: {1}", t, string.Join("; ", parts)));
    }
}
