using Engine;

namespace Game.Shell;

// The session seed, the seed of the current place, and the two seeded random sources.
public sealed partial class LevelController
{
    /// <summary>Feeds character templates, loot, weather choice and encounters.</summary>
    public Pcg32 PlayerRnd { get; set; } = new(1337);

    /// <summary>Feeds the random decoration of a level before its navigation is built.</summary>
    public Pcg32 StaticRnd { get; set; } = new(0);

    /// <summary>Drawn afresh per level set-up (0 at creation draws one).</summary>
    public int SessionSeed { get; private set; }

    // ----- seeds

    /// <summary>
    /// Sets the session seed (0 draws one in [1, 1000000) from the engine's random value; 0 itself means "no level"
    /// to the flow, so it is never kept) and reseeds both sources with it.
    /// </summary>
    public void UpdateSeed(int seed)
    {
        if (seed == 0) seed = 1 + (int)(Rng.Value * 999999f);
        SessionSeed = seed;
        StaticRnd = NewSource(seed);
        PlayerRnd = NewSource(seed);
    }

    /// <summary>The seed of the level at the current place: the area's own seed, else the session seed mixed with the map position.</summary>
    public int CurrentSeed => SeedFor(CurrentAreaSeed, SessionSeed, worldMap?.LocationHash ?? 0);

    /// <summary><paramref name="areaSeed"/> when it is not 0, else <paramref name="sessionSeed"/> XOR (<paramref name="locationHash"/> − 1333).</summary>
    public static int SeedFor(int areaSeed, int sessionSeed, int locationHash)
        => areaSeed != 0 ? areaSeed : sessionSeed ^ unchecked(locationHash - 1333);

    private static Pcg32 NewSource(int seed) => new(unchecked((ulong)(uint)seed));
}
