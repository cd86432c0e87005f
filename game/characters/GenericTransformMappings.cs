using Engine;

namespace Game.Characters;

/// <summary>The bone references of a character whose rig is not humanoid (creatures, machines).</summary>
[Serializable]
public sealed class GenericTransformMappings
{
    public Transform? Head;
    public Transform? Spine;
    public Transform? WeaponL;
    public Transform? WeaponR;
    public Transform? LegL;
    public Transform? LegR;
    public Transform? ArmL;
    public Transform? ArmR;
    public Transform? Groin;
}
