/*
 * Stands in for a world object that a character can use. A test sets the public fields, the
 * interface members answer from them, and the counters show how often the character called. The At
 * factories create the object in the scene, and FakeLoot adds a loot template to the same
 * behaviour.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Characters.Use;

/// <summary>A usable object whose answers a test sets, counting what the character asks of it.</summary>
internal class FakeUsable : ScriptBehaviour, IUsable
{
    public float Duration;
    public bool Infinite;
    public bool Refuse;
    /// <summary>
    /// With the defaults the object is touched and does not refuse, so a test sets just what should
    /// stand in the way.
    /// </summary>
    public bool Touching = true;
    public float Radius = 1f;
    public int BeforeUses, Uses, UseEnds;

    public bool IsInfiniteUse => Infinite;
    public float UseDuration => Duration;
    public Vector3 Center => transform.position;
    public float GetRadius() => Radius;
    public bool IsTouching(CharacterControl character) => Touching;
    public CharacterControl? CurrentUser { get; set; }
    public bool CanUse(CharacterControl character) => !Refuse;
    public void UseEnd(CharacterControl character) => UseEnds++;
    public void Use(CharacterControl character) => Uses++;
    /// <summary>
    /// Goes through the game's own trigger code and is not counted here.
    /// </summary>
    public void UseTrigger(CharacterControl character) => Game.World.UsableTriggers.UseTrigger(this, character);
    public void BeforeUse(CharacterControl character) => BeforeUses++;
    public bool RequiresFacing { get; set; }
    public UsableUserState UsableUserState { get; set; }
    public string GetDisplayName() => gameObject.name;
    public TransformSnapshot transformSnapshot => new(transform.position, transform.forward, Vector3.zero);

    public static T At<T>(Vector3 at, Action<T>? setup = null, string name = "Usable") where T : FakeUsable, new()
    {
        var go = new GameObject(name);
        // Positioned before the component is added and setup runs, so both see the final place.
        go.transform.position = at;
        var u = go.AddComponent<T>();
        setup?.Invoke(u);
        return u;
    }

    public static FakeUsable At(Vector3 at, Action<FakeUsable>? setup = null, string name = "Usable") => At<FakeUsable>(at, setup, name);
}

/// <summary>A fake usable that is a loot container with a template.</summary>
internal sealed class FakeLoot : FakeUsable, ILoot
{
    public LootTemplate? Loot;
    public LootTemplate? LootTemplate => Loot;
}
