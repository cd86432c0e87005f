using Engine;

namespace Game.Characters;

/// <summary>
/// What clearing a level and finishing the next one ask of characters: a cleared character leaves its team's
/// member list (<see cref="CharacterControl.OnClear"/>), and whether a character is enslaved
/// (<see cref="CharacterControl.IsEnslaved"/>). Tests may replace either to watch the calls; every new runtime
/// puts the character's own answers back.
/// </summary>
public static class LevelCharacters
{
    /// <summary>Tells a character its level is being cleared.</summary>
    public static Action<CharacterControl>? Cleared = DefaultCleared;

    /// <summary>Whether the character is enslaved.</summary>
    public static Func<CharacterControl, bool>? IsEnslaved = DefaultIsEnslaved;

    private static void DefaultCleared(CharacterControl character) => character.OnClear();

    private static bool DefaultIsEnslaved(CharacterControl character) => character.IsEnslaved;

    static LevelCharacters()
    {
        StaticState.Register(() =>
        {
            Cleared = DefaultCleared;
            IsEnslaved = DefaultIsEnslaved;
        });
    }
}
