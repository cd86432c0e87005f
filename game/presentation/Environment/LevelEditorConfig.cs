using Engine;
using Engine.LevelGen;
using Game.Data;

namespace Game.Presentation;

/// <summary>
/// A level-editing asset: the zone, a fixed encounter and the generator's flow to regenerate a level with. It serves
/// building levels and plays no part in normal play.
/// </summary>
public sealed class LevelEditorConfig : EngineObject
{
    public ZoneTemplate? Zone;
    public Encounter? Encounter;
    public DungeonFlow? Flow;
}
