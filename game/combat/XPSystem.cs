using Game.Characters;

namespace Game.Combat;

/// <summary>
/// The experience curves of the character level. The game keeps a level and shows an experience bar, but no rule
/// grants experience: <see cref="RewardXP"/> and <see cref="AddLevel"/> do nothing. The curves keep no state, so they
/// are static.
/// </summary>
public static class XPSystem
{
    /// <summary>
    /// The experience that fills the bar at <paramref name="level"/>: 1000 × L^log10(L) with L = max(|level|, 1), so a
    /// level of 0 (a fresh record) reads as level 1 instead of an infinite amount no save could hold.
    /// </summary>
    public static float GetExperienceForLevel(int level)
    {
        double l = Math.Max(Math.Abs((double)level), 1.0);
        return (float)(1000.0 * Math.Pow(l, Math.Log10(l)));
    }

    /// <summary>√L × log10 L + 1 − log10 L, with log10 L taken as a float.</summary>
    public static float GetExperienceAwardForLevel(int level)
    {
        float log = (float)Math.Log10(level);
        return MathF.Sqrt(level) * log + 1f - log;
    }

    /// <summary>Ten times the character's maximum health; 0 without a character.</summary>
    public static float GetExperienceAwardForCharacter(CharacterControl? character) => character == null ? 0f : character.MaxHealth * 10f;

    /// <summary>Adds levels to a character. Does nothing: nothing levels a character up.</summary>
    public static void AddLevel(CharacterControl? slayer, int level) { }

    /// <summary>Grants experience for a kill. Does nothing: kills give no experience.</summary>
    public static void RewardXP(CharacterControl? slayer, CharacterControl? victim, bool debug, float multiplier) { }
}
