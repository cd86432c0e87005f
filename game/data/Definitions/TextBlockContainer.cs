/*
 * Links a scene object to a text asset; null until one is set.
 */
using Engine;

namespace Game.Data;

public sealed class TextBlockContainer : ScriptBehaviour
{
    public TextBlock? TextBlock;
}
