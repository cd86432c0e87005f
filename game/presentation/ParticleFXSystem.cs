using Engine;
using Engine.Particles;
using Game.Hud;
using Game.Shell;

namespace Game.Presentation;

/// <summary>
/// The scene's one effects and sound hub. It loads an effect asset per <see cref="ParticleFXType"/> and keeps a
/// pool of inactive instances of each, spawns effects with their light and sound, takes timed effects back, turns
/// the hits combat queues into impact effects and blood decals at a bounded rate, and drives the hint particles
/// (ParticleFXSystem.Pools.cs, .Collisions.cs, .Hints.cs). It is also the only writer of the engine time scale and
/// the mixer's "Pitch", and owns the UI sound, the snapshots and the distance low-pass (.TimeScale.cs, .Audio.cs).
/// Its late update runs after the HUD's and the camera's.
/// </summary>
[ExecutionOrder(LateOrder)]
public partial class ParticleFXSystem : SceneSingleton<ParticleFXSystem>
{
    /// <summary>The hub's place in the late pass: after the camera and the HUD, which run at the default order.</summary>
    public const int LateOrder = 100;

    /// <summary>The main camera's shake, found at creation; none when the camera has no shake.</summary>
    [NotAuthored] public CameraShake? shakeEffect;
    [NotAuthored] public LevelController? level;
    [NotAuthored] public HUDController? HUDController;
    [NotAuthored] public SettingsManager? settingsManager;

    protected override void Awake()
    {
        TakeAudio();
        CreateHints();
        var cam = Engine.Camera.main;
        if (cam != null) shakeEffect = cam.GetComponent<CameraShake>();
    }

    protected override void Start()
    {
        level = LevelController.Instance;
        HUDController = HUDController.Instance;
        settingsManager = SettingsManager.Instance;
    }

    /// <summary>
    /// Once a level controller exists: the time scale and pitch; nothing more while paused or while the inventory is open
    /// in play (the queued hits are dropped); else a world-map location change, the queued hits and the lifetimes.
    /// </summary>
    protected override void LateUpdate()
    {
        if (level == null) level = LevelController.Instance;
        if (level == null) return;
        if (HUDController == null) HUDController = HUDController.Instance;
        if (!UpdateTimeScale(level))
        {
            CollisionQueues.Clear();
            return;
        }
        UpdateLocation(level);
        ProcessCollisionQueue();
        UpdateLifetimes(level);
    }

    // the level controller found at start, or the scene's one when the hub has not started yet
    private LevelController? CurrentLevel => level != null ? level : LevelController.Instance;

    /// <summary>The strength of the main camera's running shake; 0 without one.</summary>
    public float GetShakeAmmount() => shakeEffect != null ? shakeEffect.shakeAmount : 0f;

    /// <summary>Scratch list for the particle systems below an effect (reused, so spawning allocates nothing).</summary>
    private readonly List<ParticleSystem> _systems = new();
}
