using Engine;

namespace Game.Data;

/// <summary>The base of the sound-pack assets: a content asset that holds named clips.</summary>
[ContentPolymorphic]
public abstract class SoundsPackConfig : EngineObject
{
}
