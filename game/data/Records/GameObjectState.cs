using Engine;

namespace Game.Data;

/// <summary>
/// The saved state of a persistent world object inside a saved place. The saved-records work completes it
/// (saving from and restoring into a live object).
/// </summary>
[Serializable]
public sealed class GameObjectState
{
    public string templateId = "";
    public Vector3 position;
    public Quaternion rotation = Quaternion.identity;
    public float ttl;
    public List<InventoryItem> items = new();
}
