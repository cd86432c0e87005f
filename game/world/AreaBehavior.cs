using Engine;
using Game.Data;
using Game.AI;

namespace Game.World;

/// <summary>A world-map area being entered.</summary>
public class AreaBehavior : ScriptBehaviour
{
    public ZoneTemplate? Zone;
    public AreaTemplate? ParentAreaTemplate;
    public EncounterInstance Encounter = new();
}
