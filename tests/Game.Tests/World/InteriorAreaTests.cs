/*
 * Checks how interior areas blend sound and fog by the player's depth, and how they hide dungeon
 * tiles and the NPCs in them. The blend tests build an AreaFixture, add boxes with Area, move the
 * player with PutPlayer and call Step, since the blends are only worked out while stepping. They
 * then compare each area's own Blend with the level-wide Interior value, which follows the winning
 * area. The culling tests pass a hand-built row of tiles and a position straight to UpdateCulling,
 * so there the player itself need not move.
 */
using Engine;
using Engine.Audio;
using Engine.LevelGen;
using Engine.Physics;
using Game.Characters;
using Game.Presentation;
using Game.Shell;
using Game.Tests.Characters;
using Game.World;

namespace Game.Tests.WorldTests;

/// <summary>Interior areas: the depth blends, the one-area-wins rule, and the doorway-hop culling with occluded NPCs.</summary>
[Collection(RuntimeCollection.Name)]
public class InteriorAreaTests
{
    /// <summary>
    /// A level in play with a global fog, one indoor and one outdoor loop, and a player, but no
    /// interior area until a test adds one through Area.
    /// </summary>
    private sealed class AreaFixture : IDisposable
    {
        public readonly CharacterFixture F = new();
        public readonly LevelController Level;
        public readonly CharacterControl Player;
        public readonly HeightFog Global;
        public readonly AudioSource Indoor, Outdoor;

        public AreaFixture()
        {
            Level = F.Level!;
            var fogGo = new GameObject("LevelFog");
            Global = fogGo.AddComponent<HeightFog>();
            fogGo.AddComponent<LevelFog>();
            Indoor = Loop<InteriorAmbienceSFX>("Hum");
            Outdoor = Loop<ExteriorAmbienceSFX>("Wind");
            Player = F.Spawn(CharacterFixture.Player, team: 0, name: "Player");
            Level.Player = Player;
            // The interior only takes effect during play. Under the Menu status it drops to 0 even
            // with the player inside a box.
            Level.GameStatus = GameStatus.Playing;
        }

        /// <summary>
        /// Puts the ambience component beside its audio source and returns the source, so tests can
        /// read the volume and still reach the component through GetComponent.
        /// </summary>
        private static AudioSource Loop<T>(string name) where T : AmbienceSFX, new()
        {
            var go = new GameObject(name);
            var source = go.AddComponent<AudioSource>();
            go.AddComponent<T>();
            return source;
        }

        /// <summary>An area of the given box with its anchor at the box's -Z face, with a fog override when asked.</summary>
        public InteriorArea Area(Vector3 center, Vector3 size, bool fogOverride = true)
        {
            var go = new GameObject("Interior");
            go.transform.position = center;
            var box = go.AddComponent<BoxCollider>();
            box.enabled = false;
            box.isTrigger = true;
            box.size = size;
            if (fogOverride) go.AddComponent<HeightFog>().mode = HeightFogMode.Override;
            var area = go.AddComponent<InteriorArea>();
            // These two ranges give the fog values the tests expect: at blend 0.4 the fog is 0.2 +
            // 0.5 * 0.4 = 0.4 and the skybox fog 0.1 + 0.5 * 0.4 = 0.3.
            area.FogIntencity = new FloatRange(0.2f, 0.7f);
            area.FogSkyBoxIntencity = new FloatRange(0.1f, 0.6f);
            var anchor = new GameObject("FadeAnchor").transform;
            anchor.SetParent(go.transform, false);
            // Depth is counted from this face. A box 40 deep around the origin has its anchor at z
            // = -20, so a player at z = -8 is 12 in.
            anchor.position = center - new Vector3(0, 0, size.z * 0.5f);
            area.FadeAnchor = anchor;
            return area;
        }

        /// <summary>
        /// Sets the transform and the character's own position field together, so both agree before
        /// the next step. The blends follow only after Step has run.
        /// </summary>
        public void PutPlayer(Vector3 p)
        {
            Player.transform.position = p;
            Player.Fields.position = p;
        }

        public void Step()
        {
            F.Step();
            // the character keeps its own position field; the tests put it where they say
            Player.Fields.position = Player.transform.position;
        }

        /// <summary>
        /// The level-wide blend, which can differ from the Blend of an area that holds the player
        /// but has lost to a smaller one.
        /// </summary>
        public float Interior => Level.DayNightCycle!.Interior;

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The rows fit a blend that is 0 up to 10 from the anchor and 1 from 15 on, rising evenly
    /// between: at 12 it is (12 - 10) / 5 = 0.4. The indoor volume equals the blend and the outdoor
    /// volume is what remains of 1.
    /// </summary>
    [Theory]
    // metres from the anchor, blend, indoor volume, outdoor volume, outdoor loops left to the weather
    [InlineData(12f, 0.4f, 0.4f, 0.6f, false)]
    [InlineData(8f, 0f, 0f, 1f, true)]
    [InlineData(10f, 0f, 0f, 1f, true)]
    [InlineData(15f, 1f, 1f, 0f, false)]
    [InlineData(18f, 1f, 1f, 0f, false)]
    public void Inside_the_box_the_depth_from_the_anchor_blends_the_loops_the_fog_override_and_the_interior(
        float depth, float blend, float indoor, float outdoor, bool outdoorFree)
    {
        using var f = new AreaFixture();
        var area = f.Area(new Vector3(0, 0, 0), new Vector3(40, 10, 40));
        // The new area gets one step before the player is moved into it.
        f.Step();
        f.PutPlayer(new Vector3(0, 0, -20 + depth));
        f.Step();
        f.Step();
        Assert.True(area.Inside);
        Assert.Equal(blend, area.Blend, 4);
        Assert.Equal(indoor, f.Indoor.volume, 4);
        Assert.Equal(outdoor, f.Outdoor.volume, 4);
        Assert.Equal(!outdoorFree, f.Outdoor.GetComponent<ExteriorAmbienceSFX>()!.IsMuted);
        // The indoor loop reads as muted in every row, even at volume 1, so IsMuted does not mean
        // silent here.
        Assert.True(f.Indoor.GetComponent<InteriorAmbienceSFX>()!.IsMuted);
        Assert.Equal(0.2f + 0.5f * blend, area.FogOverride!.fogIntensity, 4);
        Assert.Equal(0.1f + 0.5f * blend, area.FogOverride.skyboxFogIntensity, 4);
        // 100 a second: the interior blend is there within a frame
        Assert.Equal(blend, f.Interior, 4);
    }

    [Fact]
    public void Leaving_the_box_restores_the_outdoor_state_in_the_same_frame_and_without_an_override_the_global_fog_clears_inside()
    {
        using var f = new AreaFixture();
        var area = f.Area(new Vector3(0, 0, 0), new Vector3(40, 10, 40), fogOverride: false);
        f.Step();
        // This is 25 from the anchor, past the full-blend depth of 15. With no override on the
        // area, the global fog has to give way entirely.
        f.PutPlayer(new Vector3(0, 0, 5));
        f.Step();
        f.Step();
        Assert.Equal(1f, f.Interior, 4);
        Assert.Equal(0f, f.Global.blend);
        // The box ends at z = 20, so 30 is outside. Only one step follows, which is what holds the
        // change to the same frame.
        f.PutPlayer(new Vector3(0, 0, 30));
        f.Step();
        Assert.False(area.Inside);
        Assert.Equal(0f, f.Interior);
        Assert.Equal(1f, f.Global.blend);
        Assert.Equal((0f, 1f), (f.Indoor.volume, f.Outdoor.volume));
        Assert.False(f.Outdoor.GetComponent<ExteriorAmbienceSFX>()!.IsMuted);
    }

    [Fact]
    public void Out_of_play_the_interior_is_off_and_the_global_fog_whole()
    {
        using var f = new AreaFixture();
        f.Area(new Vector3(0, 0, 0), new Vector3(40, 10, 40), fogOverride: false);
        f.Step();
        f.PutPlayer(new Vector3(0, 0, 10));
        f.Step();
        f.Step();
        Assert.Equal(1f, f.Interior, 4);
        // The player stays where it is, 30 from the anchor, so the status alone must turn the
        // interior off.
        f.Level.GameStatus = GameStatus.Menu;
        f.Step();
        Assert.Equal(0f, f.Interior);
        Assert.Equal(1f, f.Global.blend);
    }

    /// <summary>
    /// Both orders of creation are run, so a rule that simply took the first or the last area would
    /// fail one of them. The room holds 10 * 10 * 10 = 1000 cubic units against the building's
    /// 16000.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Of_two_areas_the_smallest_that_holds_the_player_wins_whatever_their_order(bool innerFirst)
    {
        using var f = new AreaFixture();
        // the building's area, anchored at its -Z face, and a room deep inside it anchored at the room's own door
        InteriorArea outer, inner;
        if (innerFirst)
        {
            inner = f.Area(new Vector3(0, 0, 10), new Vector3(10, 10, 10));
            outer = f.Area(new Vector3(0, 0, 0), new Vector3(40, 10, 40));
        }
        else
        {
            outer = f.Area(new Vector3(0, 0, 0), new Vector3(40, 10, 40));
            inner = f.Area(new Vector3(0, 0, 10), new Vector3(10, 10, 10));
        }
        f.Step();
        // 27 m from the building's entrance (blend 1 there), 2 m into the room (blend 0 there)
        f.PutPlayer(new Vector3(0, 0, 7));
        f.Step();
        f.Step();
        Assert.True(outer.Inside && inner.Inside);
        Assert.Equal((1f, 0f), (outer.Blend, inner.Blend));
        Assert.Equal(0f, f.Interior);
        // The outdoor loop is at full volume although the building's own blend is 1, because the
        // two areas are not mixed: the room's 0 decides alone.
        Assert.Equal(1f, f.Outdoor.volume);

        // in the building only: the building's blend
        f.PutPlayer(new Vector3(0, 0, -20 + 12));
        // At z = -8 the player is outside the room, which spans z 5 to 15, and 12 from the
        // building's anchor, which gives 0.4.
        f.Step();
        Assert.False(inner.Inside);
        Assert.Equal(0.4f, f.Interior, 4);
    }

    // five tiles in a row along X, 10 m each, each joined to the next by a doorway
    private static GeneratedDungeon Row(out List<GameObject> objects)
    {
        // Tile i is centred at x = 10 * i and reaches 5 to either side, so tile 1 spans x 5 to 15
        // and neighbours touch without a gap.
        var d = new GeneratedDungeon();
        objects = new List<GameObject>();
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject($"Tile{i}");
            objects.Add(go);
            d.AllTiles.Add(new PlacedTile { Index = i, Placement = new Bounds(new Vector3(i * 10f, 2f, 0f), new Vector3(10f, 4f, 10f)), GameObject = go });
        }
        // Four links join the five tiles. Each is entered from both sides, so hops can be counted
        // in either direction; the end tiles get one doorway and the inner ones two.
        for (int i = 0; i + 1 < 5; i++)
        {
            var a = new PlacedDoorway { Tile = d.AllTiles[i] };
            var b = new PlacedDoorway { Tile = d.AllTiles[i + 1] };
            a.ConnectedTo = b;
            b.ConnectedTo = a;
            d.AllTiles[i].Doorways.Add(a);
            d.AllTiles[i + 1].Doorways.Add(b);
        }
        return d;
    }

    /// <summary>
    /// Tile 0 stays active in every row, even out of reach: from tile 3 with one hop the tiles are
    /// 2, 3 and 4, plus 0. In these rows the cover shows only with the player in tile 0, and the
    /// environment only where tile 0 lies within the hops.
    /// </summary>
    [Theory]
    // player's tile, hops, tiles left active, cover shown, environment shown
    [InlineData(0, 2, new[] { 0, 1, 2 }, true, true)]
    [InlineData(1, 2, new[] { 0, 1, 2, 3 }, false, true)]
    [InlineData(3, 1, new[] { 0, 2, 3, 4 }, false, false)]
    [InlineData(4, 2, new[] { 0, 2, 3, 4 }, false, false)]
    [InlineData(2, 0, new[] { 0, 2 }, false, false)]
    public void Culling_keeps_the_players_tile_its_neighbours_within_the_hops_and_the_first_tile(int at, int hops, int[] active, bool cover, bool environment)
    {
        using var f = new AreaFixture();
        // The box spans x -10 to 50 and so takes in the whole row, whose tiles reach from -5 to
        // 45.
        var area = f.Area(new Vector3(20, 0, 0), new Vector3(60, 10, 20));
        area.AdjacentTileDepth = hops;
        area.Cover = new GameObject("Cover").transform;
        var env = new GameObject("Environment").AddComponent<EnvironmentContainer>();
        f.Step();
        var dungeon = Row(out var tiles);
        var p = new Vector3(at * 10f, 1f, 0f);
        // The position is handed in directly, at the centre of the wanted tile, so no step has to
        // run for the culling to happen.
        area.UpdateCulling(dungeon, f.Level, p);
        var on = new List<int>();
        for (int i = 0; i < tiles.Count; i++) if (tiles[i].activeSelf) on.Add(i);
        Assert.Equal(active, on);
        Assert.Same(dungeon.AllTiles[at], area.currentTile);
        Assert.Equal(cover, area.Cover.gameObject.activeSelf);
        Assert.Equal(environment, env.gameObject.activeSelf);
    }

    [Fact]
    public void An_npc_long_unseen_and_far_is_occluded_wherever_it_stands_and_one_in_a_hidden_tile_is_occluded()
    {
        using var f = new AreaFixture();
        var area = f.Area(new Vector3(20, 0, 0), new Vector3(60, 10, 20));
        area.AdjacentTileDepth = 1;
        var seen = f.F.Spawn(CharacterFixture.Npc("Seen"), team: 1, name: "Seen");
        var unseen = f.F.Spawn(CharacterFixture.Npc("Unseen"), team: 1, name: "Unseen");
        f.Step();
        // Both NPCs are entered by hand as the level's team 1, in place of whatever status stood
        // there.
        var status = new TeamStatus(1);
        status.Characters.Add(seen);
        status.Characters.Add(unseen);
        f.Level.Teams[1] = status;
        var dungeon = Row(out _);
        // the unseen one stands right in the player's visible tile, 20 m off on the side and unseen for 20 s
        unseen.transform.position = new Vector3(0f, 0f, 20f);
        // Twenty seconds are taken off the clock here, so no time has to be played through.
        unseen.Timings.lastSeenByPlayer = Time.time - 20f;
        // the seen one stands in tile 4, hidden from tile 0 at one hop
        seen.transform.position = new Vector3(40f, 1f, 0f);
        // Seen just now, so a long time out of sight cannot be the reason this one is occluded;
        // only its hidden tile can.
        seen.Timings.lastSeenByPlayer = Time.time;
        area.UpdateCulling(dungeon, f.Level, new Vector3(0f, 1f, 0f));
        Assert.True(unseen.Flags.IsOcculed);
        Assert.True(seen.Flags.IsOcculed);
        // the player walks to tile 4: the seen one's tile shows again
        area.UpdateCulling(dungeon, f.Level, new Vector3(40f, 1f, 0f));
        // Occlusion is undone by a later call and is not final: tile 4 is now the player's own, so
        // the NPC in it shows again.
        Assert.False(seen.Flags.IsOcculed);
    }
}
