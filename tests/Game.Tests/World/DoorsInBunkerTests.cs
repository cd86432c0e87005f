/*
 * Plays the Bunker level and checks its doors, exit, store room and bed through the running game.
 * Each test makes its own headless runtime, lets CharactersInBunkerTests.PlayBunker bring it into
 * play, finds its objects with All, and then alternates actions with rt.StepUntil, which advances
 * the game until a condition holds or the limit runs out. Doors and sleepers need some steps to
 * come to rest, so their state is read only after such a wait. The player cannot interact before
 * it has got up from its first spawn, so three of the tests wait for CanInteract first.
 */
using Engine;
using Engine.Navigation;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;
using Game.Tests.Data;
using Game.World;

namespace Game.Tests.WorldTests;

/// <summary>
/// The real main scene played into the generated Bunker level: its doors block the navigation mesh while closed and
/// free it once they rest open (they stand open at first), an NPC opens one, and the goal tile's exit and store room are there.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class DoorsInBunkerTests
{
    /// <summary>
    /// Walks the active scene from its roots, so the result follows the scene's order and is empty
    /// when nothing matches. Callers add Single() where exactly one must exist, which throws on
    /// none or on two.
    /// </summary>
    private static List<T> All<T>() where T : class
    {
        var found = new List<T>();
        foreach (var root in Scenes.Active.GetRootGameObjects()) found.AddRange(root.GetComponentsInChildren<T>());
        return found;
    }

    /// <summary>
    /// Snaps a point to walkable floor within 2 units and fails the test when there is none, so a
    /// bad spot shows up here and not later as a failed path or warp.
    /// </summary>
    private static Vector3 OnMesh(Vector3 at)
    {
        Assert.True(NavMesh.SamplePosition(at, out var hit, 2f, NavMesh.AllAreas), $"no floor near {at}");
        return hit.position;
    }

    [Fact]
    public void A_path_through_a_door_the_player_shut_is_blocked_and_passes_once_an_npc_has_opened_it()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = CharactersInBunkerTests.PlayBunker(rt);
        var player = level.Player!;
        var doors = All<DoorTrigger>();
        // the bunker's doors stand open and leave the mesh whole; the store room's is shut and carved
        Assert.All(doors, d => Assert.True(d.IsLocked ? d.IsClosed && d.NavMeshObstacle!.enabled : d.IsOpened && !d.NavMeshObstacle!.enabled, d.GetDisplayName()));
        // Sorting by instance id makes the pick independent of the order in which the scene is
        // walked. Locked doors are left out because this test needs one that starts open.
        var door = doors.Where(d => !d.IsLocked).OrderBy(d => d.GetInstanceID()).First();

        var frame = door.transform.parent!;
        // Both points are measured from the door's parent, as the leaf itself turns. They lie 1.5
        // in front and 2.5 behind, so the straight way between them leads through the opening.
        var here = OnMesh(frame.position + frame.forward * 1.5f + Vector3.up * 0.5f);
        var there = OnMesh(frame.position - frame.forward * 2.5f + Vector3.up * 0.5f);
        var path = new NavMeshPath();
        // The door starts open, so this toggle shuts it. The obstacle is read only once the door
        // is both closed and no longer dirty.
        Assert.True(door.Toggle(player));
        Assert.True(rt.StepUntil(() => !door.IsDirty && door.IsClosed, 300), "the door came to rest shut");
        Assert.True(door.NavMeshObstacle!.enabled);
        NavMesh.CalculatePath(here, there, NavMesh.AllAreas, path);
        // Any status but a complete one counts as blocked, so a partial path and an invalid one
        // both pass.
        Assert.NotEqual(NavMeshPathStatus.PathComplete, path.status);

        var npc = ContentDatabase.ById<CharacterTemplate>(ShippedIds.RaiderKind).Instantiate(here, Quaternion.identity, 1)!;
        // The raider must finish its start before it is asked to use the door.
        Assert.True(rt.StepUntil(() => npc.Fields.AfterStartCompleted, 120));
        Assert.True(door.Toggle(npc));
        Assert.True(rt.StepUntil(() => !door.IsDirty && door.IsOpened, 300), "the door came to rest open");
        Assert.False(door.NavMeshObstacle.enabled);
        NavMesh.CalculatePath(here, there, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The last corner is compared too, so the path must end at the far point itself and not
        // merely report success.
        Assert.True(Vector3.Distance(path.corners[^1], there) < 0.3f);
    }

    [Fact]
    public void The_goal_tile_offers_its_exit_to_the_player_as_a_door_and_keeps_a_locked_store_room()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = CharactersInBunkerTests.PlayBunker(rt);
        var player = level.Player!;
        var exit = All<ExitZone>().Single();
        var trigger = exit.GetComponent<GameObjectTrigger>()!;
        Assert.Equal(GameTriggerType.Door, trigger.GameObjectTriggerTemplate!.TriggerType);
        Assert.Same(level, exit.level);

        Assert.True(rt.StepUntil(() => trigger.CanInteract(player), 1200), "the player got up from its first spawn");
        player.Warp(OnMesh(exit.transform.position + Vector3.up * 0.5f));
        // The message is built after the stepping has ended, so on a failure it shows the state
        // the player and trigger were left in.
        Assert.True(rt.StepUntil(() => player.Fields.PendingGameObjectTriggers.Contains(trigger), 60),
            $"the exit is pending for the player: at {player.transform.position} (exit {exit.transform.position}), user {trigger.User?.name}, combat {player.IsInCombat}, can interact {trigger.CanInteract(player)}, can activate {trigger.CanActivate(player)}");

        // Single also proves that the store room's door is the only locked one.
        var store = All<DoorTrigger>().Single(d => d.IsLocked);
        Assert.Equal("Store room door", store.GetDisplayName());
        Assert.NotNull(store.Key!.Item);
        Assert.Single(All<AlarmTrigger>());
    }

    [Fact]
    public void The_goal_tile_has_a_bed_the_player_walks_to_and_sleeps_on_once_the_area_is_cleared_its_arms_lying_with_it()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = CharactersInBunkerTests.PlayBunker(rt);
        var player = level.Player!;
        var bed = All<SleepTrigger>().Single();
        var exit = All<ExitZone>().Single();
        Assert.True(Vector3.Distance(bed.transform.position, exit.transform.position) < 6f, "the bed stands in the goal tile");
        // The area counts as cleared without a fight, and the player is left with 0.3 of its
        // health. Both are set before the bed is first asked whether it can be used.
        level.LevelState.IsVictory = true;
        player.Health = player.MaxHealth * 0.3f;
        Assert.True(rt.StepUntil(() => bed.CanInteract(player), 1200), $"the player got up from its first spawn: lying {player.IsLayingDown}, resting {player.IsResting}");
        // The path starts where the player really stands, which shows the bed can be reached on
        // foot. The warp below then only saves the time of walking.
        var path = new NavMeshPath();
        NavMesh.CalculatePath(player.transform.position, bed.transform.position, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);

        player.Warp(OnMesh(bed.transform.position + bed.transform.right * 1.2f + Vector3.up * 0.5f));
        Assert.True(player.UseObject(bed));
        // Lying down alone would not tell which bed is in use, so the player's SleepTrigger is
        // compared as well.
        Assert.True(rt.StepUntil(() => player.IsLayingDown && player.Fields.SleepTrigger == bed, 600),
            $"the player sleeps on the bed: at {player.transform.position}, bed {bed.transform.position}, lying {player.IsLayingDown}");
        Assert.True(Vector3.Distance(player.transform.position, bed.SleepPosition) < 0.3f);

        // asleep, the arms lie with the body: the weapon-holding layers let go and the aim solver is off
        rt.StepFrames(30);
        var an = player.Animator!;
        // The comparison is exact, so the weights must have run all the way to 0 within the 30
        // frames.
        Assert.Equal((0f, 0f, 0f), (an.GetLayerWeight(player.RifleLayer), an.GetLayerWeight(player.MeleeLayer), player.characterIK!.aimIK.IKPositionWeight));
        player.ClearUse(true);
        Assert.True(rt.StepUntil(() => !player.IsLayingDown, 600), "the player got up");
        rt.StepFrames(30);
        Assert.Equal((1f, 1f), (an.GetLayerWeight(player.RifleLayer), an.GetLayerWeight(player.MeleeLayer)));
    }

    [Fact]
    public void The_hud_s_door_button_closes_and_opens_the_door_the_player_stands_at_through_its_use()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = CharactersInBunkerTests.PlayBunker(rt);
        var player = level.Player!;
        var hud = HUDController.Instance!;
        var door = All<DoorTrigger>().Where(d => !d.IsLocked).OrderBy(d => d.GetInstanceID()).First();
        Assert.True(rt.StepUntil(() => door.CanInteract(player), 1200), "the player got up from its first spawn");
        // in the doorway, a metre out of the opening, facing it: the leaf's volume turns about the hinge, so the button
        // is offered there whether the leaf stands open or shut
        var frame = door.transform.parent!;
        player.Warp(OnMesh(frame.position + frame.forward * 1f + Vector3.up * 0.5f));
        var toDoor = frame.position - player.transform.position;
        // The height is dropped from the direction, so the player turns without tilting.
        player.transform.rotation = Quaternion.LookRotation(new Vector3(toDoor.x, 0f, toDoor.z));

        // Looks the button up afresh on each call and returns null while no active group reads
        // "Door", so a hidden button counts as absent.
        GameObjectTriggerButtonGroup? Button()
        {
            var c = hud.ButtonGameObjectTriggersContainer!;
            for (int i = 0; i < c.childCount; i++)
            {
                var g = c.GetChild(i).GetComponent<GameObjectTriggerButtonGroup>();
                if (g != null && g.TemplateText == "Door" && c.GetChild(i).gameObject.activeInHierarchy) return g;
            }
            return null;
        }
        // The door starts open, so the presses shut it, open it and shut it again. Each press
        // relies on the state the one before left behind.
        foreach (var (press, open) in new[] { (1, false), (2, true), (3, false) })
        {
            // Waiting for IsUsing to clear keeps a press from landing while the player is still
            // busy with the previous one.
            Assert.True(rt.StepUntil(() => Button() != null && !player.IsUsing, 300), $"press {press}: the door's context button is shown: pending [{string.Join(", ", player.Fields.PendingGameObjectTriggers.Select(t => t.name))}], buttons {hud.ButtonGameObjectTriggersContainer!.childCount}, can activate {door.CanActivate(player)}, user {door.User?.name}, at {player.transform.position} door {door.transform.position}, status {level.GameStatus}, combat {player.IsInCombat}");
            Assert.Same(IconAtlas.GetSprite("Icons/Hud/Door"), Button()!.Icon!.sprite);
            // The log is searched only from this point on, otherwise the line of an earlier press
            // would satisfy the second and third.
            int from = rt.Log.Lines.Count;
            rt.Ui.Click(Button()!.gameObject);
            Assert.True(rt.Log.IndexOf("[PlayerAction] UseObject: DoorOpen", from) >= 0, $"press {press}: the button used the door");
            Assert.True(rt.StepUntil(() => !door.IsDirty && (open ? door.IsOpened : door.IsClosed), 300), $"press {press}: the door came to rest {(open ? "open" : "shut")}");
            Assert.Equal(!open, door.NavMeshObstacle!.enabled);
        }
    }
}
