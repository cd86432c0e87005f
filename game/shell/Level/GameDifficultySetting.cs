using Engine;
using Game.Characters;
using Game.Data;

namespace Game.Shell;

/// <summary>
/// A difficulty the profile picks by index among the level's <see cref="LevelController.GameDifficulties"/>: how
/// encounters, wear, NPC health and aim, loot and generated gear are scaled, and what death costs. A content
/// asset (content/Config/Difficulties/), named by its file.
/// </summary>
public sealed class GameDifficultySetting : EngineObject
{
    /// <summary>The list of difficulties the level offers, in the profile's index order.</summary>
    public const string ListPath = "Config/GameDifficulties";

    /// <summary>Shown on the difficulty choice: a format text, {0} NPC health, {1} loot and {2} the most ammunition a body keeps, in per cent.</summary>
    public string Description = "";

    /// <summary>Share of safe world-map encounters.</summary>
    public float SafeEcnounterRate = 0.85f;

    /// <summary>Scales areas' minimum days.</summary>
    public float EncounterMinDaysRate = 1f;

    /// <summary>Scales item wear.</summary>
    public float DurabulityConsuptionScale = 1f;

    /// <summary>Scales the health of characters other than the player when they start.</summary>
    public float UnitHealthScale = 1f;

    public float UnitAimMissRate;
    public float UnitFirePauseRate = 1f;
    public float UnitFireDelayRate = 1f;
    public float UnitFireInaccuracity = 1f;

    /// <summary>Scales how fast NPCs spot.</summary>
    public float SpotStepModifier = 1f;

    public float LootScale = 1f;

    /// <summary>Added to a kind's chance that its generated weapons are lootable.</summary>
    public float WeaponDropBaseChance = 1f;

    /// <summary>Scales generated ammunition.</summary>
    public float TotalAmmoScale = 1f;

    /// <summary>Share of generated ammunition that can be looted, drawn in this range.</summary>
    public RangedFloat AmmoDropScale = new(0f, 0f);

    /// <summary>Share of a generated weapon's clip that can be looted, drawn in this range.</summary>
    public RangedFloat AmmoClipScale = new(0f, 0f);

    /// <summary>Scales the chance that stealing fails.</summary>
    public float StealModifier = 1f;

    /// <summary>The player drops the inventory on death.</summary>
    public bool DropInventory;

    /// <summary>Death ends the character.</summary>
    public bool PermanentDeath;

    /// <summary>The survivor camp is used.</summary>
    public bool SurvivorsCamp;

    /// <summary>Slaves die permanently.</summary>
    public bool SlavePermanentDeath;

    /// <summary>
    /// Scales a started character's health and maximum health by <see cref="UnitHealthScale"/>. The player is left
    /// as it is: the scale is the NPCs' (a harder difficulty must not make the player tougher too).
    /// </summary>
    public void Apply(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (character.IsPlayer) return;
        character.Health *= UnitHealthScale;
        character.MaxHealth *= UnitHealthScale;
    }

    /// <summary>The difficulties of <see cref="ListPath"/>, in order; throws <see cref="ContentLoadException"/> naming the problem when the list is broken.</summary>
    public static List<GameDifficultySetting> LoadAll()
    {
        var list = Content.Load<GameDifficultyList>(ListPath);
        var result = new List<GameDifficultySetting>(list.Difficulties.Count);
        for (int i = 0; i < list.Difficulties.Count; i++)
        {
            var d = list.Difficulties[i];
            if (d == null) throw new ContentLoadException($"content/{ListPath}.json", $"$.Difficulties[{i}]", "a difficulty is missing");
            result.Add(d);
        }
        if (result.Count == 0)
            throw new ContentLoadException($"content/{ListPath}.json", "$.Difficulties", "the list holds no difficulty; the profile's index needs at least one");
        return result;
    }
}

/// <summary>The difficulties the level offers, by content path, in the profile's index order.</summary>
public sealed class GameDifficultyList
{
    public List<GameDifficultySetting?> Difficulties = new();
}

/// <summary>How much tougher NPCs are on the two hard difficulties.</summary>
public readonly record struct GameDifficultyHealthScale(float HardScale, float SchizoScale)
{
    public static GameDifficultyHealthScale Default => new(2f, 4f);
}
