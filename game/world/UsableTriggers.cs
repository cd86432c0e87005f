using Game.Characters;
using Game.Data;

namespace Game.World;

/// <summary>The object side of starting a use, shared by the usable object triggers.</summary>
public static class UsableTriggers
{
    /// <summary>
    /// Starts the use the character asked for (<c>Flags.UseEvent</c>): the object offers itself again, and when it is
    /// pending and both may use, the character starts using it and the object takes the character as its user. The
    /// request is cleared in every case; without one nothing happens.
    /// </summary>
    public static void UseTrigger(IUsable usable, CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(usable);
        ArgumentNullException.ThrowIfNull(character);
        if (!character.Flags.UseEvent) return;
        if (character.SetPendingUsableObject(usable) && usable.CanUse(character) && character.UseObject(usable))
            usable.CurrentUser = character;
        character.Flags.UseEvent = false;
    }
}
