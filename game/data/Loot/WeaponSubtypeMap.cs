namespace Game.Data;

/// <summary>An authored value per weapon subtype.</summary>
public sealed class WeaponSubtypeMap : Dictionary<WeaponSubType, float>
{
}
