using System.Globalization;
using Engine;
using Engine.Navigation;
using Game.Combat;
using Game.Shell;

namespace Game.Presentation;

// Hits queued by combat, turned into impact effects and blood decals late in the frame; decals on the navigation mesh.
public partial class ParticleFXSystem
{
    /// <summary>At most this many queued hits become effects per frame; the rest are dropped.</summary>
    public const int MaxCollisionsPerFrame = 9;

    /// <summary>Seconds an impact effect lives when its record gives no duration.</summary>
    public const float DefaultCollisionDuration = 3f;

    /// <summary>A blood decal is sampled within this many metres of the navigation mesh and lives this long.</summary>
    public const float BloodDecalDistance = 1.5f, BloodDecalLifetime = 10f;

    /// <summary>The hits waiting for the next late update, in the order they came.</summary>
    [NotAuthored] public List<CollisionQueue> CollisionQueues = new(50);

    /// <summary>The world-map location seen last.</summary>
    [NotAuthored] public int locationHash;

    // characters that already had a non-mandatory impact effect this frame
    private readonly HashSet<int> perCharacterDamageFX = new(20);

    /// <summary>Queues a hit; the next late update turns it into its effects (see <see cref="MaxCollisionsPerFrame"/>).</summary>
    public void QueueCollisionFX(CollisionQueue collision) => CollisionQueues.Add(collision);

    // moving between world-map locations drops the hits of the place left; a change seen in play waits for the map
    private void UpdateLocation(LevelController lvl)
    {
        var map = lvl.worldMap;
        if (map == null) return;
        int hash = map.LocationHash;
        if (hash == locationHash || !lvl.IsWorldMap) return;
        CollisionQueues.Clear();
        locationHash = hash;
    }

    /// <summary>
    /// Turns the queued hits into effects in queue order: at most one non-mandatory hit per character, at most
    /// <see cref="MaxCollisionsPerFrame"/> in all; then the whole queue is emptied (the rest are dropped, not kept).
    /// </summary>
    private void ProcessCollisionQueue()
    {
        if (CollisionQueues.Count == 0) return;
        perCharacterDamageFX.Clear();
        int processed = 0;
        for (int i = 0; i < CollisionQueues.Count && processed < MaxCollisionsPerFrame; i++)
        {
            var record = CollisionQueues[i];
            if (record.target != null)
            {
                int id = record.target.InstanceId;
                if (!record.Mandatory && perCharacterDamageFX.Contains(id)) continue;
                perCharacterDamageFX.Add(id);
            }
            ProcessCollision(in record);
            processed++;
        }
        CollisionQueues.Clear();
    }

    private void ProcessCollision(in CollisionQueue record)
    {
        var parent = record.AttachTransform != null ? record.AttachTransform : null;
        var template = record.target != null ? record.target.CharacterTemplate : null;
        if (template != null && template.BloodDecal != ParticleFXType.None)
        {
            try
            {
                CreateDecal(template.BloodDecal, record, BloodDecalDistance, BloodDecalLifetime);
            }
            catch (Exception e)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Failed to ProcessCollision {0}, error: {1}", template.BloodDecal, e.Message));
            }
        }
        try
        {
            var at = record.position + Vector3.up * 0.05f;
            var rotation = Quaternion.LookRotation(record.normal);
            float lifetime = record.duration > 0f ? record.duration : DefaultCollisionDuration;
            Create(record.FxType, at, rotation, parent, lifetime, record.FxTypeAudio, record.overrideFXDuration);
            if (record.ExtraFxType != ParticleFXType.None)
                Create(record.ExtraFxType, at, rotation, parent, lifetime, null, record.overrideFXDuration);
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Failed to ProcessCollision {0}, parent = {1}  error: {2}", record.FxType,
                parent != null ? parent.name : "null", e.Message));
        }
    }

    /// <summary>
    /// A decal on the navigation mesh within <paramref name="maxDistance"/> of the hit, for <paramref name="lifeTime"/>
    /// seconds; nothing for <see cref="ParticleFXType.None"/>, off the mesh, or (when the tuning record clips decals by
    /// distance) farther from the level's camera than that.
    /// </summary>
    public GameObject? CreateDecal(ParticleFXType type, in CollisionQueue collisionQueue, float maxDistance, float lifeTime)
    {
        if (type == ParticleFXType.None) return null;
        float clipping = LevelController.Config.GameSettings.DecalCameraDistanceClipping;
        if (clipping > 0f)
        {
            var cam = MainCamera();
            if (cam != null && Vector3.Distance(cam.transform.position, collisionQueue.position) > clipping) return null;
        }
        if (!NavMesh.SamplePosition(collisionQueue.position, out var hit, maxDistance, 1)) return null;
        return PlaceDecal(Create(type, hit.position, Quaternion.identity, null, lifeTime));
    }

    /// <summary>A decal under <paramref name="parent"/>, on the navigation mesh near it, for as long as it stays.</summary>
    public GameObject? CreateConstantDecal(ParticleFXType type, Transform parent, float maxDistance)
    {
        if (type == ParticleFXType.None || parent == null) return null;
        if (!NavMesh.SamplePosition(parent.position, out var hit, maxDistance, 1)) return null;
        return PlaceDecal(Create(type, hit.position, Quaternion.identity, parent));
    }

    private static GameObject? PlaceDecal(GameObject? instance)
    {
        if (instance != null && instance.TryGetComponent<DecalFX>(out var decal)) decal.Init();
        return instance;
    }

    private Engine.Camera? MainCamera()
    {
        var lvl = CurrentLevel;
        if (lvl != null && lvl.MainCamera != null) return lvl.MainCamera;
        return Engine.Camera.main;
    }
}
