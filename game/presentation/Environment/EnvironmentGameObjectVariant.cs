using Engine;
using Game.Shell;

namespace Game.Presentation;

/// <summary>One prop variant of an <see cref="EnvironmentRandomGameObject"/> and its weight in the draw.</summary>
[Serializable]
public sealed class EnvironmentGameObjectVariant : MathExtensions.INumSample
{
    public GameObject? GameObject;
    public float weight = 1f;

    public float Weight
    {
        get => weight;
        set => weight = value;
    }
}
