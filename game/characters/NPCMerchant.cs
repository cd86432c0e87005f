/*
 * Closes the scene singleton base over its own type, adding no members.
 */
using Game.Shell;

namespace Game.Characters;

public sealed class NPCMerchant : SceneSingleton<NPCMerchant>
{
}
