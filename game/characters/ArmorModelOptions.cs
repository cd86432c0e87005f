using Engine;
using Game.Shell;

namespace Game.Characters;

/// <summary>
/// One weighted look of an armour: the model object, whether it hides head or hair, the colour variant its renderer
/// shows ("_UVSet") and, optionally, weighted main textures.
/// </summary>
[Serializable]
public sealed class ArmorModelOptions : MathExtensions.INumSample
{
    public float weight;
    public bool HideHead;
    public bool HideHair;
    public GameObject? GameObject;
    public uint UVSet;
    public List<MainTextureVariant> MainTextureVariants = new();

    public float Weight
    {
        get => weight;
        set => weight = value;
    }
}
