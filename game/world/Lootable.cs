using Engine;

namespace Game.World;

/// <summary>
/// The loot of a character's body, a corpse or a container: what it offers when opened. The character keeps its
/// loot object inactive while it lives. Does nothing yet: it offers no items and opens no container.
/// </summary>
public class Lootable : ScriptBehaviour
{
}
