using Engine;
using Engine.Particles;
using Game.Data;

namespace Game.Presentation;

// The hint particles over usable objects, quest targets, throw targets and trigger templates.
public partial class ParticleFXSystem
{
    /// <summary>How many live use-hint particles <see cref="UpdateUseHint"/> looks through.</summary>
    public const int UseHintBufferSize = 50;

    /// <summary>The hint templates (particle systems in world space), instantiated once when the hub is created.</summary>
    public GameObject? UsableHint, UsableHintProgress, questHint, throwHint, throwHintGrouned;

    [NotAuthored] public ParticleSystem? useHintInstance, useHintProgressInstance, questHintInstance, ThrowHintInstance, ThrowHintGrounedInstance;

    /// <summary>Trigger template's instance id → the hint system made for it.</summary>
    [NotAuthored] public readonly Dictionary<int, ParticleSystem?> GameObjectTriggerHintCache = new();

    private readonly Particle[] usePartciles = new Particle[UseHintBufferSize];

    private void CreateHints()
    {
        useHintInstance = InstantiateHint(UsableHint);
        useHintProgressInstance = InstantiateHint(UsableHintProgress);
        questHintInstance = InstantiateHint(questHint);
        ThrowHintInstance = InstantiateHint(throwHint);
        ThrowHintGrounedInstance = InstantiateHint(throwHintGrouned);
    }

    private ParticleSystem? InstantiateHint(GameObject? template)
    {
        if (template == null) return null;
        var go = Instantiate(template, transform);
        go.SetActive(true);
        return go.GetComponentInChildren<ParticleSystem>(true);
    }

    /// <summary>The seed a hint particle carries for an id: its magnitude, so an id and its negative name the same particle (int.MinValue included).</summary>
    public static uint HintSeed(int id) => id < 0 ? (uint)(-(long)id) : (uint)id;

    /// <summary>Emits one use-hint particle at <paramref name="position"/>, seeded by <paramref name="id"/> so it can be found again.</summary>
    public void UseHint(Vector3 position, int id)
    {
        if (useHintInstance == null) return;
        var emit = new EmitParams { position = position, randomSeed = HintSeed(id) };
        useHintInstance.Emit(emit, 1);
    }

    /// <summary>Moves the live use-hint particle seeded by <paramref name="id"/> to <paramref name="position"/>; nothing when there is none.</summary>
    public void UpdateUseHint(Vector3 position, int id)
    {
        if (useHintInstance == null) return;
        uint seed = HintSeed(id);
        int n = useHintInstance.GetParticles(usePartciles);
        for (int i = 0; i < n; i++)
        {
            if (usePartciles[i].randomSeed != seed) continue;
            usePartciles[i].position = position;
            useHintInstance.SetParticles(usePartciles, n);
            return;
        }
    }

    /// <summary>Has no effect.</summary>
    public void UseHintProgress(Vector3 position) { }

    public void ClearHintProgress()
    {
        if (useHintProgressInstance != null && useHintProgressInstance.particleCount > 0) useHintProgressInstance.Clear();
    }

    /// <summary>Emits one quest-hint particle at <paramref name="position"/>.</summary>
    public void QuestHint(Vector3 position)
    {
        if (questHintInstance == null) return;
        var emit = new EmitParams { position = position };
        questHintInstance.Emit(emit, 1);
    }

    /// <summary>
    /// Shows the one throw-target particle at <paramref name="position"/> with the size and colour given: lying flat on
    /// the ground hint when <paramref name="grounded"/>, else facing the camera.
    /// </summary>
    public void ThrowHint(Vector3 position, bool grounded, Color color, float size)
    {
        var system = grounded ? ThrowHintGrounedInstance : ThrowHintInstance;
        if (system == null) return;
        system.render.renderMode = grounded ? ParticleRenderMode.Flat : ParticleRenderMode.Billboard;
        system.Clear();
        var emit = new EmitParams { position = position, startSize = size, startColor = (Color32)color };
        system.Emit(emit, 1);
    }

    /// <summary>Takes the throw-target particle away (the aim has ended).</summary>
    public void ClearThrowHint()
    {
        if (ThrowHintInstance != null) ThrowHintInstance.Clear();
        if (ThrowHintGrounedInstance != null) ThrowHintGrounedInstance.Clear();
    }

    /// <summary>Plays the template's own hint at <paramref name="position"/>: made once per template, then moved, stopped and played again.</summary>
    public void GameObjectTriggerHint(GameObjectTriggerTemplate template, Vector3 position)
    {
        if (template == null) return;
        // a hint destroyed with its scene is made again
        if (!GameObjectTriggerHintCache.TryGetValue(template.InstanceId, out var system) || (system is not null && system.IsDestroyed))
        {
            system = InstantiateHint(template.Hint);
            GameObjectTriggerHintCache[template.InstanceId] = system;
        }
        if (system == null) return;
        system.transform.position = position;
        system.Stop();
        system.Play();
    }
}
