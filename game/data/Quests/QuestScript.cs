using Engine;

namespace Game.Data;

/// <summary>The base of quest script assets, the targets quest events call.</summary>
public abstract class QuestScript : EngineObject
{
}
