using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;
using Game.World;

namespace Hollowmark.App;

/// <summary>
/// The HUD in the main scene's level (`--scene hud-level`): Play is pressed for you; once the player stands in the
/// level it holds its pistol with 12 rounds loaded and 60 in reserve, at 70 % health, with a door and a bed in reach
/// (their context buttons right of centre); then two raiders trade hits with it and it gains 1,500 coins
/// (<see cref="HudLevelFight"/>). `hud-level-pause` then pauses the game; `hud-level-exit` puts the player
/// in combat and presses the exit button, which asks first.
/// </summary>
[SceneBuilder(Name)]
public sealed class HudLevelScene : ISceneBuilder
{
    public const string Name = "hud-level";

    public void Build(Scene scene) => HudLevelSetup.Build(scene, HudLevelSetup.Shot.Play);
}

[SceneBuilder(Name)]
public sealed class HudLevelPauseScene : ISceneBuilder
{
    public const string Name = "hud-level-pause";

    public void Build(Scene scene) => HudLevelSetup.Build(scene, HudLevelSetup.Shot.Pause);
}

[SceneBuilder(Name)]
public sealed class HudLevelExitScene : ISceneBuilder
{
    public const string Name = "hud-level-exit";

    public void Build(Scene scene) => HudLevelSetup.Build(scene, HudLevelSetup.Shot.Exit);
}

/// <summary>Arms the player, puts a door and a bed in its reach and, a second later, pauses or presses exit.</summary>
public sealed class HudLevelSetup : ScriptBehaviour
{
    public enum Shot { Play, Pause, Exit }

    public Shot Mode;
    private bool _placed, _done;
    private float _at;
    private int _playingFrames;

    public static void Build(Scene scene, Shot mode)
    {
        new MainSceneBuilder().Build(scene);
        new GameObject("PlayDemo").AddComponent<PlayDemoPresser>().LogName = "HUD level";
        new GameObject("HudLevel").AddComponent<HudLevelSetup>().Mode = mode;
        if (mode == Shot.Play) new GameObject("HudFight").AddComponent<HudLevelFight>();
    }

    protected override void Update()
    {
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        if (level == null || p == null || level.GameStatus != GameStatus.Playing) return;
        if (!_placed)
        {
            if (p.Weapon == null || p.Inventory == null || ++_playingFrames < 30) return;
            Place(p);
            _placed = true;
            _at = Time.time + 1f;
            return;
        }
        // keep the readout at 12 / 60 and the player in combat for the exit shot
        var equipment = p.Inventory!.Equipment;
        var held = equipment[(EquipmentSlot)p.CurrentWeaponSlot];
        if (held != null) held.Charges = 12;
        var ammo = equipment[EquipmentSlot.Ammo];
        if (ammo != null) ammo.Count = 60;
        if (Mode == Shot.Exit) p.Timings.lastHit = Time.time;
        if (_done || Time.time < _at) return;
        _done = true;
        var hud = HUDController.Instance!;
        if (Mode == Shot.Pause) level.IsPaused = true;
        if (Mode == Shot.Exit) hud.Run(HudButton.Exit);
        Debug.Log($"HUD level: {Mode}; health {p.HealthPct:0} %, ammo '{(hud.Ammo != null ? hud.Ammo.PlainText : "")}', context kinds {hud.ActiveGameObjectTriggerTypes.Count}");
    }

    private static void Place(CharacterControl p)
    {
        p.Health = p.MaxHealth * 0.7f;
        var at = p.transform.position;
        var right = p.transform.right;
        var door = Trigger("Bunker door", "Triggers/Exit", at + right * 1.5f);
        var bed = Trigger("Camp bed", "Triggers/Bed", at - right * 1.5f);
        p.Fields.PendingGameObjectTriggers.Add(door);
        p.Fields.PendingGameObjectTriggers.Add(bed);
        p.Fields.PendingGameObjectTriggersIsDirty = true;
        Debug.Log($"HUD level: the player is armed, a door and a bed are in reach; health {p.HealthPct:0} % of {p.MaxHealth:0}");
    }

    // a stand-in object carrying a shipped trigger template, so its context button is the real one
    private static GameObjectTrigger Trigger(string name, string template, Vector3 at)
    {
        var go = Primitives.Create(PrimitiveType.Cube, name: name);
        var t = go.AddComponent<GameObjectTrigger>();
        t.GameObjectTriggerTemplate = Content.Load<GameObjectTriggerTemplate>(template);
        go.transform.position = at + Vector3.up * 0.5f;
        go.transform.localScale = t.GameObjectTriggerTemplate.TriggerType == GameTriggerType.Door ? new Vector3(0.2f, 2f, 1f) : new Vector3(0.9f, 0.4f, 2f);
        return t;
    }
}
