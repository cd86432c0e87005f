namespace Engine;

/// <summary>
/// The engine's global random source: one <see cref="Pcg32"/> (stream 54), seeded with 0
/// until someone calls <see cref="Seed"/>. Main-thread only. Systems that must replay
/// independently of everything else should own their own Pcg32 instead.
/// </summary>
public static class Rng
{
    private static readonly Pcg32 _source = new(0UL);

    /// <summary>The shared generator. Re-seeding keeps this same instance.</summary>
    public static Pcg32 Source => _source;

    private static readonly Pcg32 _presentation = new(0UL, PresentationStream);

    /// <summary>The stream of <see cref="Presentation"/>.</summary>
    public const ulong PresentationStream = 91;

    /// <summary>
    /// A second generator for what is only seen and heard (sound variations, effect variants, swaying props), seeded
    /// with the same seed on its own stream: a new sound or effect draws from it and changes no fight. The camera's
    /// shake and recoil stay on the shared stream: they move the view, and so where the player aims and throws.
    /// </summary>
    public static Pcg32 Presentation => _presentation;

    /// <summary>Restarts the global sequence and the presentation's.</summary>
    public static void Seed(ulong seed)
    {
        _source.Seed(seed);
        _presentation.Seed(seed, PresentationStream);
    }

    /// <summary>0..1 inclusive of both ends.</summary>
    public static float Value => _source.NextValue();

    /// <summary>[minInclusive, maxExclusive); min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive) => _source.Range(minInclusive, maxExclusive);

    /// <summary>[min, max], both ends inclusive.</summary>
    public static float Range(float min, float max) => _source.Range(min, max);

    public static Vector3 InsideUnitSphere => _source.InsideUnitSphere();
    public static Vector2 InsideUnitCircle => _source.InsideUnitCircle();
    public static Vector3 OnUnitSphere => _source.OnUnitSphere();
    public static Quaternion Rotation => _source.RandomRotation();
}
