using Engine;

namespace Game.Characters;

/// <summary>The character component. Only its name is needed here; the characters subsystem completes it.</summary>
public class CharacterControl : ScriptBehaviour
{
}
