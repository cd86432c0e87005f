using Engine;

namespace Game.AI;

/// <summary>The faction relation table the relation lookup falls back on, authored at <see cref="ConfigPath"/>.</summary>
public sealed class FactionManagerConfig
{
    /// <summary>Where the shipped table is authored.</summary>
    public const string ConfigPath = "Config/FactionRelations";

    public FractionMap Relations = new();

    /// <summary>The shipped table; a table that names a pair twice or an entry without two factions is refused.</summary>
    public static FactionManagerConfig Load()
    {
        var config = Content.Load<FactionManagerConfig>(ConfigPath);
        if (config.Relations.FindProblem() is { } problem)
        {
            var problems = new ContentProblems();
            problems.Error("content/" + ConfigPath + ".json", "$.Relations", "the faction relation table " + problem);
            problems.ThrowIfErrors("The faction relation table is broken");
        }
        return config;
    }
}
