using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.AI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Tests.Combat;
using static Game.Tests.AI.BrainFixture;

namespace Game.Tests.AI;

/// <summary>Two characters facing each other across the combat fixture's level, and small walkable floors for the point tests.</summary>
internal static class DestinationFixture
{
    /// <summary>The destination the last steering step was given (the character's own position for none).</summary>
    public static Vector3 Destination(CharacterControl c) => c.Fields.poiDump;

    /// <summary>A rifle with the given band (no comfort range).</summary>
    public static WeaponControl Rifle(CharacterControl owner, float min = 3f, float max = 20f)
        => Held(owner, WeaponType.Twohand, new Weapon { DisplayName = "Rifle", Config = { Range = new FloatRange(min, max) } });

    /// <summary>A melee weapon reaching 1.5 m.</summary>
    public static WeaponControl Blade(CharacterControl owner)
        => Held(owner, WeaponType.Melee, new Weapon { DisplayName = "Blade", Config = { Range = new FloatRange(0f, 1.5f) } });

    /// <summary>
    /// An NPC of team 1 at the origin facing +z, and its target of team 2 (a hostile faction) at <paramref name="enemyAt"/>;
    /// both with the health given and the team totals counted.
    /// </summary>
    public static (CharacterControl npc, CharacterControl enemy) Pair(CombatFixture f, Vector3 enemyAt, float health = 100f,
        float enemyHealth = 100f, Action<CharacterTemplate>? kind = null, UnitFaction? enemyFaction = null)
    {
        var template = CombatFixture.Kind(f.Raiders, health, name: "Npc");
        kind?.Invoke(template);
        var c = f.Spawn(template, 1, Vector3.zero, 0f, "Npc");
        Brain(c);
        InTeam(f, c);
        var e = f.Spawn(CombatFixture.Kind(enemyFaction ?? f.Survivors, enemyHealth, name: "Enemy"), 2, enemyAt, 180f, "Enemy");
        Brain(e);
        InTeam(f, e);
        c.Health = c.MaxHealth = health;
        e.Health = e.MaxHealth = enemyHealth;
        Count(f, c, e);
        c.Target = e;
        c.Fields.AggroRange = 20f;
        return (c, e);
    }

    /// <summary>Counts the teams' totals (the fixture's level runs no census) and puts the members back where they were.</summary>
    public static void Count(CombatFixture f, params CharacterControl[] members)
    {
        var at = new Vector3[members.Length];
        for (int i = 0; i < members.Length; i++) at[i] = members[i].transform.position;
        foreach (var team in members.Select(m => m.StaticFields.Team).Distinct()) f.Level.Teams[team].Update();
        for (int i = 0; i < members.Length; i++)
        {
            members[i].transform.position = at[i];
            ResetBehaviour(members[i]);
        }
    }

    /// <summary>Clears the behaviour timers a census frame may have started.</summary>
    public static void ResetBehaviour(CharacterControl c)
    {
        ref var t = ref c.Timings;
        t.fleeTime = t.fleeCheckTime = t.fleeUpdateDelay = t.searchTargetTime = t.coverTime = t.searchTargetActiveTime = 0f;
        t.evadeTime = t.idleTime = t.wanderTime = t.alarmTime = t.giveUpTime = t.noFireDelay = 0f;
        t.lastFire = t.lastDamageDone = t.lastHit = t.lastAlert = t.spawnTime = -10f;
        c.Fields.lastTarget = Vector3.zero;
        c.Fields.lastCharacterTarget = null;
        c.Fields.lastCharacterTargetSeen = Vector3.zero;
        c.Fields.wanderPosition = Vector3.zero;
        c.Fields.coverPoint = Vector3.zero;
        c.Fields.GiveUpCounter = 0f;
    }

    /// <summary>
    /// A walkable floor over x0..x1, z0..z1 at height 0 with the given walls (centre, size), baked with a 0.5 m agent
    /// radius; dispose to drop it.
    /// </summary>
    public static IDisposable Floor(float x0, float x1, float z0, float z1, params (Vector3 centre, Vector3 size)[] walls)
    {
        NavMesh.RemoveAllNavMeshData();
        var root = new GameObject("Ground");
        var floor = new GameObject("Floor");
        floor.transform.SetParent(root.transform, false);
        floor.transform.position = new Vector3((x0 + x1) * 0.5f, -0.5f, (z0 + z1) * 0.5f);
        floor.AddComponent<BoxCollider>().size = new Vector3(x1 - x0, 1f, z1 - z0);
        foreach (var (centre, size) in walls)
        {
            var wall = new GameObject("Wall");
            wall.transform.SetParent(root.transform, false);
            wall.transform.position = centre;
            wall.AddComponent<BoxCollider>().size = size;
        }
        var settings = NavMeshBuildSettings.Default;
        settings.agentRadius = 0.5f;
        NavMesh.AddNavMeshData(NavMeshBuilder.Build(root, settings));
        return new Drop();
    }

    private sealed class Drop : IDisposable
    {
        public void Dispose() => NavMesh.RemoveAllNavMeshData();
    }
}
