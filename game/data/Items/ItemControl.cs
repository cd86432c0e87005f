/*
 * Adds no members to its ScriptBehaviour base, so just its type sets it apart.
 */
using Engine;

namespace Game.Data;

public sealed class ItemControl : ScriptBehaviour
{
}
