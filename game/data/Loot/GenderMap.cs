namespace Game.Data;

/// <summary>An authored value per gender (kind of body).</summary>
public sealed class GenderMap : Dictionary<Gender, float>
{
}
