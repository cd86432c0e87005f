using Engine;
using Game.Shell;

namespace Game.Data;

/// <summary>A value with a weight that code sets; the weight is not authored and loads as 0.</summary>
public class WeightedValue<T> : MathExtensions.INumSample
{
    public T? Value;

    private float weight;

    public WeightedValue() { }

    public WeightedValue(T value, float weight)
    {
        Value = value;
        this.weight = weight;
    }

    public float Weight => weight;

    float MathExtensions.INumSample.Weight
    {
        get => weight;
        set => weight = value;
    }

    public void SetWeight(float value) => weight = value;
}

/// <summary>A definition offered to a character kind with a stored weight and a count range.</summary>
public abstract class CharacterOptions<T> : MathExtensions.INumSample where T : class
{
    /// <summary>The offered definition.</summary>
    public T? Item;

    public float weight;

    public IntRange Count;

    public float Weight
    {
        get => weight;
        set => weight = value;
    }
}

public sealed class CharacterWeaponOptions : CharacterOptions<Weapon>
{
    public bool AddAmmo = true;
    public CharacterItemOptions[] Ammos = [];
}

public sealed class CharacterArmorOptions : CharacterOptions<Armor>
{
}

public sealed class CharacterHairOptions : CharacterOptions<HairStyle>
{
}

public sealed class CharacterItemOptions : CharacterOptions<Item>
{
}

/// <summary>An object template chosen by weight.</summary>
public sealed class PrefabChanceOption : MathExtensions.INumSample
{
    public GameObject? Prefab;
    public float weight;

    public float Weight
    {
        get => weight;
        set => weight = value;
    }
}
