using Engine;

namespace Game.Characters;

/// <summary>
/// The one component behind every actor: the player, people, creatures, team members and slaves.
/// Only its identity exists, so physics lookups (collider to character) have something to return; it has no
/// state and no update.
/// </summary>
public class CharacterControl : ScriptBehaviour
{
}
