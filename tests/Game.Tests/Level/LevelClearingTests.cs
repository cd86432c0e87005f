/*
 * Tests when ClearZone clears a level and what remains afterwards. The first test marks the level
 * as started, steps frames until the log reports the end of the clear, then checks the collider
 * cache, the parked player and the level flags. The second leaves the level unstarted and checks
 * that the same call changes nothing.
 */
using Engine;
using Game.Characters;
using Game.Shell;
using Game.Tests.Characters;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Level;

[Collection(RuntimeCollection.Name)]
public class LevelClearingTests
{
    [Fact]
    public void Clearing_a_played_level_forgets_every_collider_lookup_and_parks_the_player_out_of_sight()
    {
        using var f = new CharacterFixture();
        var colliders = new GameObject("CollisionManager").AddComponent<CollisionManager>();
        var player = f.Spawn(Player, team: 0);
        var level = f.Level!;
        f.Step(2);
        level.Player = player;
        player.transform.position = new Vector3(7f, 0f, -3f);
        // Plants an entry under an arbitrary key, so the empty cache at the end proves that the
        // clear removed it.
        colliders.ColliderAiCache[12345] = player.gameObject.AddComponent<Game.AI.AIControl>();
        // Makes the level count as started; without this ClearZone would do nothing, as the other
        // test shows.
        level.LevelState.StartTime = 10f;
        level.LevelState.AreaEnterPending = true;

        level.ClearZone();
        Assert.True(level.LevelState.IsClearing);
        // The clear runs over several frames, so the test steps until its closing log line, giving
        // up after 120.
        Assert.True(f.Rt.StepUntil(() => f.Rt.Log.Contains("ClearAllAsync() total time"), 120), "the clear never ended");
        f.Step(2);

        Assert.Empty(colliders.ColliderAiCache);
        Assert.Equal(CharacterControl.FloatingPosition, player.transform.position);
        Assert.True(player.Flags.IsFloating);
        Assert.True(player.controller == null || !player.controller.enabled, "a parked body does not collide");
        Assert.False(level.LevelState.IsClearing);
        Assert.False(level.LevelState.IsStarted);
        Assert.True(level.LevelState.AreaEnterPending, "a pending area entry survives the clear");
    }

    [Fact]
    public void A_level_that_never_started_and_was_never_generated_is_not_cleared()
    {
        using var f = new CharacterFixture();
        var colliders = new GameObject("CollisionManager").AddComponent<CollisionManager>();
        var player = f.Spawn(Player, team: 0);
        f.Step(2);
        f.Level!.Player = player;
        colliders.ColliderAiCache[1] = player.gameObject.AddComponent<Game.AI.AIControl>();

        f.Level.ClearZone();
        // Gives a clear time to show itself, had one begun.
        f.Step(10);

        Assert.False(f.Level.LevelState.IsClearing);
        Assert.False(f.Rt.Log.Contains("ClearAllAsync() total time"));
        Assert.Single(colliders.ColliderAiCache);
        Assert.NotEqual(CharacterControl.FloatingPosition, player.transform.position);
    }
}
