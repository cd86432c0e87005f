using Engine;

namespace Game.Data;

/// <summary>A scene object that stands for one item definition.</summary>
public sealed class SingleItemInstance : ScriptBehaviour
{
    public Item? Item;
}
