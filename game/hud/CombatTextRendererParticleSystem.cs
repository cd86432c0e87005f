using Engine.Particles;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The scene's combat text renderers (content/Prefabs/Hud/CombatText): words that stay in place, normal numbers
/// and words, and critical numbers. Unit frames spawn into them.
/// </summary>
public sealed class CombatTextRendererParticleSystem : ActiveSceneSingleton<CombatTextRendererParticleSystem>
{
    /// <summary>The prefab the HUD places in the scene.</summary>
    public const string PrefabPath = "Prefabs/Hud/CombatText";

    public ParticleTextRenderer? TextRendererParticleSysteStaticText;
    public ParticleTextRenderer? TextRendererParticleSystemNormal;
    public ParticleTextRenderer? TextRendererParticleSystemCritical;
}
