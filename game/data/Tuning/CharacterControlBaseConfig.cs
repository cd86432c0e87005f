using Engine;

using Game.Characters;
using Game.Combat;

namespace Game.Data;

/// <summary>
/// The game-wide tuning of characters, AI, camera bob, the game clock and many rules, authored once at
/// <see cref="ConfigPath"/>. Loaded once per runtime through <see cref="Load"/> and read-only afterwards;
/// every reader shares the same instance. A field absent from the file keeps the value set here.
/// Animator controllers are content paths.
/// </summary>
public sealed class CharacterControlBaseConfig
{
    /// <summary>Where the tuning record is authored.</summary>
    public const string ConfigPath = "Config/CharacterBaseConfig";

    /// <summary>First names are drawn by an index in [0, this); each pool must hold at least this many.</summary>
    public const int NamePoolDrawRange = 100;

    /// <summary>The characters' main animator controller (content path).</summary>
    public string? RuntimeAnimatorController;

    /// <summary>The alternative animator controller (content path).</summary>
    public string? RuntimeAnimatorControllerAlt;

    /// <summary>Head and hand bob of the game camera.</summary>
    public CameraSettings CameraSettings = CameraSettings.Default;

    /// <summary>Look-at limits with a melee weapon.</summary>
    public LookAtConfig LookAtConfigMelee = LookAtConfig.Default;

    /// <summary>Look-at limits otherwise.</summary>
    public LookAtConfig LookAtConfigRanged = LookAtConfig.Default;

    /// <summary>Spine weights when aiming a ranged weapon.</summary>
    public AimAtConfig AimAtConfigRanged = AimAtConfig.Default;

    /// <summary>Spine weights with a melee weapon.</summary>
    public AimAtConfig AimAtConfigMelee = AimAtConfig.Default;

    public AggroConfig AggroConfig = AggroConfig.Default;
    public AgentConfig AgentConfig = AgentConfig.Default;
    public GameSettings GameSettings = GameSettings.Default;
    public GameTimeConfig GameTimeConfig = GameTimeConfig.Default;

    /// <summary>Animation settings per weapon type; left to the asset.</summary>
    public WeaponTypeConfigMap? WeaponTypeConfig;

    /// <summary>AI durations per gender; left to the asset.</summary>
    public AiTypeConfigMap? AiTypeConfig;

    /// <summary>Creature presentation per gender; left to the asset.</summary>
    public CreatureTypeConfigMap? CreatureTypeConfig;

    /// <summary>First names of female characters.</summary>
    public List<string> HumanoidFemaleNames = new(FemaleNames);

    /// <summary>First names of every other character.</summary>
    public List<string> HumanoidMaleNames = new(MaleNames);

    /// <summary>
    /// The shared tuning record of the running runtime. Throws <see cref="ContentLoadException"/> naming every
    /// problem when the file is malformed or its name pools or maps cannot be used.
    /// </summary>
    public static CharacterControlBaseConfig Load()
    {
        var config = Content.Load<CharacterControlBaseConfig>(ConfigPath);
        var problems = config.FindProblems($"content/{ConfigPath}.json");
        if (problems.Count > 0) throw new ContentLoadException($"Loading content '{ConfigPath}' failed", problems);
        return config;
    }

    /// <summary>The name pool for a gender: the female pool for <see cref="Gender.Female"/>, the male pool for every other.</summary>
    public List<string> NamePoolFor(Gender gender) => gender == Gender.Female ? HumanoidFemaleNames : HumanoidMaleNames;

    /// <summary>
    /// A first name for a character of <paramref name="gender"/>: one uniform draw of an index in 0..99 from
    /// <paramref name="rng"/>, taken from <see cref="NamePoolFor"/>. A name standing twice in a pool is drawn twice as often.
    /// </summary>
    public string PickFirstName(Gender gender, Pcg32 rng)
    {
        ArgumentNullException.ThrowIfNull(rng);
        var pool = NamePoolFor(gender);
        if (pool == null || pool.Count < NamePoolDrawRange)
            throw new InvalidOperationException(
                $"The {(gender == Gender.Female ? nameof(HumanoidFemaleNames) : nameof(HumanoidMaleNames))} pool holds {pool?.Count ?? 0} names; at least {NamePoolDrawRange} are needed.");
        return pool[rng.Range(0, NamePoolDrawRange)];
    }

    /// <summary>What makes this record unusable: short or blank name pools, maps whose lists do not pair up.</summary>
    public IReadOnlyList<ContentProblem> FindProblems(string file)
    {
        var problems = new List<ContentProblem>();
        CheckPool(problems, file, nameof(HumanoidFemaleNames), HumanoidFemaleNames);
        CheckPool(problems, file, nameof(HumanoidMaleNames), HumanoidMaleNames);
        CheckMap(problems, file, nameof(WeaponTypeConfig), WeaponTypeConfig?.FindProblem());
        CheckMap(problems, file, nameof(AiTypeConfig), AiTypeConfig?.FindProblem());
        CheckMap(problems, file, nameof(CreatureTypeConfig), CreatureTypeConfig?.FindProblem());
        CheckMap(problems, file, $"{nameof(AgentConfig)}.{nameof(Data.AgentConfig.HitFeedBackByTypeMap)}", AgentConfig.HitFeedBackByTypeMap?.FindProblem());
        return problems;
    }

    private static void CheckPool(List<ContentProblem> problems, string file, string field, List<string>? pool)
    {
        string path = "$." + field;
        if (pool == null)
        {
            problems.Add(new ContentProblem(file, path, $"the name pool is missing; it needs at least {NamePoolDrawRange} names"));
            return;
        }
        if (pool.Count < NamePoolDrawRange)
            problems.Add(new ContentProblem(file, path, $"the name pool holds {pool.Count} names; at least {NamePoolDrawRange} are needed"));
        for (int i = 0; i < pool.Count; i++)
            if (string.IsNullOrWhiteSpace(pool[i])) problems.Add(new ContentProblem(file, $"{path}[{i}]", "a first name is empty"));
    }

    private static void CheckMap(List<ContentProblem> problems, string file, string field, string? problem)
    {
        if (problem != null) problems.Add(new ContentProblem(file, "$." + field, "the map " + problem));
    }

    private static readonly string[] FemaleNames =
    [
        "Emily", "Sophia", "Olivia", "Emma", "Isabella", "Ava", "Charlotte", "Amelia", "Harper", "Mia", "Evelyn",
        "Abigail", "Ella", "Madison", "Elizabeth", "Scarlett", "Grace", "Chloe", "Victoria", "Penelope", "Lily",
        "Hannah", "Zoey", "Nora", "Hazel", "Layla", "Riley", "Stella", "Aubrey", "Lucy", "Aurora", "Natalie", "Ellie",
        "Addison", "Bella", "Lillian", "Anna", "Paisley", "Aaliyah", "Leah", "Savannah", "Audrey", "Brooklyn",
        "Claire", "Skylar", "Violet", "Aria", "Camila", "Elena", "Genesis", "Kennedy", "Willow", "Naomi", "Autumn",
        "Quinn", "Gianna", "Piper", "Jade", "Eva", "Sadie", "Ruby", "Serenity", "Peyton", "Taylor", "Maria", "Everly",
        "Caroline", "Emilia", "Alice", "Valentina", "Clara", "Maya", "Eliana", "Ivy", "Delilah", "Josephine",
        "Allison", "Madeline", "Gabriella", "Nevaeh", "Katherine", "Ariana", "Adeline", "Sarah", "Alexandra", "Athena",
        "Madelyn", "Jasmine", "Cora", "Kaylee", "Samantha", "Julia", "Kinsley", "Hadley", "Faith", "Melanie", "Reagan",
        "Brielle", "Isla", "Reese",
    ];

    private static readonly string[] MaleNames =
    [
        "Oliver", "Henry", "Theodore", "Lucas", "Mason", "Ethan", "Jackson", "Benjamin", "Samuel", "Logan", "Carter",
        "Liam", "Noah", "Elijah", "James", "Alexander", "Michael", "Daniel", "William", "Matthew", "Anthony", "Joshua",
        "Christopher", "Andrew", "Joseph", "Ryan", "Nicholas", "Isaac", "Aaron", "Nathan", "Zachary", "Adam", "Connor",
        "Dylan", "Brandon", "Tyler", "Evan", "Gavin", "Owen", "Tristan", "Kyle", "Leo", "Christian", "Dominic",
        "Julian", "Ian", "Austin", "Cameron", "Jordan", "Caleb", "Cole", "Luke", "Hunter", "Jonathan", "Adrian",
        "Sebastian", "Parker", "Chase", "Elliot", "Robert", "Wyatt", "Blake", "Gabriel", "Jayden", "Carson", "Max",
        "Jake", "Wesley", "Spencer", "Victor", "Ashton", "Miles", "Simon", "Patrick", "Colin", "Grant", "George",
        "Jasper", "Oscar", "Elliot", "Harley", "Felix", "Riley", "Cody", "Logan", "Roman", "Xavier", "Phillip", "Seth",
        "Damien", "Troy", "Finn", "Timothy", "Jeremiah", "Cooper", "Bradley", "Derek", "Vincent", "Louis", "Malcolm",
    ];
}
