using Engine;
using Game.Data;

namespace Game.Characters;

/// <summary>
/// The status effects the tuning record names (camp fire, sleep, over-weight, trespassing, cripple, shattered armour
/// and weapon), found by id once per run. An id that names no status effect is reported once and reads as none.
/// </summary>
public sealed class StatusEffectSettings
{
    private static StatusEffectSettings? s_current;

    static StatusEffectSettings()
    {
        StaticState.Register(() => s_current = null);
    }

    public CharacterStatusEffect? CampFire { get; private init; }
    public CharacterStatusEffect? Sleep { get; private init; }
    public CharacterStatusEffect? OverWeight { get; private init; }
    public CharacterStatusEffect? Trespassing { get; private init; }
    public CharacterStatusEffect? Cripple { get; private init; }
    public CharacterStatusEffect? ShatteredArmor { get; private init; }
    public CharacterStatusEffect? ShatteredWeapon { get; private init; }

    /// <summary>The effects of the loaded tuning record.</summary>
    public static StatusEffectSettings Current => s_current ??= From(CharacterControl.Config.GameSettings);

    public static StatusEffectSettings From(GameSettings s) => new()
    {
        CampFire = Find(s.CampFireEffect, nameof(s.CampFireEffect)),
        Sleep = Find(s.SleepEffect, nameof(s.SleepEffect)),
        OverWeight = Find(s.OverWeightEffect, nameof(s.OverWeightEffect)),
        Trespassing = Find(s.TrespassingEffect, nameof(s.TrespassingEffect)),
        Cripple = Find(s.CrippleEffect, nameof(s.CrippleEffect)),
        ShatteredArmor = Find(s.ShatteredArmor, nameof(s.ShatteredArmor)),
        ShatteredWeapon = Find(s.ShatteredWeapon, nameof(s.ShatteredWeapon)),
    };

    private static CharacterStatusEffect? Find(string? id, string field)
    {
        if (string.IsNullOrEmpty(id)) return null;
        if (ContentDatabase.TryById<CharacterStatusEffect>(id, out var effect)) return effect;
        Debug.LogError($"GameSettings.{field} '{id}' names no status effect");
        return null;
    }
}
