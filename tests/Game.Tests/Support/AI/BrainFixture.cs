using Engine;
using Engine.Physics;
using Game.AI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using Game.Tests.Combat;

namespace Game.Tests.AI;

/// <summary>Characters of the combat fixture with a brain on an object beside the body, as the character prefabs lay it out.</summary>
internal static class BrainFixture
{
    /// <summary>A brain beside <paramref name="c"/>'s body, linked to it.</summary>
    public static AIControl Brain(CharacterControl c)
    {
        if (c.AiControl != null) return c.AiControl;
        var go = new GameObject(c.name + " brain") { layer = (int)Layers.AI };
        go.transform.SetParent(c.transform.parent, false);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 20f;
        var brain = go.AddComponent<AIControl>();
        Assert.Same(brain, c.AiControl);
        return brain;
    }

    /// <summary>A character with a brain, on its team's census.</summary>
    public static CharacterControl Npc(this CombatFixture f, int team, Vector3 at, float yaw = 0f, string name = "Npc", Game.Data.UnitFaction? faction = null)
    {
        var c = f.Spawn(CombatFixture.Kind(faction ?? f.Raiders, name: name), team, at, yaw, name);
        Brain(c);
        InTeam(f, c);
        return c;
    }

    /// <summary>A player with a brain at <paramref name="at"/>.</summary>
    public static CharacterControl PlayerWithBrain(this CombatFixture f, Vector3 at = default, float yaw = 0f)
    {
        var p = f.Player(at, yaw);
        Brain(p);
        InTeam(f, p);
        f.Level.Player = p;
        return p;
    }

    /// <summary>Binds the character to its team's census (the fixture's level runs no census).</summary>
    public static void InTeam(CombatFixture f, CharacterControl c)
    {
        var status = f.Level.Teams[c.StaticFields.Team];
        if (!status.Characters.Contains(c)) status.Characters.Add(c);
        c.Team = status;
    }

    /// <summary>A weapon object under <paramref name="owner"/> of <paramref name="type"/> and <paramref name="definition"/>, owned by it.</summary>
    public static WeaponControl Held(CharacterControl owner, WeaponType type, Weapon? definition = null)
    {
        var go = new GameObject(definition?.DisplayName ?? type.ToString());
        go.transform.SetParent(owner.transform, false);
        var w = go.AddComponent<WeaponControl>();
        w.Owner = owner;
        w.WeaponType = type;
        w.weaponTemplate = definition;
        return w;
    }

    /// <summary>Puts the level in play with the area started long enough ago for target choice to run.</summary>
    public static void Started(this CombatFixture f)
    {
        f.PutInGame();
        f.Level.LevelState.StartTime = 0.001f;
        if (Time.time < AIControl.AreaStartGrace + 0.1f) f.StepSeconds(AIControl.AreaStartGrace + 0.1f - Time.time);
    }
}
