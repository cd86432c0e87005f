using Engine;
using Game.Characters;

namespace Game.Characters;

/// <summary>
/// What clearing a level and finishing the next one ask of characters. The characters work fills these in
/// (leaving the team on a clear, the slave id of an enslaved character).
/// </summary>
public static class LevelCharacters
{
    /// <summary>Tells a character its level is being cleared (it leaves its team's member list).</summary>
    public static Action<CharacterControl>? Cleared;

    /// <summary>Whether the character is enslaved; nobody is until the characters work answers.</summary>
    public static Func<CharacterControl, bool>? IsEnslaved;

    static LevelCharacters()
    {
        StaticState.Register(() =>
        {
            Cleared = null;
            IsEnslaved = null;
        });
    }
}
