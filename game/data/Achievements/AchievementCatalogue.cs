using Engine;

namespace Game.Data;

/// <summary>What the game reports an achievement's progress on.</summary>
public enum AchievementTrigger
{
    Kill,
    AreaCleared,
    Craft,
    SlaveTaken,
    DaysSurvived,
}

/// <summary>One achievement: its id at the games service, its words, and the count of its trigger that completes it.</summary>
public sealed class AchievementDefinition
{
    public string Id = "";
    public string Title = "";
    public string Description = "";
    public AchievementTrigger Trigger;
    public int Count = 1;

    /// <summary>Progress in percent for a trigger count of <paramref name="count"/>.</summary>
    public double PercentFor(double count) => Count <= 0 ? 100 : Math.Clamp(count * 100.0 / Count, 0, 100);
}

/// <summary>The game's achievements, authored at <see cref="ConfigPath"/>.</summary>
public sealed class AchievementCatalogue
{
    public const string ConfigPath = "Config/Achievements";

    public List<AchievementDefinition> Achievements = new();

    private static AchievementCatalogue? s_shipped;

    static AchievementCatalogue() => StaticState.Register(() => s_shipped = null);

    /// <summary>The shipped catalogue, read once per runtime; an entry without an id or with a repeated one is refused.</summary>
    public static AchievementCatalogue Shipped
    {
        get
        {
            if (s_shipped != null) return s_shipped;
            var c = Content.Load<AchievementCatalogue>(ConfigPath);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < c.Achievements.Count; i++)
            {
                if (!string.IsNullOrEmpty(c.Achievements[i].Id) && seen.Add(c.Achievements[i].Id)) continue;
                var problems = new ContentProblems();
                problems.Error("content/" + ConfigPath + ".json", $"$.Achievements[{i}]", "an achievement needs an id of its own");
                problems.ThrowIfErrors("The achievement catalogue is broken");
            }
            return s_shipped = c;
        }
    }
}
