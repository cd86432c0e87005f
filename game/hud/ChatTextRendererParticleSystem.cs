using Engine.Particles;
using Game.Shell;

namespace Game.Hud;

/// <summary>The scene's renderer of speech text over characters: the particle text renderer on its own object.</summary>
public sealed class ChatTextRendererParticleSystem : ActiveSceneSingleton<ChatTextRendererParticleSystem>
{
    /// <summary>The prefab the HUD places in the scene.</summary>
    public const string PrefabPath = "Prefabs/Hud/ChatText";

    [Engine.NotAuthored] public ParticleTextRenderer? TextRendererParticleSystem;

    protected override void Awake() => TextRendererParticleSystem = GetComponent<ParticleTextRenderer>();
}
