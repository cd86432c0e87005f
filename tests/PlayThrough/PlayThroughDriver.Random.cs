using Engine;
using Game.Shell;
using Game.World;

namespace Hollowmark.PlayThrough;

// The soak's level: the same steps as the road, each taken or not by a random decision.
public sealed partial class PlayThroughDriver
{
    /// <summary>
    /// One level played by random decisions: maybe a bed, a door, a container, the inventory, a weapon change and a
    /// reload; a fight or two while hostile NPCs are about; a body looted; then out through the exit or the pause
    /// menu (or the round-over screen after a death) to the world map.
    /// </summary>
    public void PlayLevelAtRandom()
    {
        if (Level.GameStatus != GameStatus.Playing) return;
        if (Player.HealthPct < 60f && Chance(0.6, true)) Sleep();
        if (StillPlaying() && Chance(0.4, true)) OpenDoor();
        if (StillPlaying() && Chance(0.5, true))
        {
            var taken = LootNearestContainer();
            if (StillPlaying() && Chance(0.5, true)) EquipFound(taken);
        }
        if (StillPlaying() && Chance(0.3, true)) Reload();
        if (StillPlaying() && Chance(0.3, true)) ChangeWeapon();
        int fights = random != null ? random.Next(0, 3) : 1;
        for (int i = 0; i < fights && Level.GameStatus == GameStatus.Playing && Hostiles().Count > 0; i++)
        {
            if (StillPlaying() && Chance(0.8, true)) Heal(85f);
            if (!StillPlaying()) break;
            if (KillOne(2) && Level.GameStatus == GameStatus.Playing && Chance(0.7, true)) LootBody();
            if (Level.Player is { IsDead: true }) AfterDeath();
        }
        LeaveLevel();
    }

    /// <summary>From wherever the level stands to the world map: the round-over screen's Continue, the exit, or the pause menu.</summary>
    public void LeaveLevel()
    {
        var level = Level;
        if (level.Player is { IsDead: true } && level.GameStatus == GameStatus.Playing) Until(() => level.GameStatus != GameStatus.Playing, 300);
        if (level.GameStatus == GameStatus.EndScreen)
        {
            Require(() => CanClick(ContinueButton), 600, "no Continue on the round-over screen");
            Click(ContinueButton);
            AnswerLeaveQuestion();
            WaitForMap("Continue");
            return;
        }
        if (level.GameStatus != GameStatus.Playing) return;
        if (!Chance(0.6, true) || !LeaveThroughExit())
        {
            if (level.GameStatus == GameStatus.Playing || level.GameStatus == GameStatus.EndScreen) LeaveByPauseMenu();
        }
    }

    /// <summary>On the map: to a random shown place (a place with fights more often) and in.</summary>
    public void TravelAtRandom()
    {
        if (Level.GameStatus != GameStatus.Map || EnterWhenDeadOnTheMap()) return;
        var map = Map;
        var areas = new List<AreaBehavior>();
        if (Chance(0.7, true)) areas = FightAreas();
        if (areas.Count == 0)
            foreach (var a in map.GetAreas())
                if (a.gameObject.activeInHierarchy && a.AreaTemplate is { Live: false } && PlanarDistance(a.transform.position, map.PlayerPosition!.position) > 0.05f)
                    areas.Add(a);
        if (areas.Count == 0) Fail("no place to travel to on the map");
        var area = areas[Pick(areas.Count)];
        if (TravelTo(area)) EnterArea();
        else if (Level.GameStatus != GameStatus.Map) WaitForLevel("an encounter on the way");
        else TravelToAFight();
    }
}
