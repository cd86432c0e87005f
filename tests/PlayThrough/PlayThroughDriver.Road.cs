using Engine;
using Game.Shell;
using Game.World;

namespace Hollowmark.PlayThrough;

// The road as one run: what the CI test and the soak play.
public sealed partial class PlayThroughDriver
{
    /// <summary>
    /// The first level's road from the menu: Play; when the level holds hostile NPCs (the camp's raiders), a fight
    /// with them first and the body's loot; a wounded player sleeps in a bed when there is one; a door; a container
    /// looted through its window; a found item equipped from the inventory screen; a weapon change and a reload; out
    /// through the exit onto the world map. A death on the way waits for the round-over label and revives or
    /// continues; a player sent to the map by Continue leaves the rest of the level's road.
    /// </summary>
    public void PlayFirstLevel()
    {
        PressPlay();
        // the knocked-out start: the start room's container first, and its first aid used, before any fight
        var taken = StillPlaying() ? LootNearestContainer() : new List<string>();
        if (StillPlaying()) EquipFound(taken);
        if (StillPlaying()) Heal(85f);
        if (StillPlaying()) Reload();
        if (StillPlaying()) ChangeWeapon();
        // the door before the fight: a death there sends the player to the map with the door not done
        if (StillPlaying()) OpenDoor();
        if (StillPlaying() && Hostiles().Count > 0)
        {
            Note("hostile NPCs in the first level: " + DescribeTeams());
            // the camp cleared before the body is looted: a walk under fire loses roads, and a player still in a fight
            // gets no door, bed or exit button
            if (KillOne() && StillPlaying())
            {
                PutDown(Hostiles);
                if (StillPlaying()) LootKilled();
            }
        }
        if (StillPlaying() && Player.HealthPct < 60f) Heal();
        if (StillPlaying() && Player.HealthPct < 60f) Sleep();
        if (StillPlaying() && !Stats.Did("door")) OpenDoor();
        if (StillPlaying() && !LeaveThroughExit() && StillPlaying()) LeaveByPauseMenu();
        if (Level.GameStatus == GameStatus.EndScreen) LeaveByPauseMenu();
    }

    /// <summary>
    /// The steps of the first level's road a death sent to the map before they were done, played in the level the
    /// player is in now.
    /// </summary>
    public void FinishLeftSteps()
    {
        if (!Stats.Did("loot") && StillPlaying()) EquipFound(LootNearestContainer());
        if (!Stats.Did("reload") && StillPlaying()) Reload();
        if (!Stats.Did("weapon") && StillPlaying()) ChangeWeapon();
        if (!Stats.Did("door") && StillPlaying()) OpenDoor();
    }

    /// <summary>
    /// The first aid the player holds, put in its slot from the inventory screen when the slot is empty: the heal key
    /// uses only what is equipped, and a new character's kits start in the bag.
    /// </summary>
    public bool EquipHealing()
    {
        var player = Player;
        if (player.HealingItem != null) return true;
        foreach (var i in Inventory.Items)
            if (i.Item is { EquipmentSlot: Game.Data.EquipmentSlot.FirstAid } && i.Count > 0)
            {
                Note($"first aid in the bag ({i.Item.DisplayName} x{i.Count}): equip it");
                return EquipFound(new[] { i.InstanceId }) != null;
            }
        return false;
    }

    /// <summary>The heal key (the first aid equipped, put there first when only held) while wounded, until the health stops rising.</summary>
    public void Heal(float below = 60f)
    {
        var player = Player;
        if (player.HealthPct >= below) return;
        EquipHealing();
        if (!StillPlaying()) return;
        Note($"heal: {player.HealingItem?.Item?.DisplayName ?? "no first aid equipped"} x{player.HealingItem?.Count}, health {player.StaticFields.Health:0}");
        for (int i = 0; i < 6 && player.HealthPct < below && player.HealingItem != null && StillPlaying(); i++)
        {
            float before = player.StaticFields.Health;
            Tap(Key.H, 2);
            if (!Until(() => player.StaticFields.Health > before + 0.5f, 240)) break;
            // the kit goes back and the weapon comes out again before the next step
            Until(() => player.Fields.NextUseItem == null && !IsTool(player.Weapon) && !player.Flags.PendingWeaponChange, 240);
            Frames(10);
            Note($"healed: {before:0} -> {player.StaticFields.Health:0}, holding {player.Weapon?.name}");
        }
    }

    /// <summary>
    /// Whether the player still plays the level: a dead player (or the round-over screen) is handled first (the
    /// label, then Revive or Continue), so no game key is pressed on the end screen.
    /// </summary>
    public bool StillPlaying()
    {
        var level = Level;
        if (level.GameStatus == GameStatus.EndScreen || level.Player is { IsDead: true })
            return AfterDeath();
        return level.GameStatus == GameStatus.Playing && level.Player != null;
    }

    /// <summary>The body just killed looted, and what it had equipped; false when there was nothing to take.</summary>
    private bool LootKilled()
    {
        var before = new HashSet<string>();
        foreach (var i in Inventory.Items) before.Add(i.InstanceId);
        if (LootBody(LastKilled) <= 0) return false;
        var taken = new List<string>();
        foreach (var i in Inventory.Items)
            if (!before.Contains(i.InstanceId)) taken.Add(i.InstanceId);
        if (StillPlaying()) EquipFound(taken);
        return true;
    }

    /// <summary>Loots the nearest container that still holds something; returns the instance ids of the stacks taken.</summary>
    public List<string> LootNearestContainer()
    {
        var inventory = Inventory;
        var before = new HashSet<string>();
        foreach (var i in inventory.Items) before.Add(i.InstanceId);
        // the nearest container the path reaches (one behind a wall is seen but not reached)
        var loot = Nearest<Lootable>(l => l.GetComponentInParent<Game.Characters.CharacterControl>() == null && CanWalkTo(l.transform.position, l.GetRadius() + 1f));
        var taken = new List<string>();
        if (loot == null || Loot(loot) <= 0) return taken;
        foreach (var i in inventory.Items)
            if (!before.Contains(i.InstanceId)) taken.Add(i.InstanceId);
        return taken;
    }

    private int journeys;

    /// <summary>
    /// A player who died and continued lies dead on the map, whose marker takes no clicks: Esc to the menu and Play
    /// there, which plays the current zone and brings the character back. A live area met as the marker comes to rest
    /// holds Esc until its encounter is answered (taken, it is played instead).
    /// </summary>
    public bool EnterWhenDeadOnTheMap()
    {
        var level = Level;
        if (level.GameStatus != GameStatus.Map || (level.worldMap is not { IsDead: true } && Player.HasBag)) return false;
        if (SettleEncounter(mayTake: true))
        {
            WaitForLevel("the encounter met on the map");
            return true;
        }
        Note(Player.HasBag ? "dead on the map: Esc to the menu, then Play" : "no backpack (left on the body): Esc to the menu, then Play");
        Tap(Key.Escape, 2);
        Require(() => level.GameStatus == GameStatus.Menu && CanClick(PlayButton), 600, "Esc on the map did not reach the menu");
        Frames(5);
        PressPlay();
        return true;
    }

    /// <summary>On the map: travels to a place with fights and enters it (or the encounter met on the way).</summary>
    public void TravelToAFight()
    {
        if (EnterWhenDeadOnTheMap()) return;
        var areas = FightAreas();
        if (areas.Count == 0) Fail("no marker of a place with fights on the map");
        // the fixed road takes the places in turn, nearest first; a place the marker cannot reach gives way to the next
        for (int tries = 0; tries < areas.Count; tries++)
        {
            var area = areas[(IsRandom ? Pick(areas.Count) : journeys++) % areas.Count];
            if (TravelTo(area))
            {
                EnterArea();
                return;
            }
            if (Level.GameStatus != GameStatus.Map)
            {
                WaitForLevel("an encounter on the way");
                return;
            }
        }
        Fail("the marker reached no place with fights");
    }

    /// <summary>From the level just entered to a fight: when it has no hostile NPCs, out to the map and into a place that has.</summary>
    public void ReachAFight()
    {
        Frames(60);
        for (int hop = 0; hop < 4 && Hostiles().Count == 0; hop++)
        {
            // without a backpack the map takes no journey: the body's or a container's bag first
            if (!Player.HasBag) LootNearestContainer();
            Note("no hostile NPCs here: out to the map; " + DescribeTeams());
            if (!LeaveThroughExit()) LeaveByPauseMenu();
            TravelToAFight();
            Frames(60);
        }
        if (Hostiles().Count == 0) Fail("no hostile NPCs in four places");
    }

    /// <summary>
    /// A fight: one NPC killed (reviving after a death), its body looted and what it had equipped. A player sent
    /// back to the map (Continue after a death) travels to the next place and tries again, up to three places.
    /// </summary>
    public bool FightAndLoot()
    {
        bool killed = false;
        for (int place = 0; place < 3 && !killed; place++)
        {
            if (Level.GameStatus == GameStatus.Map) TravelToAFight();
            ReachAFight();
            killed = KillOne();
            if (!killed && Level.GameStatus == GameStatus.Playing) LeaveByPauseMenu();
        }
        if (!killed) return false;
        if (!StillPlaying())
        {
            Note($"after the kill: {Level.GameStatus}");
            return true;
        }
        // the others that fight the player are put down before the walk to the body: a walk under fire loses roads
        PutDown(Fighting);
        if (!StillPlaying())
        {
            Note($"after the fight: {Level.GameStatus}");
            return true;
        }
        // a death on the way to the body (another NPC's shots) revives and walks to it again; Continue to the map loses
        // the body, and with it the road
        int deaths = Stats.Deaths;
        for (int i = 0; i < 3 && !Stats.Did("bodyLoot") && StillPlaying(); i++) LootKilled();
        if (!Stats.Did("bodyLoot") && Stats.Deaths > deaths) throw new PlayThroughFailure("the killed NPC's body was not looted: the player died on the way");
        if (StillPlaying()) FinishLeftSteps();
        return true;
    }

    /// <summary>Fights the NPCs <paramref name="which"/> lists, nearest first, until none is left or four fights ended without a kill.</summary>
    private void PutDown(Func<List<Game.Characters.CharacterControl>> which)
    {
        for (int more = 0; more < 4 && StillPlaying() && which().Count > 0; more++)
            if (!KillOne()) break;
    }

    /// <summary>The teams of the level and how the player's brain relates to their first member.</summary>
    public string DescribeTeams()
    {
        var level = Level;
        var player = level.Player;
        var parts = new List<string>();
        foreach (var team in level.Teams)
        {
            int alive = 0;
            Game.Characters.CharacterControl? first = null;
            foreach (var c in team.Value.Characters)
                if (c != null && !c.IsDead) { alive++; first ??= c; }
            string relation = first != null && player != null && player.AiControl != null && first != player
                ? (player.AiControl.CanEngage(first) ? "hostile" : player.AiControl.IsSemiNeutral(first) ? "semi-hostile" : "not hostile") : "-";
            parts.Add($"team {team.Key}: {alive} alive ({relation})");
        }
        return string.Join(", ", parts);
    }
}
