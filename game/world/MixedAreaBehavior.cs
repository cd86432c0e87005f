using Engine;
using Game.Data;
using Game.Shell;

namespace Game.World;

/// <summary>
/// A world-map marker whose area kind is drawn by seed from a weighted mix: the same seed always gives the same kind.
/// Before its first seed it reports its authored <see cref="Current"/>, none when that is not set: it starts at render
/// scale 1 without live properties and is labelled with its zone.
/// </summary>
public class MixedAreaBehavior : AreaBehavior
{
    /// <summary>The weighted mix of area kinds.</summary>
    public AreaMixed? Areas;

    /// <summary>The kind drawn by the last seed.</summary>
    public AreaTemplate? Current;

    public override AreaTemplate? Area
    {
        get => Current;
    }

    public override AreaTemplate? DefaultArea
    {
        get => Current;
    }

    /// <summary>Seeds the marker and draws its kind with the new source.</summary>
    public override void SetSeed(int seed)
    {
        base.SetSeed(seed);
        Current = GetArea(CurrentRandom!);
    }

    /// <summary>The area of one weighted pick over every option of <see cref="Areas"/> (not filtered by days); none for no options.</summary>
    public AreaTemplate? GetArea(Pcg32 random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var mix = Areas?.AreaMix;
        if (mix == null || mix.Count == 0) return null;
        int i = MathExtensions.Sample(mix, random);
        return mix[i]?.Area;
    }
}
