using System.Globalization;
using Engine;
using Game.Shell;

namespace Game.Data;

/// <summary>
/// The characters an encounter spawns, in up to four teams. Drawing and placing them is the encounter
/// generator's work; this is the authored record.
/// </summary>
public sealed class Encounter : WorldAsset
{
    public bool IsSkippable = true;
    public bool IsSpecial;

    /// <summary>Only character kinds hostile to each other.</summary>
    public bool OnlyOpposiveTemplates;

    public List<UnitSpawnOption> PrimaryUnits = new();
    public List<UnitSpawnOption> SecondaryUnits = new();
    public List<UnitSpawnOption> MiscUnits = new();
    public List<UnitSpawnOption> Bosses = new();
}

/// <summary>A character kind an encounter may spawn, with its weight, how many, and the followers spawned with it.</summary>
public sealed class UnitSpawnOption : MathExtensions.INumSample
{
    /// <summary>The object template to spawn; set by code, not authored.</summary>
    [NotAuthored] public GameObject? Template;

    public CharacterTemplate? CharacterTemplate;

    /// <summary>Stored weight of the option.</summary>
    public float Weight { get; set; }

    /// <summary>The number to spawn.</summary>
    public IntRange Limit;

    /// <summary>Followers spawned with it.</summary>
    public List<UnitSpawnOption> TeamMembers = new();

    /// <summary>"&lt;display name&gt; - &lt;weight&gt;%"; an option without a character kind shows an empty name.</summary>
    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "{0} - {1}%", CharacterTemplate?.DisplayName ?? "", Weight);
}

/// <summary>A weighted mix of areas; an option without an area stands for "no area this time".</summary>
public sealed class AreaMixed : WorldAsset
{
    public List<AreaMixSampleOption> AreaMix = new();

    // the options that passed the last filter; scratch, never authored
    private readonly List<AreaMixSampleOption> _passed = new();

    /// <summary>
    /// Draws an area of the mix for a level <paramref name="totalDays"/> game days old. An option whose area needs
    /// more days (its <see cref="AreaTemplate.MinDaysToEncounter"/> × <paramref name="encounterMinDaysRate"/>, the
    /// difficulty's scale) is left out; an option without an area always takes part. One option is then drawn by
    /// weight with one draw from <paramref name="random"/> and its area returned: none when that option has no
    /// area, and none when no option is left.
    /// </summary>
    public AreaTemplate? GetArea(double totalDays, float encounterMinDaysRate, Pcg32 random)
    {
        ArgumentNullException.ThrowIfNull(random);
        _passed.Clear();
        foreach (var option in AreaMix)
        {
            if (option == null) continue;
            var area = option.Area;
            if (area != null && totalDays < (double)encounterMinDaysRate * area.MinDaysToEncounter) continue;
            _passed.Add(option);
        }
        int index = MathExtensions.Sample(_passed, random);
        return index < 0 ? null : _passed[index].Area;
    }
}

/// <summary>One option of an <see cref="AreaMixed"/>: an area, or none, with its weight.</summary>
public sealed class AreaMixSampleOption : MathExtensions.INumSample
{
    public AreaTemplate? Area;

    public float weight;

    public float Weight
    {
        get => weight;
        set => weight = value;
    }
}

/// <summary>The area mixes the world map looks in for special areas.</summary>
public sealed class SpecialEncountersSet : WorldAsset
{
    public List<AreaMixed> Areas = new();
}

/// <summary>A special area found at run time; never authored.</summary>
public sealed class SpecialEncounter
{
    public AreaTemplate? AreaTemplate;
}

/// <summary>How characters of given kinds are dressed when they spawn in an area.</summary>
public sealed class EncounterConfigTemplate : WorldAsset
{
    public CharacterOverrideMap Overrides = new();

    /// <summary>The overrides for <paramref name="template"/>, or none.</summary>
    public CharacterOverrides? Find(CharacterTemplate? template)
        => template != null && Overrides.TryGetValue(template, out var o) ? o : null;
}

/// <summary>Overrides by character kind; a kind is the same key when it is the same definition.</summary>
public sealed class CharacterOverrideMap : SerializableMap<CharacterTemplate, CharacterOverrides>
{
}

/// <summary>Armour and hair options that replace a character kind's own, each only when not empty.</summary>
public sealed class CharacterOverrides
{
    public CharacterArmorOptions[] CharacterArmorOptions = [];
    public CharacterHairOptions[] CharacterHairOptions = [];
}
