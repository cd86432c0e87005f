using Engine;

namespace Game.Shell;

/// <summary>Supplies object templates to a pool; subclasses return their own list.</summary>
public class QueueProvider : ScriptBehaviour
{
    public virtual List<GameObject> GetPrefabs() => new();
}
