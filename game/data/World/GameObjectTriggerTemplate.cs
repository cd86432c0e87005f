using Engine;

namespace Game.Data;

/// <summary>
/// What an interaction trigger offers (a content asset). Only its hint is here: the effect object the effects hub
/// instantiates once per template and plays over the trigger.
/// </summary>
public class GameObjectTriggerTemplate : EngineObject
{
    /// <summary>The hint effect's object template; none shows no hint.</summary>
    public GameObject? Hint;
}
