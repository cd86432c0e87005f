using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.Tests.Characters;
using Game.Tests.Flow;
using Game.Tests.Loot;
using Game.World;

namespace Game.Tests.World;

/// <summary>
/// A headless level that counts as generated and playing, with the loot kinds registered, and helpers that place
/// trigger volumes (a trigger sphere of radius 1) and characters whose hit boxes have been built.
/// </summary>
internal sealed class TriggerFixture : IDisposable
{
    public readonly LootFixture Loot = new();

    public TriggerFixture()
    {
        var generation = new ScriptedGeneration();
        generation.Generate();
        Level.Generation = generation;
        Level.GameStatus = GameStatus.Playing;
    }

    public CharacterFixture Characters => Loot.Characters;
    public LevelController Level => Characters.Level!;

    /// <summary>A started character (hit boxes built) out of combat; the player when <paramref name="player"/>.</summary>
    public CharacterControl Spawn(bool player, Vector3 at = default, string name = "Character", CharacterTemplate? template = null)
    {
        var c = Characters.Spawn(template ?? (player ? new CharacterTemplate { DisplayName = "Player", AIUpdate = false, CanUse = true } : CharacterFixture.Npc()), player ? 0 : 1, name: name);
        c.transform.parent!.position = at;
        Characters.Step(2);
        OutOfCombat(c);
        if (player) Level.Player = c;
        return c;
    }

    public static void OutOfCombat(CharacterControl c)
    {
        c.Timings.lastHit = c.Timings.lastFire = c.Timings.lastDamageDone = c.Timings.lastAlert = -1000f;
    }

    public static Collider HitBox(CharacterControl c, HitPart part) => c.CharacterHitBoxesMap[part][0].Collider!;

    /// <summary>A started trigger component of type <typeparamref name="T"/> on an object with a trigger sphere of <paramref name="radius"/> at <paramref name="at"/>.</summary>
    public T Trigger<T>(Vector3 at = default, float radius = 1f, Action<T>? setup = null, string name = "Trigger", Transform? parent = null) where T : UnitTrigger, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = at;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = radius;
        var t = go.AddComponent<T>();
        setup?.Invoke(t);
        go.SetActive(true);
        Characters.Step();
        return t;
    }

    public void StepSeconds(float seconds) => Characters.Rt.StepSeconds(seconds, CharacterFixture.Frame);

    public void Dispose() => Loot.Dispose();
}
