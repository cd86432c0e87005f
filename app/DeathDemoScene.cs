using Engine;
using Engine.UI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Hud;
using Game.Shell;
using Game.World;

namespace Hollowmark.App;

/// <summary>
/// Death in a generated Bunker level (`--scene death-demo`): the player in the start room with a raider a few steps
/// ahead; a second after both stand, the player's hit kills the raider through the damage rules and it falls as a
/// ragdoll; two seconds later the player dies where it stands and the end screen shows "YOU HAVE DIED" with its
/// Continue button (the hub's own status UI; Revive needs a ready rewarded advert, which only the main scene's advert
/// provider loads). The level is the level preview's, at its seed.
/// </summary>
[SceneBuilder(Name)]
public sealed class DeathDemoScene : ISceneBuilder
{
    public const string Name = "death-demo";

    public void Build(Scene scene)
    {
        Application.targetFrameRate = 60;
        GameTables.LoadCurrent();
        var (cam, level) = LevelPreviewScene.BuildLevel(LevelPreviewScene.Seed);
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.54f);
        var director = cam.AddComponent<LevelPreviewDirector>();
        director.Level = level;
        var script = cam.AddComponent<DeathDemoScript>();
        script.Level = level;
        director.Finished += script.Place;
    }
}

/// <summary>Places the player and the raider once the level is finished, then plays the two deaths on a timer.</summary>
public sealed class DeathDemoScript : ScriptBehaviour
{
    public const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";

    /// <summary>Seconds after both stand at which the raider dies, and at which the player does.</summary>
    public const float RaiderDeath = 1f, PlayerDeath = 3f;

    public StandaloneLevel? Level;
    private CharacterControl? _player, _raider;
    private float _standing = -1f;
    private bool _raiderKilled, _playerKilled;

    public void Place()
    {
        var hub = Level!.Hub;
        LevelController.AddCombatServices(hub.gameObject, hub);
        EndScreenUI.CreateFor(hub);
        var tiles = Level.Layout.CurrentDungeon!.AllTiles;
        var room = tiles[0].Placement;
        var at = new Vector3(room.center.x, 0f, room.center.z);
        _player = StandalonePlay.PlacePlayer(Level, CharactersDemoScene.PlayerKind, at, 0f);
        var ahead = _player.transform.position + _player.transform.forward * 3.2f - _player.transform.right * 1.4f;
        _raider = ContentDatabase.ById<CharacterTemplate>(RaiderKind).Instantiate(ahead, Quaternion.Euler(0f, 180f, 0f), 1)!;
        var overview = GetComponent<Camera>();
        if (overview != null) Destroy(overview);
        Debug.Log($"Death demo: player at {_player.transform.position}, raider at {ahead}");
    }

    protected override void Update()
    {
        if (_player == null || _raider == null || !_player.Fields.AfterStartCompleted || !_raider.Fields.AfterStartCompleted) return;
        var hub = Level!.Hub;
        if (_standing < 0f)
        {
            hub.GameStatus = GameStatus.Playing;
            _standing = Time.time;
        }
        float t = Time.time - _standing;
        if (!_raiderKilled && t >= RaiderDeath)
        {
            _raiderKilled = true;
            var chest = _raider.ChestRigidBody != null ? _raider.ChestRigidBody.transform.position : _raider.transform.position + Vector3.up;
            hub.DamageSystem!.ApplyDamage(new DamageInfo
            {
                Damage = 1000f, Source = _player, Target = _raider, HitPart = HitPart.Torso, Collider = _raider.BodyCollider,
                DamageVelocity = (_raider.transform.position - _player.transform.position).normalized * 25f, HitPoint = chest,
            });
            Debug.Log($"Death demo: the raider died ({(_raider.IsDead ? "dead" : "alive")}, death kind {_raider.Fields.DeathType})");
        }
        if (!_playerKilled && t >= PlayerDeath)
        {
            _playerKilled = true;
            _player.Death();
            Debug.Log("Death demo: the player died");
        }
        // the hub's round logic, and the end screen's tick once the round is over (no flow runs here)
        if (hub.LevelState.IsRoundOver) OnEndScreen.Tick(hub);
        else hub.UpdateGameStatus();
    }
}
