using Engine;
using Engine.LevelGen;
using Engine.Trees;
using Engine.UI;
using Game.Presentation;
using Game.Shell;
using Game.World;

namespace Game.Data;

/// <summary>
/// Every content file the game reads, loaded and checked before the first scene, so broken content stops the game at
/// once with one report (file, JSON path, reason) instead of failing half-way through a scene or a level load.
/// </summary>
public static class StartupContent
{
    /// <summary>Files the game reads by name; each one that is missing is reported as missing.</summary>
    public static IReadOnlyList<string> RequiredFiles { get; } =
    [
        "Project/Physics.json",
        "Project/Tags.json",
        "Project/Input.json",
        "Fonts/" + Fonts.Default + ".metrics.json",
        CharacterControlBaseConfig.ConfigPath + ".json",
        GameDifficultySetting.ListPath + ".json",
        MainSceneBuilder.LoadingTipsPath + ".json",
        MainSceneBuilder.EnvironmentPath + ".json",
        PlayerStartInventory.ConfigPath + ".json",
        CraftingRecipeList.ShippedPath + ".json",
        LevelController.GameFlowTreePath + ".json",
        LevelController.StartingDungeonFlow + ".json",
        "Levels/" + LevelController.StartingLevelScene + ".json",
        "Data/Zones/zones.json",
        "Data/Areas/areas.json",
        "Data/Qualities/qualities.json",
        "Data/StatusEffects/status_effects.json",
        "Data/Effects/areas_of_effect.json",
        "Data/Effects/detonations.json",
        Game.AI.FactionManagerConfig.ConfigPath + ".json",
        Game.Combat.SystemEffectList.ConfigPath + ".json",
        Game.Screens.OptionsScreenConfig.ConfigPath + ".json",
        DailyRewardsConfig.ConfigPath + ".json",
        MainSceneBuilder.AdProviderPath + ".json",
        Game.Services.LocalAdSpots.ContentPath + ".json",
        TutorialCourse.ConfigPath + ".json",
    ];

    /// <summary>
    /// Checks the content folder of the running runtime: the required files, everything the engine can load
    /// (<see cref="Content.ValidateAll"/>), the game's own records by their types, the level of every zone, and the
    /// game's rules (<see cref="ContentCheck"/>). Throws one <see cref="ContentLoadException"/> listing every problem.
    /// </summary>
    public static void CheckAll()
    {
        var problems = new ContentProblems();
        void Try(Action a)
        {
            try { a(); }
            catch (ContentLoadException e) { problems.AddRange(e.Problems); }
        }

        var root = Content.Root;
        foreach (var file in RequiredFiles)
            if (root == null || !File.Exists(Path.Combine(root, file)))
                problems.Error("content/" + file, "$", "the file is missing; the game cannot start without it" + (root == null ? " (no content folder was found)" : ""));

        Try(Content.ValidateAll);
        Try(() => CharacterControlBaseConfig.Load());
        Try(() => GameDifficultySetting.LoadAll());
        Try(() => Content.Load<TipList>(MainSceneBuilder.LoadingTipsPath));
        Try(() => Content.Load<PlayerStartInventory>(PlayerStartInventory.ConfigPath));
        Try(() => TutorialCourse.Load());
        Try(() => Content.Load<BehaviorTreeAsset>(LevelController.GameFlowTreePath));
        Try(() => Game.AI.FactionManagerConfig.Load());
        Try(() => Content.Load<Game.Combat.SystemEffectList>(Game.Combat.SystemEffectList.ConfigPath));
        Try(() => Content.Load<Game.Services.LocalAdSpots>(Game.Services.LocalAdSpots.ContentPath));
        Try(() => LoadFlows(root));
        Try(() => LoadFolder<CameraConfig>(root, "Camera"));
        Try(() => LoadFolder<Weather>(root, "Weather"));
        Try(() => LoadFolder<WeatherSetOptions>(root, "Weather/Sets"));
        Try(() => Content.Load<DayNightCycleConfig>(DayNightCycleConfig.ConfigPath));
        Try(() => LoadFolder<DayNightCycleConfig>(root, DayNightCycle.LevelConfigFolder.TrimEnd('/')));
        Try(() => Content.Load<WeatherGeneratorOptions>(WeatherGeneratorOptions.ConfigPath));
        Try(() => LoadFolder<GradingTable>(root, "Grading"));
        Try(() => Content.Load<GameObject>(MainSceneBuilder.EnvironmentPath));
        Try(() => Content.Load<CollisionLayersConfig>(CollisionLayersConfig.ConfigPath));
        Try(() => Game.Screens.OptionsScreenConfig.Load().Check(problems));
        Try(() => CheckDailyRewards(problems));
        Try(() => CheckZoneLevels(problems));
        Try(() => CheckEffectsHub(problems));

        var report = ContentCheck.Run();
        foreach (var f in report.Findings)
            if (f.Kind == ContentFindingKind.LightingPart) problems.Warning(f.File, f.JsonPath, f.Message);
            else if (f.Kind is ContentFindingKind.MissingMoneyItem or ContentFindingKind.MissingFixedZone or ContentFindingKind.MissingBaseQuality
                or ContentFindingKind.CharacterKindMismatch or ContentFindingKind.LevelColliderLayer or ContentFindingKind.TriggerLayer
                or ContentFindingKind.MissingPlayerKind or ContentFindingKind.CraftingRecipe)
                problems.Error(f.File, f.JsonPath, f.Message);

        problems.ThrowIfErrors("The game's content has problems");
    }

    // every file directly in the folder as one record of T (the files name no type of their own)
    private static void LoadFolder<T>(string? root, string folder) where T : class
    {
        if (root == null) return;
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return;
        var errors = new ContentProblems();
        foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            try { Content.Load<T>(folder + "/" + Path.GetFileNameWithoutExtension(file)); }
            catch (ContentLoadException e) { errors.AddRange(e.Problems); }
        }
        errors.ThrowIfErrors($"Loading content/{folder} failed");
    }

    private static void LoadFlows(string? root)
    {
        if (root == null) return;
        var folder = Path.Combine(root, "Dungeon", "Flows");
        if (!Directory.Exists(folder)) return;
        var errors = new ContentProblems();
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            try { Content.Load<DungeonFlow>("Dungeon/Flows/" + Path.GetFileNameWithoutExtension(file)); }
            catch (ContentLoadException e) { errors.AddRange(e.Problems); }
        }
        errors.ThrowIfErrors("Loading the level flows failed");
    }

    /// <summary>
    /// The effects hub's preload list names each kind once: a repeat is a warning (the hub uses the first), and so is
    /// a kind without an effect asset, which spawns nothing.
    /// </summary>
    private static void CheckEffectsHub(ContentProblems problems)
    {
        var file = "content/" + MainSceneBuilder.EffectsHubPath + ".json";
        var hub = Content.Load<GameObject>(MainSceneBuilder.EffectsHubPath).GetComponent<ParticleFXSystem>();
        if (hub == null)
        {
            problems.Error(file, "$", "the effects hub's prefab has no ParticleFXSystem");
            return;
        }
        foreach (var kind in ParticleFXSystem.RepeatedKinds(hub.ParticlePreloadMultipliers))
            problems.Warning(file, "$.ParticlePreloadMultipliers", $"{kind} is listed more than once; the first multiplier is used");
        foreach (var kind in ParticleFXSystem.AllKinds)
            if (kind != ParticleFXType.None && !Content.Exists(ParticleFXSystem.EffectsFolder + kind))
                problems.Warning($"content/{ParticleFXSystem.EffectsFolder}{kind}.json", "$", $"the file is missing: {kind} effects show nothing");
    }

    /// <summary>A zone that names a level of its own needs that level (loaded here, so a broken one is reported now).</summary>
    private static void CheckZoneLevels(ContentProblems problems)
    {
        foreach (var zone in ContentDatabase.Table<ZoneTemplate>())
        {
            if (zone.UseCurrentScene || string.IsNullOrEmpty(zone.Scene)) continue;
            var path = Generator.LevelsFolder + zone.Scene;
            if (!Content.Exists(path))
            {
                var file = ContentDatabase.FileOf(zone.id) ?? "content/Data/Zones";
                var at = (ContentDatabase.JsonPathOf(zone.id) ?? "$") + ".Scene";
                problems.Error(file, at, $"the zone '{zone.Name}' plays the level '{zone.Scene}', but there is no file content/Levels/{zone.Scene}.json");
                continue;
            }
            try { Content.Load<GameObject>(path); }
            catch (ContentLoadException e) { problems.AddRange(e.Problems); }
        }
    }

    // every daily reward names an item and a positive amount (the claim gives it to the character)
    private static void CheckDailyRewards(ContentProblems problems)
    {
        var config = Content.Load<DailyRewardsConfig>(DailyRewardsConfig.ConfigPath);
        const string file = "content/" + DailyRewardsConfig.ConfigPath + ".json";
        var rewards = config.Rewards ?? new List<DailyRewardDefinition>();
        for (int i = 0; i < rewards.Count; i++)
        {
            var at = "$.Rewards[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
            var r = rewards[i];
            if (r == null) problems.Error(file, at, "the reward is empty");
            else if (!ContentDatabase.TryById<Item>(r.RewardId ?? "", out _)) problems.Error(file, at + ".RewardId", $"no item has the id '{r.RewardId}'");
            else if (r.Amount <= 0) problems.Error(file, at + ".Amount", "the amount must be at least 1");
        }
    }
}
