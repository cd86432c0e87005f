using Engine;
using Game.AI;
using Game.Characters;
using Game.Combat;
using Game.Data;

namespace Game.Tests.Combat;

/// <summary>A spell behaviour that records each step the spell manager calls, and accepts casts while <see cref="Accept"/>.</summary>
public sealed class RecordingSpellBehavior : SpellBehaviorBase
{
    public bool Accept = true;
    public float Reach;
    public readonly List<string> Calls = new();

    public int Count(string step) => Calls.Count(c => c == step);

    public override bool Execute(SpellDescriptor spell, CharacterControl source, int castId)
    {
        Calls.Add("Execute");
        return Accept;
    }

    public override void ExecuteOnCancel(SpellDescriptor spell, CharacterControl source, int castId) => Calls.Add("Cancel");

    public override void ExecuteOnCast(SpellDescriptor spell, CharacterControl source, int castId) => Calls.Add("Cast");

    public override void ExecuteOnCastEvent(SpellDescriptor spell, CharacterControl source, int castId) => Calls.Add("Event");

    public override void ExecuteOnTick(SpellDescriptor spell, CharacterControl source, int castId) => Calls.Add("Tick@" + Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));

    public override float GetDistance(CharacterControl source) => Reach;
}

/// <summary>
/// The combat fixture with its spell manager's rolls pinned, and a caster whose bare hands (its unarmed weapon) hit
/// for 10 through a damage carrier.
/// </summary>
internal sealed class SpellFixture : IDisposable
{
    public readonly CombatFixture F = new();
    public readonly Weapon Fists;
    private readonly Game.Tests.Records.TablesScope tables;

    public SpellFixture(params TemplateBase[] more)
    {
        Fists = Game.Tests.Characters.CharacterFixture.Weapon("Fists", EquipmentSlot.None, n: 0x39);
        Fists.Config.Damage = new RangedFloat(10f, 10f);
        Fists.Config.DamageIsAffectedByRange = false;
        Fists.Config.Range = new Engine.FloatRange(0f, 2f);
        tables = new Game.Tests.Records.TablesScope(more.Prepend(Fists).ToArray());
        Spells.Rolls = F.Rolls;
    }

    public SpellManager Spells => SpellManager.Instance!;

    public PinnedRolls Rolls => F.Rolls;

    /// <summary>A character with bare hands of 10 damage and a brain's AI behaviour table, at <paramref name="at"/> facing +z turned by <paramref name="yaw"/>.</summary>
    public CharacterControl Caster(Vector3 at = default, float yaw = 0f, int team = 1, string name = "Caster", float health = 100f,
        UnitFaction? faction = null, Action<GameObject>? parts = null)
    {
        var kind = CombatFixture.Kind(faction ?? F.Raiders, health, name: name);
        kind.UnarmedWeapon = Fists;
        var c = F.Spawn(kind, team, at, yaw, name, body =>
        {
            HeldWeapons.AddMelee(body, Fists);
            parts?.Invoke(body);
        });
        AIBehavior.For(c);
        c.StaticFields.MaxEnergy = 100f;
        c.StaticFields.Energy = 100f;
        return c;
    }

    /// <summary>A plain character of the survivors (hostile to the raiders) at <paramref name="at"/>.</summary>
    public CharacterControl Victim(Vector3 at, float yaw = 180f, float health = 100f, string name = "Victim", UnitFaction? faction = null)
        => F.Spawn(CombatFixture.Kind(faction ?? F.Survivors, health, name: name), 2, at, yaw, name);

    /// <summary>The caster learns <paramref name="spell"/>.</summary>
    public static SpellDescriptor Teach(CharacterControl c, SpellDescriptor spell)
    {
        c.SpellsCache[spell.Id] = spell;
        return spell;
    }

    public void Step(int frames = 1) => F.Characters.Step(frames);

    public void Dispose()
    {
        F.Dispose();
        tables.Dispose();
    }
}

/// <summary>A spell behaviour that accepts every cast and does nothing else (allocates nothing).</summary>
public sealed class AcceptingSpellBehavior : SpellBehaviorBase
{
    public override bool Execute(SpellDescriptor spell, CharacterControl source, int castId) => true;
}

/// <summary>Combat rolls drawn from a seeded generator.</summary>
internal sealed class SeededRolls(ulong seed) : ICombatRolls
{
    private readonly Pcg32 rng = new(seed);

    public float Range(float min, float max) => rng.Range(min, max);

    public int Range(int minInclusive, int maxExclusive) => minInclusive + (int)rng.NextUInt((uint)(maxExclusive - minInclusive));
}
