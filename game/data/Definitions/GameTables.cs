using Engine;

namespace Game.Data;

/// <summary>
/// The five id tables the game manager holds, filled from the loaded content in one call
/// (<see cref="Load"/>). <see cref="Current"/> is the set the running game resolves saved ids against;
/// the game manager sets it when it loads the tables.
/// </summary>
public sealed class GameTables
{
    private static GameTables? s_current;

    static GameTables()
    {
        StaticState.Register(() => s_current = null);
    }

    public TemplateDataBase TemplateData { get; } = new();
    public ZoneDataBase ZoneData { get; } = new();
    public CharacterTemplateDataBase CharacterData { get; } = new();
    public AreaDataBase AreaData { get; } = new();
    public StatusEffectsDataBase StatusEffectsData { get; } = new();

    /// <summary>The tables in use, or none before they are loaded (every lookup then misses).</summary>
    public static GameTables? Current
    {
        get => s_current;
        set => s_current = value;
    }

    /// <summary>Fills all five tables from the content tables of the running runtime (loading them when needed).</summary>
    public static GameTables Load()
    {
        var t = new GameTables();
        t.TemplateData.FillFromContent();
        t.ZoneData.FillFromContent();
        t.CharacterData.FillFromContent();
        t.AreaData.FillFromContent();
        t.StatusEffectsData.FillFromContent();
        return t;
    }

    /// <summary>Loads the tables and makes them <see cref="Current"/>.</summary>
    public static GameTables LoadCurrent() => Current = Load();

    /// <summary>A definition of the template table by id and kind, from <see cref="Current"/>; none when no tables are loaded.</summary>
    public static TKind? FindTemplate<TKind>(string? id) where TKind : class
        => s_current?.TemplateData.Find<TKind>(id);
}
