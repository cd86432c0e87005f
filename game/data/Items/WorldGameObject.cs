namespace Game.Data;

/// <summary>An item that is placed in the world and lasts a while there.</summary>
public class WorldGameObject : Item
{
    /// <summary>Seconds a placed object lasts.</summary>
    public float LifeTime;
}
