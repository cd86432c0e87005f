namespace Game.Data;

/// <summary>An authored value per weapon class.</summary>
public sealed class WeaponClassMap : Dictionary<WeaponClass, float>
{
}
