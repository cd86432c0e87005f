using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Game.Tests.Flow;

/// <summary>
/// The weapon in hand after a revive, in the generated level of the real main scene: by the end screen's Revive, and
/// after Continue, the world map and the next area, whatever the player was holding (or not) when it died.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class ReviveWeaponRoadTests
{
    public static TheoryData<string, bool> Deaths => new()
    {
        // what held at the death, revived by Continue and the next area (else by the end screen's Revive)
        { "the pistol in hand", false },
        { "the weapon holders hidden (a carry or a craft that never ended)", false },
        { "the weapon holders hidden (a carry or a craft that never ended)", true },
        { "a saved slot of none", false },
        { "the first-aid slot with no weapon in it", false },
        { "the first-aid slot with no weapon in it", true },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_revived_player_holds_its_main_weapon(string atDeath, bool throughTheMap)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = MainSceneRoad.StartToMenu(rt);
        if (!throughTheMap) MainSceneRoad.WaitForRewardedAdvert(rt);   // the end screen's Revive comes through it
        level.ChooseZoneLevelWithoutEncounter();
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"not playing: {level.GameStatus}");
        var player = level.Player!;
        Assert.True(rt.StepUntil(() => player.Weapon != null && player.Weapon.gameObject.activeInHierarchy, 120), "no weapon at the start");
        var main = player.MainWeapon.Weapon;
        Assert.NotNull(main);
        Assert.Same(main, player.Weapon);

        switch (atDeath)
        {
            case "the weapon holders hidden (a carry or a craft that never ended)": player.HideWeapon(); break;
            case "a saved slot of none": player.CharacterProfile!.WeaponSlot = (int)EquipmentSlot.None; break;
            case "the first-aid slot with no weapon in it": player.CurrentWeaponSlot = (int)EquipmentSlot.FirstAid; break;
        }
        rt.StepFrames(5);
        MainSceneRoad.KillByDamage(rt, level, player, null);
        Assert.True(rt.StepUntil(() => level.ContinueButton!.activeSelf, 400), "the end screen's buttons never showed");
        if (throughTheMap)
        {
            rt.Ui.Click("StatusUI/Continue");
            Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Map, 900), $"not on the map: {level.GameStatus}");
            rt.StepFrames(30);
            Objects.FindFirst<MapState>(includeInactive: true)!.ButtonEnter(null);
        }
        else
        {
            Assert.True(level.ReviveButton!.activeSelf, "no Revive with a rewarded advert ready");
            rt.Ui.Click("StatusUI/Revive");
            MainSceneRoad.WatchRewardedAdvert(rt);
        }
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"not back in play: {level.GameStatus}");
        player = level.Player!;
        Assert.False(player.IsDead);

        // the revive's knock-out and getting up take a moment; then the main weapon is out
        bool armed = rt.StepUntil(() => player.Weapon != null && player.Weapon.gameObject.activeInHierarchy, 60 * 5);
        Assert.True(armed, $"no weapon in hand 5 s after the revive: weapon {(player.Weapon != null ? player.Weapon.name : "none")}, "
            + $"selected {player.Fields.Weapon}, holders shown {player.IsWeaponShown()}");
        Assert.Same(main, player.Weapon);
    }
}
