using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Particles;
using Game.Combat;
using Game.Shell;
using Game.World;

namespace Game.Presentation;

// The effect assets, their pools, spawning and taking effects back.
public partial class ParticleFXSystem
{
    /// <summary>Effect assets are the prefab documents content/Effects/&lt;kind name&gt;.json.</summary>
    public const string EffectsFolder = "Effects/";

    /// <summary>The loader gives up the frame after this much work.</summary>
    public const double LoadSliceMilliseconds = 11;

    /// <summary>Every kind, in ascending value (<see cref="ParticleFXType.None"/> first): the order every loop over the kinds takes.</summary>
    public static readonly IReadOnlyList<ParticleFXType> AllKinds = Enum.GetValues<ParticleFXType>().OrderBy(k => (int)k).ToArray();

    /// <summary>Kind → its loaded asset; an entry is empty for a kind without an asset. None before the first load.</summary>
    [NotAuthored] public Dictionary<ParticleFXType, GameObject?>? GameObjectResources;

    /// <summary>Kind → its inactive instances. None until the first load has made the pools.</summary>
    [NotAuthored] public Dictionary<ParticleFXType, Stack<GameObject>>? GameObjectsPool;

    /// <summary>The live effects with a lifetime, in spawn order (they go back to their pools in that order).</summary>
    [NotAuthored] public readonly List<PooledParticle> pooledParticles = new(128);

    public int DefaultPreloadCount = 10;
    public List<ParticlePreloadMultiplier> ParticlePreloadMultipliers = new();
    [NotAuthored] public readonly Dictionary<ParticleFXType, int> ParticlePreloadMultipliersCache = new();

    // instance ids of what sits in a stack and of what has a live record: a second return is ignored, and a caller
    // returning a timed effect takes it out of the lifetimes
    private readonly HashSet<int> _pooledIds = new(1024);
    private readonly HashSet<int> _timedIds = new(128);

    /// <summary>
    /// Loads the effect assets and fills the pools, as a routine the caller advances once per frame until it ends.
    /// A second run hands the pooled instances to the level's destroy queue first (live ones join the new pools when
    /// they come back). Loading and preloading give up the frame after <see cref="LoadSliceMilliseconds"/> of work.
    /// </summary>
    public IEnumerator ReloadFXAsync()
    {
        if (GameObjectsPool != null)
        {
            foreach (var kind in AllKinds)
            {
                var stack = GameObjectsPool[kind];
                while (stack.Count > 0)
                {
                    var obj = stack.Pop();
                    if (obj != null) LevelObjectQueues.DestroyQueue(obj);
                }
            }
            _pooledIds.Clear();
            var clear = LevelObjectQueues.ClearDestroyed();
            while (clear.MoveNext()) yield return null;
        }
        // the engine keeps loaded content for the run, so there is nothing to unload: the map is only forgotten
        GameObjectResources?.Clear();

        // effects name atlas sprites, which exist once the atlas is built
        Engine.UI.IconAtlas.EnsureBuilt();
        var resources = new Dictionary<ParticleFXType, GameObject?>(100);
        var budget = WorkBudget.Start(LoadSliceMilliseconds);
        foreach (var kind in AllKinds)
        {
            resources[kind] = LoadAsset(kind);
            if (budget.Exceeded)
            {
                yield return null;
                budget = WorkBudget.Start(LoadSliceMilliseconds);
            }
        }
        GameObjectResources = resources;

        // a reload keeps its stacks: they were emptied above and hold only what came back since
        if (GameObjectsPool == null)
        {
            var pools = new Dictionary<ParticleFXType, Stack<GameObject>>(100);
            foreach (var kind in AllKinds) pools[kind] = new Stack<GameObject>(50);
            GameObjectsPool = pools;
        }

        BuildPreloadMultipliers();

        budget = WorkBudget.Start(LoadSliceMilliseconds);
        foreach (var kind in AllKinds)
        {
            int count = PreloadCount(kind);
            for (int i = 0; i < count; i++)
            {
                PreloadFX(kind);
                if (budget.Exceeded)
                {
                    yield return null;
                    budget = WorkBudget.Start(LoadSliceMilliseconds);
                }
            }
        }
    }

    /// <summary>How many instances of a kind a load preloads: the default count times the kind's multiplier, if it has one.</summary>
    public int PreloadCount(ParticleFXType kind)
        => ParticlePreloadMultipliersCache.TryGetValue(kind, out int m) ? DefaultPreloadCount * m : DefaultPreloadCount;

    // a kind listed twice keeps its first multiplier; the content check warns about the list
    private void BuildPreloadMultipliers()
    {
        ParticlePreloadMultipliersCache.Clear();
        foreach (var m in ParticlePreloadMultipliers)
            if (!ParticlePreloadMultipliersCache.TryAdd(m.FxType, m.Multiplier))
                Debug.LogWarning($"ParticlePreloadMultipliers lists {m.FxType} more than once; its first multiplier ({ParticlePreloadMultipliersCache[m.FxType]}) is used");
    }

    /// <summary>The kinds listed more than once in a multiplier list, each once, in list order.</summary>
    public static List<ParticleFXType> RepeatedKinds(IReadOnlyList<ParticlePreloadMultiplier> multipliers)
    {
        var seen = new HashSet<ParticleFXType>();
        var repeated = new List<ParticleFXType>();
        foreach (var m in multipliers)
            if (!seen.Add(m.FxType) && !repeated.Contains(m.FxType)) repeated.Add(m.FxType);
        return repeated;
    }

    private static GameObject? LoadAsset(ParticleFXType kind)
    {
        if (kind == ParticleFXType.None) return null;
        var path = EffectsFolder + kind;
        try
        {
            return Content.TryLoad<GameObject>(path, out var asset) ? asset : null;
        }
        catch (ContentLoadException e)
        {
            Debug.LogError($"The effect '{path}' could not be loaded: {e.Message}");
            return null;
        }
    }

    private GameObject? Asset(ParticleFXType kind)
        => GameObjectResources != null && GameObjectResources.TryGetValue(kind, out var asset) && asset != null ? asset : null;

    /// <summary>Adds one inactive instance of the kind to its pool; nothing for <see cref="ParticleFXType.None"/> or a kind without an asset.</summary>
    public void PreloadFX(ParticleFXType type)
    {
        if (type == ParticleFXType.None || GameObjectsPool == null) return;
        var asset = Asset(type);
        if (asset == null) return;
        var obj = Instantiate(asset);
        obj.SetActive(false);
        _pooledIds.Add(obj.InstanceId);
        GameObjectsPool[type].Push(obj);
    }

    /// <summary>
    /// Puts an instance back into its kind's pool and switches it off; it keeps its parent. An instance already in a
    /// pool is left alone, and a timed one is taken out of the lifetimes. Nothing happens before the pools exist.
    /// </summary>
    public void Return(ParticleFXType type, GameObject obj)
    {
        if (GameObjectsPool == null || obj == null) return;
        if (_timedIds.Remove(obj.InstanceId))
        {
            int id = obj.InstanceId;
            for (int i = 0; i < pooledParticles.Count; i++)
                if (pooledParticles[i].id == id)
                {
                    pooledParticles.RemoveAt(i);
                    break;
                }
        }
        Push(type, obj);
    }

    private void Push(ParticleFXType type, GameObject obj)
    {
        if (!_pooledIds.Add(obj.InstanceId)) return;
        if (!GameObjectsPool!.TryGetValue(type, out var stack))
        {
            stack = new Stack<GameObject>(50);
            GameObjectsPool[type] = stack;
        }
        stack.Push(obj);
        obj.SetActive(false);
    }

    /// <summary>Whether the instance sits in a pool now.</summary>
    public bool IsPooled(GameObject obj) => obj != null && _pooledIds.Contains(obj.InstanceId);

    /// <inheritdoc cref="Create(ParticleFXType, Vector3, Quaternion, Vector3, Transform?, float, AudioEvent?, float)"/>
    public GameObject? Create(ParticleFXType type, Vector3 location, Quaternion rotation, Transform? parent = null, float lifetime = 0f,
        AudioEvent? audioEvent = null, float overrideDuration = 0f)
        => Create(type, location, rotation, Vector3.zero, parent, lifetime, audioEvent, overrideDuration);

    /// <summary>
    /// Spawns an effect: the top of its kind's pool (or a new instance of its asset), placed under
    /// <paramref name="parent"/> at <paramref name="location"/> and <paramref name="rotation"/> with a scale of one
    /// (or <paramref name="scale"/> when that is not zero), its particle duration replaced when
    /// <paramref name="overrideDuration"/> is above 0, switched on with its light flash and its sound. The sound is
    /// <paramref name="audioEvent"/> when given, else the effect's <see cref="AudioEffect"/> event, else the source as
    /// authored; an <see cref="AudioEffect"/> that clips by distance leaves it out for a player too far away. With a
    /// <paramref name="lifetime"/> above 0 the hub takes the effect back after it; otherwise it is the caller's to
    /// <see cref="Return"/>. Nothing while the level is being cleared, before the pools exist, or for a kind without an asset.
    /// </summary>
    public GameObject? Create(ParticleFXType type, Vector3 location, Quaternion rotation, Vector3 scale, Transform? parent = null,
        float lifetime = 0f, AudioEvent? audioEvent = null, float overrideDuration = 0f)
    {
        var lvl = CurrentLevel;
        if (lvl != null && lvl.LevelState.IsClearing) return null;
        if (GameObjectsPool == null) return null;

        GameObject? obj = null;
        if (GameObjectsPool.TryGetValue(type, out var stack) && stack.Count > 0)
        {
            obj = stack.Pop();
            _pooledIds.Remove(obj.InstanceId);
        }
        if (obj == null)
        {
            var asset = Asset(type);
            if (asset == null) return null;
            obj = Instantiate(asset, location, rotation, parent);
        }

        var t = obj.transform;
        t.SetParent(parent, false);
        t.rotation = rotation;
        t.position = location;
        t.localScale = Vector3.one;

        if (overrideDuration > 0f)
        {
            obj.GetComponentsInChildren(true, _systems);
            foreach (var ps in _systems)
            {
                if (ps.isPlaying) ps.Stop(true);
                ps.main.duration = overrideDuration;
                ps.Play(true);
            }
            _systems.Clear();
        }

        obj.SetActive(true);
        var flash = obj.GetComponentInChildren<LightFlash>();
        if (flash != null) flash.Play();

        if (obj.TryGetComponent<AudioSource>(out var source)) PlaySound(obj, source, audioEvent);

        if (scale != Vector3.zero) t.localScale = scale;

        if (lifetime > 0f && _timedIds.Add(obj.InstanceId))
            pooledParticles.Add(new PooledParticle(obj.InstanceId, obj, Time.time, lifetime, type));
        return obj;
    }

    /// <summary><see cref="Create(ParticleFXType, Vector3, Quaternion, Transform?, float, AudioEvent?, float)"/> of one of <paramref name="types"/>, drawn uniformly.</summary>
    public GameObject? CreateRandom(ParticleFXType[] types, Vector3 location, Quaternion rotation, Transform? parent = null, float lifetime = 0f)
    {
        if (types == null || types.Length == 0) return null;
        return Create(types[Rng.Presentation.Range(0, types.Length)], location, rotation, parent, lifetime);
    }

    // the sound of a spawned effect (see Create); a caller's sound plays also on an effect without an AudioEffect
    private void PlaySound(GameObject obj, AudioSource source, AudioEvent? audioEvent)
    {
        source.pitch = 1f;
        if (obj.TryGetComponent<AudioLowPassFilter>(out var filter)) LowPassCutoff(filter, obj.transform.position);
        if (obj.TryGetComponent<AudioEffect>(out var effect))
        {
            var lvl = CurrentLevel;
            var player = lvl != null ? lvl.Player : null;
            if (effect.ClipByDistance && player != null)
            {
                float clip = effect.ClipDistance > 0f ? effect.ClipDistance : LowPass.audioEffectMaxDistance;
                if ((player.transform.position - obj.transform.position).sqrMagnitude > clip * clip)
                {
                    source.Stop();
                    return;
                }
            }
            var play = audioEvent != null ? audioEvent : effect.AudioEvent;
            if (play != null) play.Play(source);
            return;
        }
        if (audioEvent != null)
        {
            audioEvent.Play(source);
            return;
        }
        source.time = 0f;
        source.Play();
    }

    /// <summary>
    /// Takes back the timed effects whose lifetime has passed, in spawn order; one whose sound still plays waits for
    /// it (its pitch held at 0.5 in slow motion), and a destroyed one is forgotten.
    /// </summary>
    private void UpdateLifetimes(LevelController lvl)
    {
        float now = Time.time;
        bool slowMotion = lvl.LevelState.SlowMotionTime > Time.unscaledTime;
        int kept = 0, count = pooledParticles.Count;
        for (int i = 0; i < count; i++)
        {
            var record = pooledParticles[i];
            if (!(record.lifeTime < now - record.startTime))
            {
                pooledParticles[kept++] = record;
                continue;
            }
            var obj = record.obj;
            if (obj == null)
            {
                _timedIds.Remove(record.id);
                continue;
            }
            if (obj.TryGetComponent<AudioSource>(out var source) && source.isPlaying)
            {
                source.pitch = slowMotion ? 0.5f : 1f;
                pooledParticles[kept++] = record;
                continue;
            }
            _timedIds.Remove(record.id);
            if (GameObjectsPool != null) Push(record.type, obj);
        }
        pooledParticles.RemoveRange(kept, count - kept);
    }
}
