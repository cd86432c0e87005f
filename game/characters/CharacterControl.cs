using Engine;

namespace Game.Characters;

/// <summary>
/// The one component behind every actor: the player, people, creatures, team members and slaves.
/// For now only its identity exists, so physics lookups (collider to character) have something to
/// return; the characters work fills in the rest (state, update, animation, combat seams).
/// </summary>
public class CharacterControl : ScriptBehaviour
{
}
