using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Hud;
using Game.Shell;
using Game.World;

namespace Hollowmark.App;

/// <summary>
/// The player with two companions in the Survivor Camp (`--scene hud-companions`): Play is pressed for you with two
/// saved companions in the profile, who come into the level beside the player; once it plays the player is well fed,
/// poisoned three times over and regenerating (the effect strip top right) and the companions' bars sit on the left;
/// then the inventory opens with the team's behaviour picker beside it. `hud-companions-rest` puts a camp bed beside
/// the player (its Rest and Sleep buttons right of centre), shields the player in place of the poison (which would
/// keep it in combat, where a bed offers nothing) and presses Rest, which opens the rest dialog;
/// `hud-companions-play` sets up the same and leaves the keys and mouse to you.
/// </summary>
[SceneBuilder(Name)]
public sealed class HudCompanionsScene : ISceneBuilder
{
    public const string Name = "hud-companions";

    public void Build(Scene scene) => HudCompanionsSetup.Build(scene, HudCompanionsSetup.Shot.Picker);
}

[SceneBuilder(Name)]
public sealed class HudCompanionsRestScene : ISceneBuilder
{
    public const string Name = "hud-companions-rest";

    public void Build(Scene scene) => HudCompanionsSetup.Build(scene, HudCompanionsSetup.Shot.Rest);
}

[SceneBuilder(Name)]
public sealed class HudCompanionsPlayScene : ISceneBuilder
{
    public const string Name = "hud-companions-play";

    public void Build(Scene scene) => HudCompanionsSetup.Build(scene, HudCompanionsSetup.Shot.Play);
}

/// <summary>Gives the profile two companions before Play; once playing puts the effects and a bed on the player, then opens the shot's screen.</summary>
public sealed class HudCompanionsSetup : ScriptBehaviour
{
    public enum Shot { Picker, Rest, Play }

    public const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";
    public const string WellFed = "7262cfbf-aeb6-482d-9930-c99736a06042";
    public const string BedPrefab = "Prefabs/Level/Bunker/Bed";

    public Shot Mode;
    private int _playingFrames;
    private int _step;
    private float _at;

    public static void Build(Scene scene, Shot mode)
    {
        new MainSceneBuilder().Build(scene);
        var presser = new GameObject("PlayDemo").AddComponent<PlayDemoPresser>();
        presser.LogName = "HUD companions";
        presser.BeforePlay = AddCompanions;
        new GameObject("HudCompanions").AddComponent<HudCompanionsSetup>().Mode = mode;
    }

    // Two saved companions of the raider kind, one hurt, so the level's finishing brings them in beside the player.
    private static void AddCompanions()
    {
        var gm = GameManager.Instance;
        var profile = gm != null && gm.LocalPlayerProfile != null ? gm.LocalPlayerProfile.ActiveProfile : null;
        if (profile == null || profile.Slaves.Count > 0) return;
        profile.Slaves.Add(Companion("Ada", 1f));
        profile.Slaves.Add(Companion("Bram", 0.55f));
        Debug.Log("HUD companions: two companions join the profile");
    }

    private static NPCSnapshot Companion(string name, float health)
    {
        var s = new NPCSnapshot { Id = Ids.NewGuid(), TemplateId = RaiderKind, FirstName = name, BaseMaxHealth = 100f, Gender = 0, Team = 0 };
        s.Health = health * 100f * 1.5f;   // a share of the enslaved maximum (the base and its bonus)
        s.AiBehavior = AIBehaviorMode.Defensive;
        s.EnsureDefaults();
        return s;
    }

    protected override void Update()
    {
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        var hud = HUDController.Instance;
        if (level == null || p == null || hud == null || level.GameStatus != GameStatus.Playing) return;
        // the poison keeps draining: the player stays on its feet for the pictures
        if (_step > 0 && p.Health < p.MaxHealth * 0.6f) p.Health = p.MaxHealth * 0.6f;
        if (_step == 0)
        {
            if (p.Weapon == null || p.Inventory == null || ++_playingFrames < 30) return;
            Place(level, p, Mode);
            _step = 1;
            _at = Time.time + 1.5f;
            return;
        }
        if (_step != 1 || Time.time < _at) return;
        _step = 2;
        if (Mode == Shot.Picker) hud.Run(HudButton.Inventory);
        if (Mode == Shot.Rest) PressRest(hud);
        Debug.Log($"HUD companions: {Mode}; companions {hud.SlaveContainerController?.ShownBars}, effects {hud.EffectsPanel?.Entries.Count}, "
                  + $"context kinds {hud.ActiveGameObjectTriggerTypes.Count}");
    }

    private static void Place(LevelController level, CharacterControl p, Shot mode)
    {
        // a new character gets up from its revive hurt
        p.Health = p.MaxHealth * 0.8f;
        var effects = level.EffectsManager;
        if (ContentDatabase.TryById<CharacterStatusEffect>(WellFed, out var fed)) p.TryAddStatusEffect(fed, CharacterStatusEffectDescription.Empty);
        Debug.Log("HUD companions: the player is fed, " + (mode == Shot.Picker ? "poisoned" : "shielded") + " and regenerating");
        if (effects != null)
        {
            // their own durations, so the strip's time bars run down
            effects.Apply(SpellId.Regeneration, p, p, 0f);
            // the poison hurts (and keeps the player in combat, which takes the bed's buttons away): the rest shot shields instead
            if (mode != Shot.Picker) effects.Apply(SpellId.Shield, p, p, 0f);
            else for (int i = 0; i < 3; i++) effects.Apply(SpellId.Poison, p, p, 0f);
        }
        if (mode == Shot.Picker) return;
        var bed = Instantiate(Content.Load<GameObject>(BedPrefab));
        bed.transform.position = p.transform.position + p.transform.right * 1.2f;
        bed.transform.rotation = p.transform.rotation;
        Debug.Log("HUD companions: a bed stands at the player's side");
    }

    // The bed's own Rest button, clicked the way the mouse does.
    private static void PressRest(HUDController hud)
    {
        var container = hud.ButtonGameObjectTriggersContainer;
        if (container == null) return;
        for (int i = 0; i < container.childCount; i++)
        {
            var group = container.GetChild(i).GetComponent<GameObjectTriggerButtonGroup>();
            if (group == null || group.Caption == null || group.Caption.PlainText != "Rest" || group.Button == null) continue;
            group.Button.onClick.Invoke();
            return;
        }
        Debug.LogWarning("HUD companions: no Rest button beside the bed");
    }
}
