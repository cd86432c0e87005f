using Engine;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Tests.Combat;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.World;

/// <summary>Witnesses for crimes in the world: semi-hostile wildlife with a brain and a clear line of sight.</summary>
internal static class Witnesses
{
    /// <summary>A witness of <paramref name="team"/> 3 units along +z facing the origin, known to <paramref name="offender"/>.</summary>
    public static CharacterControl Spawn(CombatFixture f, CharacterControl offender, int team, Gender gender = Gender.Female)
    {
        var kind = Kind(f.Wildlife, name: "Witness");
        kind.Gender = gender;
        var w = f.Spawn(kind, team, new Vector3(0f, 0f, 3f), 180f);
        if (w.AiControl == null)
        {
            w.AiControl = w.gameObject.AddComponent<AIControl>();
            w.AiControl.CharacterControl = w;
        }
        w.AiControl.LineOfSightOverride = _ => true;
        w.StaticFields.Gender = gender;
        offender.ObjectsList[w.InstanceID] = w;
        return w;
    }

    /// <summary>A started component of <typeparamref name="T"/> on a fresh object, set up while the object is inactive.</summary>
    public static T Component<T>(CombatFixture f, Action<T> setup, string name = "Trigger") where T : Component, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        setup(c);
        go.SetActive(true);
        f.Characters.Step();
        return c;
    }
}
