using Game.Data;

namespace Game.Shell;

// The genders whose members witness looting and stealing.
public sealed partial class LevelController
{
    private HashSet<Gender>? stealCrimeGenders;
    private HashSet<Gender>? lootCrimeGenders;

    /// <summary>Genders whose members count as witnesses of stealing: the tuning record's list, built into a set once.</summary>
    public HashSet<Gender> StealCrimeGenders => stealCrimeGenders ??= GenderSet(Config.AgentConfig.StealCrimeGenders);

    /// <summary>Genders whose members count as witnesses of looting: the tuning record's list, built into a set once.</summary>
    public HashSet<Gender> LootCrimeGenders => lootCrimeGenders ??= GenderSet(Config.AgentConfig.LootCrimeGenders);

    private static HashSet<Gender> GenderSet(List<Gender>? genders) => genders == null ? new HashSet<Gender>() : new HashSet<Gender>(genders);
}
