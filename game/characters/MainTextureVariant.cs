using Engine;
using Game.Shell;

namespace Game.Characters;

/// <summary>One weighted main texture of an armour look.</summary>
[Serializable]
public sealed class MainTextureVariant : MathExtensions.INumSample
{
    public Texture2D? MainTexture;
    public float weight;

    public float Weight
    {
        get => weight;
        set => weight = value;
    }
}
