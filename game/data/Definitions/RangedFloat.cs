using System.Globalization;

namespace Game.Data;

/// <summary>A float range of content and tuning records (<c>{"minValue": 1, "maxValue": 2}</c>); not normalised.</summary>
public struct RangedFloat
{
    public float minValue;
    public float maxValue;

    public RangedFloat(float minValue, float maxValue)
    {
        this.minValue = minValue;
        this.maxValue = maxValue;
    }

    public readonly override string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"{minValue} .. {maxValue}");
}
