using Engine;

namespace Game.Characters;

/// <summary>Marks the child object of a character that holds its backpack, so it can be shown or hidden.</summary>
public sealed class CharacterBackpackContainer : ScriptBehaviour
{
}
