using Game.Presentation;
using Game.Shell;

namespace Game.Combat;

/// <summary>
/// The authored map from physics layer to the impact effect a damage carrier shows where it strikes that layer. A
/// layer without an entry shows nothing (and, for level geometry, widens no alarm).
/// </summary>
public sealed class DamageComponentCollision
{
    /// <summary>Effect kind by layer name.</summary>
    public Dictionary<Layers, ParticleFXType> Entries = new();

    /// <summary>The effect of <paramref name="layer"/>, when the map has one.</summary>
    public bool TryGet(int layer, out ParticleFXType fx) => Entries.TryGetValue((Layers)layer, out fx);
}
