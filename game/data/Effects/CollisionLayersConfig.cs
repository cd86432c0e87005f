using Engine;
using Game.Combat;
using Game.Presentation;
using Game.Shell;

namespace Game.Data;

/// <summary>
/// The effect shown where a projectile hits each physics layer (content/Config/CollisionLayers): keys are layer
/// names, values effect kinds. A layer missing from the map shows nothing.
/// </summary>
public sealed class CollisionLayersConfig : EngineObject
{
    public const string ConfigPath = "Config/CollisionLayers";

    public DamageComponentCollision CollisionFXLayers = new();

    /// <summary>The effect of <paramref name="layer"/>; <see cref="ParticleFXType.None"/> when it has none.</summary>
    public ParticleFXType For(int layer)
        => CollisionFXLayers.TryGet(layer, out var fx) ? fx : ParticleFXType.None;
}
