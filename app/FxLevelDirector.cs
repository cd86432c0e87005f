using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Presentation;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// Runs the effects scene once the level plays: picks the wall of the start room the room is deepest towards, stands
/// the camera before it with a crate beside it, walks the camera a step or two with footsteps, fires pistol and rifle
/// muzzle flashes at the wall through the effects hub (impacts queued as hits, holes, blood on the floor), sets off a
/// grenade by the crate at <see cref="ExplosionFrame"/> and pauses at <see cref="PauseFrame"/>. Headless, it logs the
/// mixer's voices and the music's volume.
/// </summary>
public sealed class FxLevelDirector : ScriptBehaviour
{
    public Label? status;
    /// <summary>Frame of the grenade (at least a second after the set-up).</summary>
    public int ExplosionFrame = 400;
    /// <summary>Frame of the pause (at least 15 frames after the grenade), so the fireball freezes while it still burns.</summary>
    public int PauseFrame = 421;

    private static readonly ParticleFXType[] Impacts = [ParticleFXType.MetalImpact, ParticleFXType.PlasterImpactBullet, ParticleFXType.WoodImpactBullet];

    private int _setupFrame = -1, _explodedAt = -1, _pausedAt = -1, _shots;
    private bool _logged;
    private Vector3 _wall, _normal, _right, _crate, _gun, _body;
    private Transform? _camera;
    private AudioSource? _walker;
    private AudioEvent? _steps;
    private string _shown = "";

    protected override void Update()
    {
        var level = LevelController.Instance;
        var fx = ParticleFXSystem.Instance;
        if (level == null || fx == null) return;
        if (_setupFrame < 0)
        {
            if (level.GameStatus != GameStatus.Playing || fx.GameObjectsPool == null || !SetUp(level)) return;
            _setupFrame = Time.frameCount;
        }
        int frame = Time.frameCount, since = frame - _setupFrame;
        if (_pausedAt < 0)
        {
            Walk(since);
            // every fourth frame counted from the start, so a given frame (the screenshot's) always has a flash
            if (since >= 20 && frame % 4 == 0) Shoot(fx);
            if (_explodedAt < 0 && frame >= Math.Max(ExplosionFrame, _setupFrame + 60)) Explode(fx, frame);
            if (_explodedAt >= 0 && frame >= Math.Max(PauseFrame, _explodedAt + 15))
            {
                _pausedAt = frame;
                level.IsPaused = true;
                Debug.Log($"FX level: paused at frame {frame}");
            }
        }
        ShowStatus(level);
        if (since % 60 == 0 || (_pausedAt >= 0 && frame - _pausedAt <= 60 && (frame - _pausedAt) % 15 == 0)) LogMusic(frame);
        if (!_logged && _pausedAt >= 0 && frame >= _pausedAt + 90)
        {
            _logged = true;
            LogVoices();
        }
    }

    private bool SetUp(LevelController level)
    {
        var dungeon = level.EnsureGeneration().Layout?.CurrentDungeon;
        if (dungeon == null || dungeon.AllTiles.Count == 0) return false;
        var centre = dungeon.AllTiles[0].Placement.center;
        centre.y = 1.4f;
        // the wall the room is deepest towards, so the camera has room to stand back
        Vector3 best = Vector3.zero;
        float bestDistance = 0f;
        var bestHit = default(Engine.Physics.RaycastHit);
        foreach (var d in new[] { Vector3.forward, Vector3.back, Vector3.left, Vector3.right })
        {
            if (!Engine.Physics.Physics.Raycast(centre, d, out var hit, 14f)) continue;
            if (hit.distance > bestDistance && MathF.Abs(hit.normal.y) < 0.2f)
            {
                bestDistance = hit.distance;
                best = d;
                bestHit = hit;
            }
        }
        if (bestDistance < 2f) return false;
        _wall = bestHit.point;
        _normal = bestHit.normal;
        _right = Vector3.Cross(_normal, Vector3.up).normalized;   // the camera's right as it faces the wall
        float back = MathF.Min(bestDistance + 2.5f, 6.5f);
        var cam = Camera.main;
        if (cam == null) return false;
        _camera = cam.transform;
        var overview = cam.GetComponent<LevelOverviewCamera>();
        if (overview != null) overview.enabled = false;
        _camera.position = _wall + _normal * back + Vector3.up * 0.3f + _right * 0.6f;
        _camera.LookAt(_wall - Vector3.up * 0.5f + _right * 0.6f);
        _gun = _wall + _normal * 2.6f + _right * 0.4f - Vector3.up * 0.15f;

        // a crate against the wall to the right, for the grenade
        _crate = new Vector3(_wall.x, 0f, _wall.z) + _normal * 1.2f + _right * 2.2f;
        var crate = Instantiate(Content.Load<GameObject>("Prefabs/Level/Bunker/Crate"), _crate, Quaternion.LookRotation(_normal));
        crate.name = "FX crate";

        // someone by the wall, where the blood comes from
        var raider = Primitives.Create(PrimitiveType.Capsule, new Material(new Color(0.36f, 0.24f, 0.2f)), "Raider stand-in");
        raider.transform.position = new Vector3(_wall.x, 0.9f, _wall.z) + _normal * 0.9f - _right * 1.2f;
        raider.transform.localScale = new Vector3(0.55f, 0.9f, 0.55f);
        _body = raider.transform.position + Vector3.up * 0.3f;

        var walker = new GameObject("Walker");
        walker.transform.SetParent(_camera, false);
        walker.transform.localPosition = new Vector3(0, -1.5f, 0);
        _walker = walker.AddComponent<AudioSource>();
        _walker.playOnAwake = false;
        _walker.spatialBlend = 0.5f;
        _walker.outputAudioMixerGroup = AudioMixer.Main.FindGroup("FX");
        _steps = Content.Load<AudioEvent>("Audio/Events/Footsteps/Concrete");
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "FX level: set up at frame {0}, wall {1} m away at {2}, facing {3}",
            Time.frameCount, bestDistance.ToString("0.0", CultureInfo.InvariantCulture), _wall, _normal));
        return true;
    }

    // the first second and a half: the camera steps towards the wall, a footstep every 27 frames
    private void Walk(int since)
    {
        if (since > 90 || _camera == null) return;
        _camera.position -= _normal * (1.2f / 90f);
        if (since % 27 == 0 && _walker != null && _steps != null) _steps.PlayOneShot(_walker, 1f);
    }

    private void Shoot(ParticleFXSystem fx)
    {
        _shots++;
        // a spread of hits on the wall, the same on every run
        float u = ((_shots * 37) % 23) / 23f * 3.6f - 1.8f;
        float v = ((_shots * 53) % 17) / 17f * 1.6f - 0.7f;
        var hit = _wall + _right * u + Vector3.up * v;
        var kind = _shots % 2 == 0 ? ParticleFXType.PistolFire : ParticleFXType.RifleFire;
        fx.Create(kind, _gun, Quaternion.LookRotation(hit - _gun), null, 1f);
        if (_shots % 2 == 0) fx.QueueCollisionFX(new CollisionQueue
        {
            position = hit, normal = _normal, magnitude = 1f, frame = Time.frameCount, FxType = Impacts[_shots / 2 % Impacts.Length], duration = 12f,
        });
        if (_shots % 6 != 0) return;
        // a hit on someone standing by the wall: a spurt, and blood left flat on the floor below
        var body = _body + _right * ((_shots % 4) * 0.12f - 0.18f);
        fx.Create(ParticleFXType.BloodBullet, body + _normal * 0.3f, Quaternion.LookRotation(_normal), null, 1f);
        fx.CreateDecal(ParticleFXType.BloodDecal, new CollisionQueue { position = body }, 1.5f, 30f);
    }

    private void Explode(ParticleFXSystem fx, int frame)
    {
        _explodedAt = frame;
        var at = _crate - _right * 1.1f + _normal * 0.4f + Vector3.up * 0.6f;
        fx.Create(ParticleFXType.GrenadeExplosion, at, Quaternion.identity, null, 6f);
        fx.CreateDecal(ParticleFXType.GrenadeFragDecal, new CollisionQueue { position = at }, 2.5f, 30f);
        var shake = fx.shakeEffect;
        if (shake != null) shake.ShakeCamera(2f, 0.5f);
        Debug.Log($"FX level: grenade at frame {frame}");
    }

    private void ShowStatus(LevelController level)
    {
        if (status == null) return;
        var music = MusicAudioSource.Instance;
        float volume = music != null && music.AudioSource != null ? music.AudioSource.volume : 0f;
        string text = string.Format(CultureInfo.InvariantCulture, "{0}   time scale {1}   music {2:0.00}",
            level.IsPaused ? "PAUSED" : level.GameStatus.ToString(), Time.timeScale < 0.001f ? Time.timeScale.ToString("0.00000", CultureInfo.InvariantCulture)
                : Time.timeScale.ToString("0.00", CultureInfo.InvariantCulture), volume);
        if (text == _shown) return;
        _shown = text;
        status.text = text;
    }

    private static void LogMusic(int frame)
    {
        var music = MusicAudioSource.Instance;
        if (music == null || music.AudioSource == null) return;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "FX level: frame {0}, time scale {1:0.#####}, music volume {2:0.000}{3}",
            frame, Time.timeScale, music.AudioSource.volume, music.AudioSource.isPlaying ? "" : " (stopped)"));
    }

    // what the mixer played: each start's clip grouped by kind, in order, and the music's volume now
    private static void LogVoices()
    {
        var log = AudioMixer.Main.VoiceLog;
        if (!log.Enabled) return;
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var lines = new List<string>();
        foreach (var e in log.Entries)
        {
            if (e.Event != VoiceEvent.Start) continue;
            counts[e.Clip] = counts.GetValueOrDefault(e.Clip) + 1;
            if (lines.Count < 40) lines.Add(string.Format(CultureInfo.InvariantCulture, "  frame {0} {1} on {2} gain {3:0.00}", e.Frame, e.Clip, e.Source, e.Gain));
        }
        Debug.Log("FX level voices, first starts:\n" + string.Join("\n", lines));
        Debug.Log("FX level voices by clip: " + string.Join(", ", counts.Select(c => c.Key + " ×" + c.Value)));
    }
}
