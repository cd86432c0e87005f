using Engine;
using Game.Shell;

namespace Game.Characters;

/// <summary>One weighted look of an armour: the model object and whether it hides head or hair.</summary>
[Serializable]
public sealed class ArmorModelOptions : MathExtensions.INumSample
{
    public float weight;
    public bool HideHead;
    public bool HideHair;
    public GameObject? GameObject;
    public uint UVSet;

    public float Weight
    {
        get => weight;
        set => weight = value;
    }
}
