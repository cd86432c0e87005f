using Game.Characters;

namespace Game.Data;

/// <summary>Holds when the owner is present and died in one of the ways <see cref="DeathTypes"/> names.</summary>
public sealed class LootConditionDeathType : LootCondition
{
    public DeathTypes DeathTypes;

    public override bool IsTrue(LootItem item, CharacterControl? owner)
        => owner != null && ((DeathTypes)owner.Fields.DeathType & DeathTypes) != 0;
}
