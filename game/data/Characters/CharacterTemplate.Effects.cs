using Game.Presentation;

namespace Game.Data;

// The effects the kind leaves when it is hit.
public partial class CharacterTemplate
{
    /// <summary>The decal left on the floor where a character of this kind is hit; <see cref="ParticleFXType.None"/> for none.</summary>
    public ParticleFXType BloodDecal;
}
