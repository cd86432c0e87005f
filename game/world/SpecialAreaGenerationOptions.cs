using Engine;

namespace Game.World;

/// <summary>How a special-area generator places and removes its areas.</summary>
[Serializable]
public sealed class SpecialAreaGenerationOptions
{
    /// <summary>The most special areas alive at once for one generator.</summary>
    public int MaxAreas = 5;

    /// <summary>Seconds of game time between choosing an area and placing it.</summary>
    public FloatRange SpawnDelay = new(1f, 2f);

    /// <summary>Radius around the player within which the marker that offers special areas is looked for.</summary>
    public float GrabAreaRadius = 1f;

    /// <summary>Least game days between two spawn attempts (57.6 game minutes).</summary>
    public float SpawnCheckDelay = 0.04f;

    /// <summary>Radius that must be free of forbidding markers at the spawn point.</summary>
    public float CollisionRadius = 0.5f;

    /// <summary>An area farther than this from the player is removed.</summary>
    public float DespawnDistance = 1.5f;

    /// <summary>Offsets drawn for x and z of the spawn point around the player.</summary>
    public FloatRange SpawnDistance = new(-1f, 1f);
}
