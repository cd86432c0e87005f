using Engine;
using Game.Characters;
using Game.Hud;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// The item description panel in the `hud-level` scene (`--scene hud-level-item`): two seconds into play the held
/// weapon is worn down to a tenth, the inventory flag is raised, and a click on the shattered-weapon link opens the
/// panel: the effect's name in red, its description and the weapon's repair link with its durability.
/// </summary>
[SceneBuilder(Name)]
public sealed class HudLevelItemScene : ISceneBuilder
{
    public const string Name = "hud-level-item";

    public void Build(Scene scene)
    {
        HudLevelSetup.Build(scene, HudLevelSetup.Shot.Play);
        new GameObject("HudLevelItem").AddComponent<HudLevelItemStep>();
    }
}

/// <summary>Opens the description panel through a clicked status-effect link once the player has played two seconds.</summary>
public sealed class HudLevelItemStep : ScriptBehaviour
{
    private float _start = -1f;
    private bool _done;

    protected override void Update()
    {
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        var hud = HUDController.Instance;
        if (_done || level == null || p == null || p.Weapon == null || hud == null || level.GameStatus != GameStatus.Playing) return;
        if (_start < 0f) _start = Time.time;
        if (Time.time - _start < 2f) return;
        _done = true;
        var item = p.Weapon.GetEquipedItemSlotItem();
        if (item != null) item.Durability = 0.1f * (item.Item != null ? item.Item.MaxDurability : 1f);
        var effect = StatusEffectSettings.Current.ShatteredWeapon;
        if (effect == null) return;
        hud.IsInventoryOpen = true;
        var link = new GameObject("ClickedLink").AddComponent<TextHyperlink>();
        link.CurrentLink = LinkHelper.GetLink(effect);
        hud.OpenLink(link);
        Debug.Log("HUD level: the shattered-weapon link is opened");
    }
}
