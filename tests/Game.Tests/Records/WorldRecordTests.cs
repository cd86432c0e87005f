/*
 * Pins down how WorldMap hashes its location and which fields its equality covers. Both tests work
 * on plain records and need no engine runtime.
 */
using Engine;
using Game.World;

namespace Game.Tests.Records;

public class WorldRecordTests
{
    [Fact]
    public void The_location_hash_ignores_height_and_is_the_same_in_every_run()
    {
        var a = new WorldMap { Position = new Vector3(1, 5, 2) };
        var b = new WorldMap { Position = new Vector3(1, -3, 2) };
        Assert.Equal(a.LocationHash, b.LocationHash);
        Assert.Equal(0x2F800000, a.LocationHash);   // bits of 1f XOR (bits of 2f >> 2): a per-process hash could never match
        // Swapping x and z must change the hash; shifting only z before the XOR keeps the two
        // apart.
        Assert.NotEqual(a.LocationHash, new WorldMap { Position = new Vector3(2, 5, 1) }.LocationHash);
    }

    [Fact]
    public void World_maps_compare_by_their_covered_fields()
    {
        WorldMap Map() => new() { Position = new Vector3(1, 2, 3), CursorPosition = new Vector3(4, 5, 6), IsDead = true, Rotation = new Quaternion(0, 0, 0, 1) };
        var a = Map();
        var b = Map();
        b.PositionGlobal = new Vector3(9, 9, 9);
        b.CursorWorldPosition = new Vector3(8, 8, 8);
        Assert.True(a.Equals(b) && a.GetHashCode() == b.GetHashCode());

        // NaN is treated differently by field: two all-NaN rotations still leave the maps equal,
        // while a NaN in the position makes them unequal.
        a.Rotation = b.Rotation = new Quaternion(float.NaN, float.NaN, float.NaN, float.NaN);
        Assert.Equal(a, b);
        a.Position = b.Position = new Vector3(float.NaN, 0, 0);
        Assert.NotEqual(a, b);
        Assert.False(Map().Equals(null));
        Assert.False(Map().Equals("map"));
        var c = Map();
        c.IsDead = false;
        Assert.NotEqual(Map(), c);
    }
}
