namespace Game.Combat;

/// <summary>The effects that can be applied by id (<see cref="EffectsManager.GetEffectById"/>), authored at <see cref="ConfigPath"/> as content paths.</summary>
public sealed class SystemEffectList
{
    public const string ConfigPath = "Combat/SystemEffects";

    public List<EffectDescriptor> Effects = new();
}
