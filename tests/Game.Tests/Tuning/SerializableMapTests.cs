/*
 * Checks the key and value list maps behind the tuning records: lookup by key, replacing an entry
 * through Set, and the text FindProblem returns when the two lists cannot form a map.
 */
using Game.Data;

namespace Game.Tests.Tuning;

public class SerializableMapTests
{
    [Fact]
    public void Lookups_answer_by_key_and_miss_cleanly()
    {
        var map = new AiTypeConfigMap();
        map.Set(Gender.Zombie, new AiTypeConfig { IdleDuration = new RangedFloat(1, 2) });
        map.Set(Gender.Male, new AiTypeConfig { IdleDuration = new RangedFloat(3, 4) });
        // Zombie is set a second time, which replaces its value: Count stays 2 and the lookup
        // below finds 5 to 6, not 1 to 2.
        map.Set(Gender.Zombie, new AiTypeConfig { IdleDuration = new RangedFloat(5, 6) });
        Assert.Equal(2, map.Count);
        Assert.True(map.TryGetValue(Gender.Zombie, out var z));
        Assert.Equal(new RangedFloat(5, 6), z.IdleDuration);
        Assert.False(map.TryGetValue(Gender.Any, out _));
        Assert.Equal(new RangedFloat(7, 7), map.GetValueOrDefault(Gender.Any, new AiTypeConfig { IdleDuration = new RangedFloat(7, 7) }).IdleDuration);
        Assert.Null(map.FindProblem());
    }

    [Fact]
    public void Lists_that_do_not_pair_up_are_named_and_never_read_past()
    {
        var map = new WeaponTypeConfigMap { Keys = [WeaponType.Melee, WeaponType.Twohand, WeaponType.Onehand], Values = [WeaponTypeConfig.Default] };
        Assert.Equal("has 3 keys but 1 values", map.FindProblem());
        // Three keys against one value leave one complete pair, so Onehand at index 2 is a miss.
        Assert.Equal(1, map.Count);
        Assert.False(map.TryGetValue(WeaponType.Onehand, out _)); // a key without a value is no entry, not a crash
        map = new WeaponTypeConfigMap { Keys = [WeaponType.Twohand, WeaponType.Melee, WeaponType.Twohand], Values = [default, default, default] };
        Assert.Equal("names the key 'Twohand' twice (entries 0 and 2)", map.FindProblem());
    }
}
