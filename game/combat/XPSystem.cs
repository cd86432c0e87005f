using Game.Characters;

namespace Game.Combat;

/// <summary>Experience: how much a level needs, levelling up and rewards for kills.</summary>
public static class XPSystem
{
    /// <summary>The experience level <paramref name="level"/> needs: 1000 × level^log10(level) (0 for level 1).</summary>
    public static float GetExperienceForLevel(int level)
        => level <= 0 ? 0f : (float)(1000.0 * Math.Pow(level, Math.Log10(level)));

    /// <summary>Adds levels to a character. Does nothing yet.</summary>
    public static void AddLevel(CharacterControl? character, int levels) { }

    /// <summary>Grants experience for a kill. Does nothing yet.</summary>
    public static void RewardXP(CharacterControl? slayer, CharacterControl? victim, bool debug, float multiplier) { }
}
