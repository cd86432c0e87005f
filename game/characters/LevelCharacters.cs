using Engine;
using Game.Characters;

namespace Game.Characters;

/// <summary>
/// What clearing a level and finishing the next one ask of characters (leaving the team on a clear, whether a
/// character is enslaved). Nothing sets them yet: a clear tells no character, and nobody is enslaved.
/// </summary>
public static class LevelCharacters
{
    /// <summary>Tells a character its level is being cleared (it leaves its team's member list).</summary>
    public static Action<CharacterControl>? Cleared;

    /// <summary>Whether the character is enslaved; unset, nobody is.</summary>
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
